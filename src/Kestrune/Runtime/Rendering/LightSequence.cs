using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// One light's share of a visibility pass: its volume light, its volume draws, fold groups and local tiles,
/// its scissor, and the composite pass that writes its channel.
/// </summary>
public readonly struct LightSequence
{
    public LightSequence(ShadowVolumeLight volumeLight, IndexRange volumes, IndexRange foldGroups, IndexRange localTiles, ScreenRect scissor, bool isMain, int visibilityPass)
    {
        VolumeLight = volumeLight;
        Volumes = volumes;
        FoldGroups = foldGroups;
        LocalTiles = localTiles;
        Scissor = scissor;
        IsMain = isMain;
        VisibilityPass = visibilityPass;
    }

    public ShadowVolumeLight VolumeLight { get; }

    public IndexRange Volumes { get; }

    public IndexRange FoldGroups { get; }

    public IndexRange LocalTiles { get; }

    public ScreenRect Scissor { get; }

    public bool IsMain { get; }

    public int VisibilityPass { get; }

    public override string ToString() => $"{(IsMain ? "main" : "additional")} light, pass {VisibilityPass}, volumes {Volumes}, fold groups {FoldGroups}";
}
