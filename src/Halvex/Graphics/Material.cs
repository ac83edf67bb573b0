using Halvex.Mathematics;
using System.Numerics;
using Halvex.Core;

namespace Halvex.Graphics;

/// <summary>
/// A shader with its values: properties, local keywords, per-pass enabled flags and a render queue.
/// At draw time a property is looked up on the material, then among the device's globals, then in the
/// shader's declared defaults.
/// </summary>
public sealed class Material : HalvexObject
{
    private readonly PropertySheet properties = new();
    private readonly KeywordSet keywords = new();
    private readonly HashSet<string> disabledLightModes = new(StringComparer.OrdinalIgnoreCase);
    private Shader shader;
    private int? renderQueue;
    private VariantCacheEntry[] variantCache;

    public Material(Shader shader, string? name = null)
        : base(name ?? shader?.Name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        variantCache = new VariantCacheEntry[shader.PassCount];
    }

    /// <summary>Copies the shader, values, keywords, pass flags and queue of another material.</summary>
    public Material(Material source)
        : base(source?.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        properties.CopyFrom(source.properties);
        keywords.CopyFrom(source.keywords);
        disabledLightModes.UnionWith(source.disabledLightModes);
        renderQueue = source.renderQueue;
        variantCache = new VariantCacheEntry[shader.PassCount];
    }

    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            variantCache = new VariantCacheEntry[shader.PassCount];
        }
    }

    /// <summary>The render queue; the shader's queue unless set.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? shader.RenderQueue;
        set => renderQueue = value;
    }

    public int PassCount => shader.PassCount;

    /// <summary>Index of the pass with this name, or -1.</summary>
    public int FindPass(string passName) => shader.FindPass(passName);

    public string GetPassName(int pass) => shader.GetPass(pass).Name;

    // ---- properties ----

    public void SetFloat(string name, float value) => properties.SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => properties.SetFloat(id, value);

    public void SetInt(string name, int value) => properties.SetInt(Shader.PropertyToId(name), value);

    public void SetInt(int id, int value) => properties.SetInt(id, value);

    public void SetVector(string name, Vector4 value) => properties.SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => properties.SetVector(id, value);

    public void SetColor(string name, Color value) => properties.SetVector(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => properties.SetVector(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => properties.SetMatrix(Shader.PropertyToId(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => properties.SetMatrix(id, value);

    public void SetTexture(string name, Texture? value) => properties.SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) => properties.SetTexture(id, value);

    public void SetBuffer(string name, GraphicsBuffer? value) => properties.SetBuffer(Shader.PropertyToId(name), value);

    public void SetBuffer(int id, GraphicsBuffer? value) => properties.SetBuffer(id, value);

    /// <summary>Array uniforms read the array at draw time (no copy).</summary>
    public void SetFloatArray(int id, float[] values) => properties.SetArray(id, PropertyKind.FloatArray, values ?? throw new ArgumentNullException(nameof(values)));

    public void SetVectorArray(int id, Vector4[] values) => properties.SetArray(id, PropertyKind.VectorArray, values ?? throw new ArgumentNullException(nameof(values)));

    public void SetMatrixArray(int id, Matrix4x4[] values) => properties.SetArray(id, PropertyKind.MatrixArray, values ?? throw new ArgumentNullException(nameof(values)));

    /// <summary>True when the shader declares the property or the material has a value for it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    public bool HasProperty(int id) => properties.Has(id) || shader.HasProperty(id);

    /// <summary>The material's value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public float GetFloat(int id) => Lookup(id, out var v) ? v.AsFloat : 0f;

    public int GetInt(string name) => GetInt(Shader.PropertyToId(name));

    public int GetInt(int id) => Lookup(id, out var v) ? (int)MathF.Round(v.AsFloat) : 0;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    public Vector4 GetVector(int id) => Lookup(id, out var v) ? v.Vector : Vector4.Zero;

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToId(name));

    public Matrix4x4 GetMatrix(int id) => Lookup(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    public Texture? GetTexture(int id) => properties.TryGet(id, out var v) ? v.Object as Texture : null;

    public GraphicsBuffer? GetBuffer(int id) => properties.TryGet(id, out var v) ? v.Object as GraphicsBuffer : null;

    // ---- keywords and passes ----

    public void EnableKeyword(string keyword) => keywords.Enable(Shader.KeywordToId(keyword));

    public void DisableKeyword(string keyword) => keywords.Disable(Shader.KeywordToId(keyword));

    public void SetKeyword(string keyword, bool enabled) => keywords.Set(Shader.KeywordToId(keyword), enabled);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(Shader.KeywordToId(keyword));

    /// <summary>Enables or disables every pass whose LightMode tag is <paramref name="lightMode"/>.</summary>
    public void SetShaderPassEnabled(string lightMode, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(lightMode);
        if (enabled)
        {
            disabledLightModes.Remove(lightMode);
        }
        else
        {
            disabledLightModes.Add(lightMode);
        }
    }

    public bool GetShaderPassEnabled(string lightMode) => !disabledLightModes.Contains(lightMode);

    /// <summary>False when the pass's LightMode has been disabled on this material.</summary>
    public bool IsPassEnabled(int pass) =>
        disabledLightModes.Count == 0 || !disabledLightModes.Contains(shader.GetPass(pass).LightMode);

    /// <summary>The variant a draw of this pass uses now (material and global keywords); compiles on first use.</summary>
    public ShaderVariant GetVariant(int pass)
    {
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        shader.GetPass(pass);
        return ResolveVariant(device, pass);
    }

    /// <summary>The render state a draw of this pass would use now (property references resolved).</summary>
    public RenderState GetRenderState(int pass)
    {
        var device = GraphicsDevice.RequireCurrent();
        return shader.GetPass(pass).State.Resolve(Chain(device));
    }

    internal PropertySheet Properties => properties;

    internal KeywordSet Keywords => keywords;

    internal PropertyChain Chain(GraphicsDevice device) => new(properties, device.Globals, shader.Defaults);

    internal ShaderVariant ResolveVariant(GraphicsDevice device, int pass)
    {
        ref var entry = ref variantCache[pass];
        var global = device.GlobalKeywords;
        if (entry.Variant is { IsReleased: false } v && entry.LocalVersion == keywords.Version && entry.GlobalVersion == global.Version)
        {
            return v;
        }

        var p = shader.GetPass(pass);
        var variant = p.GetVariant(device, p.SelectKey(keywords, global));
        entry = new VariantCacheEntry(variant, keywords.Version, global.Version);
        return variant;
    }

    private bool Lookup(int id, out PropertyValue value) => properties.TryGet(id, out value) || shader.Defaults.TryGet(id, out value);

    private record struct VariantCacheEntry(ShaderVariant? Variant, int LocalVersion, int GlobalVersion);
}
