using System.Numerics;
using Halvex.Graphics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Halvex.Gui;

/// <summary>
/// Wires the GUI into the engine's frame. After <see cref="Install"/>, the frame loop calls
/// <see cref="RunFrame"/> once per frame after LateUpdate: each of the frame's input events gets one
/// OnGui round over the behaviours (BehaviourRunner.OnGui, with that event current), then a layout and a
/// repaint round. The returned hook draws the repaint; the app hands it to the pipeline's GUI stage:
/// <code>pipelineGuiRenderer = GuiSystem.Install();</code>
/// </summary>
public static class GuiSystem
{
    private static readonly Action Round = BehaviourRunner.OnGui;
    private static readonly Action<CommandList, int, int> RenderHook = Render;
    private static GuiRenderer? renderer;

    public static bool IsInstalled { get; private set; }

    public static GuiContext Context => GuiContext.Current;

    /// <summary>The renderer behind the hook (created by the first draw).</summary>
    public static GuiRenderer? Renderer => renderer;

    /// <summary>Turns the GUI frame on (idempotent) and returns the draw hook for the GUI pass.</summary>
    public static Action<CommandList, int, int> Install()
    {
        IsInstalled = true;
        return RenderHook;
    }

    /// <summary>One GUI frame over the frame's input events; does nothing until installed.</summary>
    public static void RunFrame()
    {
        if (!IsInstalled)
        {
            return;
        }

        GuiContext.Current.RunFrame(Input.Input.Events, new Vector2(Screen.Width, Screen.Height), Round);
    }

    /// <summary>Turns the GUI frame off and frees the renderer's GPU objects (call while the device lives).</summary>
    public static void Shutdown()
    {
        IsInstalled = false;
        renderer?.Dispose();
        renderer = null;
    }

    /// <summary>Draws the last repaint into the bound target (what <see cref="Install"/> returns).</summary>
    public static void Render(CommandList cmd, int width, int height)
    {
        var context = GuiContext.Current;
        if (renderer is null || renderer.IsDisposed || !ReferenceEquals(renderer.Context, context))
        {
            renderer?.Dispose();
            renderer = new GuiRenderer(context);
        }

        renderer.Render(cmd, width, height);
    }
}
