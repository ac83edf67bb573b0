/*
 * Describes each stored setting as a table entry, so that code handling settings by name can read,
 * write and check them without knowing each field. An entry ties a name and a text format to
 * delegates for the stored value and for the effective value that the public property returns. The
 * table is built once, in static initialisation, and then indexed by name without regard to case.
 * Lookups go through that index, while listings walk the table itself to keep its order. The
 * entries hold no settings values: the delegates take the instance to work on, so one table serves
 * all instances.
 */
using System.Numerics;

namespace Kestrune.Runtime;

public sealed partial class StencilShadowSettings
{
    /// <summary>
    /// Shared by the two layer mask entries. Hexadecimal and unsigned input are both allowed
    /// because a mask with the top bit set exceeds int.MaxValue when written as a positive number:
    /// 0xFFFFFFFF is 4294967295, whose 32 bits are -1 as an int. Static initialisers run in textual
    /// order, so this must stay above FieldTable, which would otherwise capture null.
    /// </summary>
    private static readonly IntFormat LayerMaskFormat =
        new("a 32-bit layer mask: an integer or hexadecimal such as 0xFFFFFFFF (-1 = all layers)", allowHex: true, allowUnsigned: true);

    /// <summary>
    /// Each entry gives the stored getter, the raw setter and the effective getter, in that order.
    /// The raw setter keeps whatever it is given and the effective getter clamps or derives: a
    /// stored shadowStrength of 1.5 reads back as 1.5 but takes effect as 1, and a
    /// casterAtlasResolution of 3000 takes effect as 2048. Where setValidated is given, it calls
    /// the public setter that throws: a stencilMask of 5 is refused there, while the raw setter
    /// would store it and StencilMask would then return 0. A new field needs an entry at the place
    /// matching its declaration, under its exact name.
    /// </summary>
    private static readonly StencilShadowSettingsField[] FieldTable =
    [
        new SettingsField<int>(
            "casterLayerMask", LayerMaskFormat,
            static s => s.casterLayerMask, static (s, v) => s.casterLayerMask = v, static s => s.CasterLayerMask),
        new SettingsField<ShadowLodMode>(
            "shadowLod", EnumFormat<ShadowLodMode>.Instance,
            static s => s.shadowLod, static (s, v) => s.shadowLod = v, static s => s.ShadowLod),
        new SettingsField<ShadowVolumeBackendMode>(
            "backendMode", EnumFormat<ShadowVolumeBackendMode>.Instance,
            static s => s.backendMode, static (s, v) => s.backendMode = v, static s => s.BackendMode),
        new SettingsField<ShadowLightingMode>(
            "lightingMode", EnumFormat<ShadowLightingMode>.Instance,
            static s => s.lightingMode, static (s, v) => s.lightingMode = v, static s => s.LightingMode),
        new SettingsField<int>(
            "additionalLightLayerMask", LayerMaskFormat,
            static s => s.additionalLightLayerMask, static (s, v) => s.additionalLightLayerMask = v,
            static s => s.AdditionalLightLayerMask),
        new SettingsField<int>(
            "maxShadowedAdditionalLights", new IntFormat("an integer"),
            static s => s.maxShadowedAdditionalLights, static (s, v) => s.maxShadowedAdditionalLights = v,
            static s => s.MaxShadowedAdditionalLights,
            setValidated: static (s, v) => s.SetMaxShadowedAdditionalLights(v),
            validValues: "an integer from 0 to 7"),
        Bool("quorLightingColoredTransmittance", static s => s.quorLightingColoredTransmittance,
            static (s, v) => s.quorLightingColoredTransmittance = v),
        Bool("quorLightingLocalLightTransmittance", static s => s.quorLightingLocalLightTransmittance,
            static (s, v) => s.quorLightingLocalLightTransmittance = v),
        new SettingsField<Vector4>(
            "shadowColor", ColorFormat.Instance,
            static s => s.shadowColor, static (s, v) => s.shadowColor = v, static s => s.ShadowColor),
        Float("shadowStrength", new FloatFormat("a finite number (used as 0..1)"),
            static s => s.shadowStrength, static (s, v) => s.shadowStrength = v, static s => s.ShadowStrength),
        Bool("selfShadows", static s => s.selfShadows, static (s, v) => s.selfShadows = v),
        Float("terminatorShadowFade", new FloatFormat("a finite number (used as 0.01..1)"),
            static s => s.terminatorShadowFade, static (s, v) => s.terminatorShadowFade = v,
            static s => s.TerminatorShadowFade),
        Float("minimumExtrusionDistance", new FloatFormat("a finite number (world units)"),
            static s => s.minimumExtrusionDistance, static (s, v) => s.minimumExtrusionDistance = v,
            static s => s.MinimumExtrusionDistance),

        // The caster registry refuses anything else when the feature is created: refuse it here, where the
        // user can see which field is wrong.
        new SettingsField<float>(
            "discoveryRefreshInterval", new FloatFormat("a finite number"),
            static s => s.discoveryRefreshInterval, static (s, v) => s.discoveryRefreshInterval = v,
            static s => s.DiscoveryRefreshInterval,
            accepts: static v => v > 0f,
            validValues: "a positive, finite number of seconds"),

        // The backends refuse a weld distance that is not positive when the feature is created.
        new SettingsField<float>(
            "topologyWeldTolerance", new FloatFormat("a finite number (world units)"),
            static s => s.topologyWeldTolerance, static (s, v) => s.topologyWeldTolerance = v,
            static s => s.TopologyWeldTolerance,
            accepts: static v => v > 0f,
            validValues: "a positive, finite number (world units)"),
        new SettingsField<int>(
            "stencilMask", new IntFormat("an integer", allowHex: true),
            static s => s.stencilMask, static (s, v) => s.stencilMask = v, static s => s.StencilMask,
            setValidated: static (s, v) => s.SetStencilMask(v),
            validValues: "3, 7, 15, 31, 63, 127 or 255"),
        new SettingsField<TransparentCasterMode>(
            "transparentCasterMode", EnumFormat<TransparentCasterMode>.Instance,
            static s => s.transparentCasterMode, static (s, v) => s.transparentCasterMode = v,
            static s => s.TransparentCasterMode),
        Int("casterAtlasResolution", "an integer (texels; used as 256..8192, rounded to a power of two)",
            static s => s.casterAtlasResolution, static (s, v) => s.casterAtlasResolution = v,
            static s => s.CasterAtlasResolution),
        Int("localCasterAtlasResolution", "an integer (texels; used as 256..8192, rounded to a power of two)",
            static s => s.localCasterAtlasResolution, static (s, v) => s.localCasterAtlasResolution = v,
            static s => s.LocalCasterAtlasResolution),
        Float("casterAtlasTexelDensity", new FloatFormat("a finite number (used as 0.25..4)"),
            static s => s.casterAtlasTexelDensity, static (s, v) => s.casterAtlasTexelDensity = v,
            static s => s.CasterAtlasTexelDensity),
        Int("casterAtlasMaxTileSize", "an integer (texels; used as 32..8192, rounded to a power of two)",
            static s => s.casterAtlasMaxTileSize, static (s, v) => s.casterAtlasMaxTileSize = v,
            static s => s.CasterAtlasMaxTileSize),
        Int("casterAtlasDetailLevels", "an integer (used as 1..4)",
            static s => s.casterAtlasDetailLevels, static (s, v) => s.casterAtlasDetailLevels = v,
            static s => s.CasterAtlasDetailLevels),
        new SettingsField<Vector3>(
            "casterAtlasDetailDistances",
            new Vector3Format("three finite numbers x,y,z (world units; used non-negative and non-decreasing)"),
            static s => s.casterAtlasDetailDistances, static (s, v) => s.casterAtlasDetailDistances = v,
            static s => s.CasterAtlasDetailDistances),
        Float("casterAtlasShadowStretch", new FloatFormat("a finite number (used as 0..1)"),
            static s => s.casterAtlasShadowStretch, static (s, v) => s.casterAtlasShadowStretch = v,
            static s => s.CasterAtlasShadowStretch),
        new SettingsField<CasterAtlasFilterMode>(
            "casterAtlasFiltering", EnumFormat<CasterAtlasFilterMode>.Instance,
            static s => s.casterAtlasFiltering, static (s, v) => s.casterAtlasFiltering = v,
            static s => s.CasterAtlasFiltering),
        Bool("casterAtlasPlanarAlignment", static s => s.casterAtlasPlanarAlignment,
            static (s, v) => s.casterAtlasPlanarAlignment = v),
        Bool("casterAtlasShrinkDistantFirst", static s => s.casterAtlasShrinkDistantFirst,
            static (s, v) => s.casterAtlasShrinkDistantFirst = v),
        Bool("casterAtlasContinuousTileSizes", static s => s.casterAtlasContinuousTileSizes,
            static (s, v) => s.casterAtlasContinuousTileSizes = v),
        Bool("casterAtlasReceiverSizing", static s => s.casterAtlasReceiverSizing,
            static (s, v) => s.casterAtlasReceiverSizing = v),
        Float("casterAtlasDepthBias", new FloatFormat("a finite number (used as 0..10)"),
            static s => s.casterAtlasDepthBias, static (s, v) => s.casterAtlasDepthBias = v,
            static s => s.CasterAtlasDepthBias),
        Float("casterAtlasNormalBias", new FloatFormat("a finite number (used as 0..10)"),
            static s => s.casterAtlasNormalBias, static (s, v) => s.casterAtlasNormalBias = v,
            static s => s.CasterAtlasNormalBias),
        Bool("includeSceneView", static s => s.includeSceneView, static (s, v) => s.includeSceneView = v),
        Bool("forceSkinnedUpdatesForGpu", static s => s.forceSkinnedUpdatesForGpu,
            static (s, v) => s.forceSkinnedUpdatesForGpu = v),
        Bool("gpuDeformedMeshes", static s => s.gpuDeformedMeshes, static (s, v) => s.gpuDeformedMeshes = v),
        Bool("diagnostics", static s => s.diagnostics, static (s, v) => s.diagnostics = v),
        Bool("debugVisualization", static s => s.debugVisualization, static (s, v) => s.debugVisualization = v),
    ];

    /// <summary>
    /// Must stay below FieldTable: BuildIndex reads the table while the type initialises, and would
    /// find it null if this ran first.
    /// </summary>
    private static readonly Dictionary<string, StencilShadowSettingsField> FieldsByName = BuildIndex();

    /// <summary>Every serialized field in declaration order (the serialized layout).</summary>
    public static IReadOnlyList<StencilShadowSettingsField> Fields => FieldTable;

    /// <summary>The field of that name (any case).</summary>
    /// <exception cref="ArgumentException">No such field; the message lists the valid names.</exception>
    public static StencilShadowSettingsField GetField(string name)
    {
        // Null is reported as ArgumentNullException, which derives from ArgumentException, so a
        // caller catching the latter handles both a null and an unknown name.
        ArgumentNullException.ThrowIfNull(name);
        if (TryGetField(name, out var field))
        {
            return field;
        }

        // Quotes the name as it was passed, before trimming, so stray characters stay visible to
        // the user.
        throw new ArgumentException($"Unknown Kestrune setting '{name}'. Valid settings: {FieldNameList()}.");
    }

    /// <summary>The field of that name (any case), if there is one.</summary>
    public static bool TryGetField(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StencilShadowSettingsField? field)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Surrounding white space is dropped and the index ignores case, so " ShadowColor " finds
        // shadowColor. A blank name matches no entry and gives false.
        return FieldsByName.TryGetValue(name.Trim(), out field);
    }

    /// <summary>The exact serialized field of that name, as a JSON property name must match.</summary>
    internal static bool TryGetSerializedField(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StencilShadowSettingsField? field)
    {
        // The index ignores case, so a second, ordinal comparison is needed to insist on the exact
        // spelling. Nothing is trimmed either. For "ShadowColor" the first test succeeds and the
        // second fails: the result is false although the out parameter already holds the
        // shadowColor entry, so callers must go by the return value and not by a null test. A null
        // name makes the dictionary throw ArgumentNullException.
        return FieldsByName.TryGetValue(name, out field) && string.Equals(field.Name, name, StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks the table and not the index, because a dictionary promises no enumeration order; the
    /// names therefore appear in the serialized order. The string is rebuilt on each call.
    /// </summary>
    internal static string FieldNameList()
    {
        var names = new string[FieldTable.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = FieldTable[i].Name;
        }

        return string.Join(", ", names);
    }

    private static Dictionary<string, StencilShadowSettingsField> BuildIndex()
    {
        // This comparer is what makes name lookup ignore case, and it also means that two names
        // differing only in case count as duplicates.
        var index = new Dictionary<string, StencilShadowSettingsField>(FieldTable.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var field in FieldTable)
        {
            // Add, unlike the indexer, throws on a duplicate name. Since this runs in static
            // initialisation, a repeated entry surfaces as a TypeInitializationException when the
            // type is first used, instead of one field silently hiding another.
            index.Add(field.Name, field);
        }

        return index;
    }

    /// <summary>
    /// Passes the one getter as both the stored and the effective value, which holds because the
    /// bool properties return their fields unchanged. A bool whose property derives its result
    /// would need a full SettingsField entry with its own effective getter.
    /// </summary>
    private static SettingsField<bool> Bool(
        string name, Func<StencilShadowSettings, bool> get, Action<StencilShadowSettings, bool> set) =>
        new(name, BoolFormat.Instance, get, set, get);

    /// <summary>
    /// For floats where any value the format accepts may be stored and the property does any
    /// clamping. It passes no accepts test, so the two fields that must be positive,
    /// discoveryRefreshInterval and topologyWeldTolerance, are written out in full with v &gt; 0f,
    /// a test that also turns away not-a-number.
    /// </summary>
    private static SettingsField<float> Float(
        string name,
        FloatFormat format,
        Func<StencilShadowSettings, float> get,
        Action<StencilShadowSettings, float> set,
        Func<StencilShadowSettings, float> effective) =>
        new(name, format, get, set, effective);

    /// <summary>
    /// Builds the format from the description alone, without asking for hexadecimal or unsigned
    /// input, and passes no validating setter. Layer masks, stencilMask and
    /// maxShadowedAdditionalLights need one or the other and so are constructed directly. The
    /// ranges in the description are text only: the limits are applied by the effective getter, so
    /// a casterAtlasDetailLevels of 9 can be stored and takes effect as 4.
    /// </summary>
    private static SettingsField<int> Int(
        string name,
        string validValues,
        Func<StencilShadowSettings, int> get,
        Action<StencilShadowSettings, int> set,
        Func<StencilShadowSettings, int> effective) =>
        new(name, new IntFormat(validValues), get, set, effective);
}
