using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Runtime;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Switching between the Vulkan and OpenGL ES graphics APIs on the Android player, which can only choose
/// its API at launch: the app relaunches itself with the player's force argument. Elsewhere the API is
/// fixed and the panel only names the one running.
/// </summary>
public static class ShowcaseGraphicsApi
{
    /// <summary>The choices the panel offers.</summary>
    public static readonly IReadOnlyList<string> ApiLabels = ["Vulkan", "OpenGL ES"];

    /// <summary>The engine's device type per choice, by name, so a build without the type simply never matches.</summary>
    public static readonly IReadOnlyList<string> DeviceTypes = ["Vulkan", "OpenGLES3"];

    /// <summary>The player's launch argument per choice.</summary>
    public static readonly IReadOnlyList<string> Arguments = ["-force-vulkan", "-force-gles"];

    /// <summary>Restarts the app with one launch argument; replaced in tests. Throws when it cannot.</summary>
    internal static Action<string> Relauncher { get; set; } = RelaunchThroughPlayer;

    /// <summary>Only the Android player takes the API as a launch argument.</summary>
    public static bool CanSwitchApi => Application.Platform == RuntimePlatform.Android;

    /// <summary>Index of the running device's API among the choices; -1 when it is none of them (or no device runs).</summary>
    public static int CurrentApiIndex
    {
        get
        {
            if (!GraphicsDevice.HasCurrent)
            {
                return -1;
            }

            var name = DeviceTypeName(GraphicsDevice.Current.DeviceType);
            for (var i = 0; i < DeviceTypes.Count; i++)
            {
                if (DeviceTypes[i] == name)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>The running API as the statistics strip shows it: the choice's label upper-cased, else the device type's own name.</summary>
    public static string CurrentApiName
    {
        get
        {
            var index = CurrentApiIndex;
            if (index >= 0)
            {
                return UpperLabels[index];
            }

            return GraphicsDevice.HasCurrent ? DeviceTypeName(GraphicsDevice.Current.DeviceType) : string.Empty;
        }
    }

    /// <summary>Relaunches in another API; does nothing when switching is impossible or the choice is the running one.</summary>
    public static void SwitchApi(int index)
    {
        if (!CanSwitchApi || (uint)index >= (uint)ApiLabels.Count || index == CurrentApiIndex)
        {
            return;
        }

        try
        {
            Relauncher(Arguments[index]);
        }
        catch (Exception e)
        {
            Log.Error("Kestrune could not restart in " + ApiLabels[index] + ": " + e.Message);
        }
    }

    private static readonly string[] UpperLabels = ["VULKAN", "OPENGL ES"];

    private static string? cachedTypeName;
    private static GraphicsDeviceType cachedType;

    // Enum names are cached so the statistics strip does not format one every frame.
    private static string DeviceTypeName(GraphicsDeviceType type)
    {
        if (cachedTypeName is null || cachedType != type)
        {
            cachedTypeName = type.ToString();
            cachedType = type;
        }

        return cachedTypeName;
    }

    // The Android player's bridge (its current activity, the package manager and the restart intent) is
    // part of the engine's Android player, which this build does not contain.
    private static void RelaunchThroughPlayer(string argument) =>
        throw new PlatformNotSupportedException($"this engine build has no Android player to relaunch with '{argument}'.");
}
