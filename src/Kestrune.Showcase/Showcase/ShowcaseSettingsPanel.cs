using Halvex.Core;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// The showcase's settings: attaches to the active shadow feature, applies the showcase preset, shows the
/// settings panel at the top right and the statistics strip at the bottom left, handles the settings keys,
/// caps the frame rate and switches the rendering path between the pipeline's four renderers. Everything it
/// changed (on every feature it touched, and the pipeline's shadow distance) is put back when it is disabled.
/// </summary>
public sealed partial class ShowcaseSettingsPanel : Behaviour
{
    public const int MobileUnlimitedFrameRate = 1000;
    public const float ColumnWidth = 340f;
    public const float CompactColumnWidth = 560f;
    public const float CompactLabelWidth = 190f;
    public const float ColumnGap = 28f;
    public const float RowGap = 12f;
    public const float StatsRowHeight = 40f;
    public const float StatsCellGap = 28f;
    public const int StatsCount = 10;
    public const int LightingTab = 0;
    public const int CastersTab = 1;
    public const int RenderingTab = 2;

    public static readonly IReadOnlyList<string> PathLabels = ["Forward", "Forward+", "Deferred", "Deferred+"];
    public static readonly IReadOnlyList<RenderingMode> PathModes = [RenderingMode.Forward, RenderingMode.ForwardPlus, RenderingMode.Deferred, RenderingMode.DeferredPlus];
    public static readonly IReadOnlyList<string> LightingLabels = ["Overlay", "Quor Lighting"];
    public static readonly IReadOnlyList<string> OffOnLabels = ["Off", "On"];
    public static readonly IReadOnlyList<string> TransparentLabels = ["Off", "Uniform", "Textured"];
    public static readonly IReadOnlyList<string> BackendLabels = ["Auto", "CPU", "GPU"];
    public static readonly IReadOnlyList<string> AtlasSizingLabels = ["Caster", "Receivers"];
    public static readonly IReadOnlyList<int> FrameLimits = [0, 30, 60, 120];
    public static readonly IReadOnlyList<string> FrameLimitLabels = ["Unlimited", "30", "60", "120"];
    public static readonly IReadOnlyList<string> TabLabels = ["Lighting", "Casters", "Rendering"];
    public static readonly IReadOnlyList<string> StatLabels =
        ["CASTERS", "GPU VOLUMES", "CPU VOLUMES", "ATLAS", "GPU-DEFORMED", "POINT / SPOT SHADOWS", "LIGHTING", "PATH", "API", "FRAME"];

    private readonly Dictionary<StencilShadowRendererFeature, SettingsSnapshot> saved = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PipelineAsset, float> savedShadowDistances = new(ReferenceEqualityComparer.Instance);
    private readonly int[] pathRenderers = [-1, -1, -1, -1];
    private bool applyShowcasePreset = true;
    private int shadowedLightBudget = 7;
    private float shadowDistance = 100f;
    private StencilShadowRendererFeature? feature;
    private Camera? pathCamera;
    private int currentPath = -1;
    private float smoothedFrameSeconds = 1f / 60f;
    private Func<RendererFeature, bool>? isSwitchedOff;
    private int frameLimitIndex;
    private int previousTargetFrameRate;
    private int previousVSyncCount;
    private bool restoreFrameRate;

    public ShowcaseSettingsPanel()
    {
        // Above the tour's caption (depth 1), and it sees input after the tour.
        GuiDepth = 0;
    }

    /// <summary>Raised after the panel attached to a feature and applied the preset (the app applies --set here).</summary>
    public event Action<StencilShadowRendererFeature>? Attached;

    /// <summary>Apply the showcase's look on attach: lighting path with transmittance, textured transparent casters, a full light budget.</summary>
    public bool ApplyShowcasePreset
    {
        get => applyShowcasePreset;
        set => applyShowcasePreset = value;
    }

    /// <summary>Shadowed point and spot lights the preset allows (0..7).</summary>
    public int ShadowedLightBudget
    {
        get => shadowedLightBudget;
        set => shadowedLightBudget = value is >= 0 and <= StencilShadowSettings.MaxShadowedAdditionalLightLimit
            ? value
            : throw new ArgumentOutOfRangeException(nameof(ShadowedLightBudget), value, $"The light budget must be 0..{StencilShadowSettings.MaxShadowedAdditionalLightLimit}.");
    }

    /// <summary>Shadow distance (metres) the preset gives the pipeline asset.</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(ShadowDistance), value, "The shadow distance must be finite and positive.");
    }

    /// <summary>The feature the panel controls; null until one is found.</summary>
    public StencilShadowRendererFeature? Feature => feature;

    /// <summary>Rendering path (index into <see cref="PathLabels"/>) of the attached feature's renderer; -1 when unknown.</summary>
    public int CurrentPath => currentPath;

    /// <summary>Renderer index per rendering path in the pipeline asset; -1 where the path has none.</summary>
    public IReadOnlyList<int> PathRenderers => pathRenderers;

    public int FrameLimitIndex => frameLimitIndex;

    /// <summary>Unscaled frame time, smoothed over roughly the last dozen frames.</summary>
    public float SmoothedFrameSeconds => smoothedFrameSeconds;

    /// <summary>Features the panel changed, with their settings from before.</summary>
    public IReadOnlyDictionary<StencilShadowRendererFeature, SettingsSnapshot> Snapshots => saved;

    /// <summary>True when the path row works: the feature's path is known, a main camera exists and every path has a renderer.</summary>
    public bool CanSwitchPath
    {
        get
        {
            if (currentPath < 0 || Camera.Main is null)
            {
                return false;
            }

            foreach (var index in pathRenderers)
            {
                if (index < 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Moves the main camera to the renderer of another path and the panel to that renderer's feature,
    /// carrying the current settings over. Returns false when nothing changed.
    /// </summary>
    public bool SwitchPath(int path)
    {
        var asset = PipelineAsset.Current;
        var camera = Camera.Main;
        if (path == currentPath || camera is null || asset is null || (uint)path >= (uint)pathRenderers.Length || pathRenderers[path] < 0)
        {
            return false;
        }

        var rendererIndex = pathRenderers[path];
        if (rendererIndex >= asset.Renderers.Count || ActiveShadowFeature(asset.Renderers[rendererIndex]) is not { } next)
        {
            return false;
        }

        Snapshot(next);
        if (HalvexObject.Alive(feature) && !ReferenceEquals(feature, next))
        {
            SettingsSnapshot.Capture(feature!).ApplyTo(next);
        }

        QuorPipeline.CameraRendererIndex[camera] = rendererIndex;
        pathCamera = camera;
        feature = next;
        currentPath = path;
        return true;
    }

    /// <summary>Selects a frame-rate limit (index into <see cref="FrameLimits"/>) and applies it.</summary>
    public void SetFrameLimit(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, FrameLimits.Count);
        frameLimitIndex = index;
        QualitySettings.VSyncCount = 0;
        var limit = FrameLimits[index];
        Application.TargetFrameRate = limit != 0 ? limit : Application.IsMobilePlatform ? MobileUnlimitedFrameRate : -1;
    }

    public void CycleFrameLimit() => SetFrameLimit((frameLimitIndex + 1) % FrameLimits.Count);

    protected override void OnEnable()
    {
        if (Application.IsPlaying)
        {
            previousTargetFrameRate = Application.TargetFrameRate;
            previousVSyncCount = QualitySettings.VSyncCount;
            restoreFrameRate = true;
            SetFrameLimit(0);
        }

        Attach();
    }

    protected override void Update()
    {
        // The measured frame time, not the clock's step: headless runs advance by a fixed step.
        smoothedFrameSeconds += (Time.RealDeltaTime - smoothedFrameSeconds) * 0.08f;
        if (!HalvexObject.Alive(feature) || (!feature!.IsActive && !IsSwitchedOff(feature)))
        {
            Attach();
        }
    }

    protected override void OnDisable()
    {
        if (restoreFrameRate)
        {
            Application.TargetFrameRate = previousTargetFrameRate;
            QualitySettings.VSyncCount = previousVSyncCount;
            restoreFrameRate = false;
        }

        ShowcaseHud.RightColumnWidth = 0f;
        ShowcaseHud.StatsHeight = 0f;
        RestoreSwitchedOff();
        foreach (var (touched, snapshot) in saved)
        {
            if (HalvexObject.Alive(touched))
            {
                snapshot.ApplyTo(touched);
            }
        }

        foreach (var (asset, distance) in savedShadowDistances)
        {
            if (HalvexObject.Alive(asset))
            {
                asset.ShadowDistance = distance;
            }
        }

        if (pathCamera is not null)
        {
            // Back to the asset's default renderer.
            QuorPipeline.CameraRendererIndex.Remove(pathCamera);
        }

        saved.Clear();
        savedShadowDistances.Clear();
        pathCamera = null;
        feature = null;
        currentPath = -1;
    }

    /// <summary>The shadow feature of a renderer: its active one, or the one the panel switched off.</summary>
    private StencilShadowRendererFeature? ActiveShadowFeature(RendererData? data) =>
        ShowcaseShadowFeatures.OfRenderer(data, isSwitchedOff ??= IsSwitchedOff);

    private void Attach()
    {
        if (!Application.IsPlaying)
        {
            return;
        }

        var found = StencilShadowRendererFeature.FindActive();
        if (found is null)
        {
            feature = null;
            return;
        }

        feature = found;
        FindPathRenderers();
        Snapshot(found);
        if (applyShowcasePreset)
        {
            found.SetLightingMode(ShadowLightingMode.QuorLighting);
            found.SetQuorLightingColoredTransmittance(true);
            found.SetQuorLightingLocalLightTransmittance(true);
            found.SetTransparentCasterMode(TransparentCasterMode.Textured);
            found.SetDebugVisualization(false);
            found.SetGpuDeformedMeshes(true);
            found.Settings.SetMaxShadowedAdditionalLights(shadowedLightBudget);
            if (PipelineAsset.Current is { } asset)
            {
                savedShadowDistances.TryAdd(asset, asset.ShadowDistance);
                asset.ShadowDistance = shadowDistance;
            }
        }

        Attached?.Invoke(found);
    }

    private void Snapshot(StencilShadowRendererFeature target) => saved.TryAdd(target, SettingsSnapshot.Capture(target));

    private void FindPathRenderers()
    {
        Array.Fill(pathRenderers, -1);
        currentPath = -1;
        var asset = PipelineAsset.Current;
        if (asset is null)
        {
            return;
        }

        for (var i = 0; i < asset.Renderers.Count; i++)
        {
            if (asset.Renderers[i] is not OmnicRendererData omnic || ActiveShadowFeature(omnic) is not { } owned)
            {
                continue;
            }

            var path = -1;
            for (var p = 0; p < PathModes.Count; p++)
            {
                if (PathModes[p] == omnic.RenderingMode)
                {
                    path = p;
                    break;
                }
            }

            if (path < 0)
            {
                continue;
            }

            if (pathRenderers[path] < 0)
            {
                pathRenderers[path] = i;
            }

            if (currentPath < 0 && ReferenceEquals(owned, feature))
            {
                currentPath = path;
            }
        }
    }

    /// <summary>
    /// True while a fly camera steers with W A S D Q E (its look button is held): then those letters move the
    /// camera only, and the panel's S and D wait until the button is released.
    /// </summary>
    public static bool CameraKeysTaken { get; set; }

    /// <summary>The letters a fly camera moves with.</summary>
    public static bool IsCameraKey(Key key) => key is Key.W or Key.A or Key.S or Key.D or Key.Q or Key.E;

    private void HandleKey(GuiEvent e)
    {
        if (e.IsRepeat || (CameraKeysTaken && IsCameraKey(e.Key)))
        {
            return;
        }

        var attached = feature is not null;
        var lit = attached && feature!.Settings.LightingMode == ShadowLightingMode.QuorLighting;
        switch (e.Key)
        {
            case Key.F:
                CycleFrameLimit();
                break;
            case Key.K:
                ToggleShadows();
                break;
            case Key.Alpha1 or Key.Keypad1 when attached:
                feature!.SetBackendMode(ShadowVolumeBackendMode.Auto);
                break;
            case Key.Alpha2 or Key.Keypad2 when attached:
                feature!.SetBackendMode(ShadowVolumeBackendMode.Cpu);
                break;
            case Key.Alpha3 or Key.Keypad3 when attached:
                feature!.SetBackendMode(ShadowVolumeBackendMode.Gpu);
                break;
            case Key.C when lit:
                feature!.SetQuorLightingColoredTransmittance(!feature.Settings.QuorLightingColoredTransmittance);
                break;
            case Key.D when attached:
                feature!.SetDebugVisualization(!feature.Settings.DebugVisualization);
                break;
            case Key.G when lit:
                feature!.SetQuorLightingLocalLightTransmittance(!feature.Settings.QuorLightingLocalLightTransmittance);
                break;
            case Key.L when attached:
                feature!.SetLightingMode(lit ? ShadowLightingMode.Overlay : ShadowLightingMode.QuorLighting);
                break;
            case Key.M when attached:
                feature!.SetGpuDeformedMeshes(!feature.Settings.GpuDeformedMeshes);
                break;
            case Key.S when attached:
                feature!.SetCasterAtlasReceiverSizing(!feature.Settings.CasterAtlasReceiverSizing);
                break;
            case Key.T when attached:
                feature!.SetTransparentCasterMode(NextTransparentMode(feature.Settings.TransparentCasterMode));
                break;
            case Key.V when attached && CanSwitchPath:
                SwitchPath((currentPath + 1) % PathModes.Count);
                break;
            default:
                return;
        }

        e.Use();
    }

    private static TransparentCasterMode NextTransparentMode(TransparentCasterMode mode) => mode switch
    {
        TransparentCasterMode.Off => TransparentCasterMode.UniformOpacity,
        TransparentCasterMode.UniformOpacity => TransparentCasterMode.Textured,
        _ => TransparentCasterMode.Off,
    };
}
