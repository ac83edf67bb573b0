using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;

namespace Halvex.Gui;

/// <summary>
/// Draws a context's last repaint into the bound render target: uploads glyph atlas pages that changed and
/// the quads (one structured buffer, grown when needed), then one procedural draw per texture run. The
/// target must hold sRGB-encoded values (a display image, the back buffer): GUI colours are sRGB and
/// blend there as they are, the way designers pick translucent colours. GPU objects are created on the
/// first draw, on the GL thread; dispose it before the device.
/// </summary>
public sealed class GuiRenderer : IDisposable
{
    public const string ShaderName = "Hidden/Halvex/Gui";

    private static readonly int QuadsId = Shader.PropertyToId("_GuiQuads");
    private static readonly int ScreenId = Shader.PropertyToId("_GuiScreen");
    private static readonly int OffsetId = Shader.PropertyToId("_GuiQuadOffset");
    private static readonly int TextureId = Shader.PropertyToId("_GuiTexture");

    private readonly GuiContext context;
    private readonly List<Texture2D?> pages = new(4);
    private readonly List<int> pageRevisions = new(4);
    private Material? material;
    private GraphicsBuffer? quads;
    private bool disposed;

    public GuiRenderer(GuiContext context, string name = "GUI")
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public GuiContext Context => context;

    public bool IsDisposed => disposed;

    /// <summary>Quads drawn by the last <see cref="Render"/>.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Draw calls recorded by the last <see cref="Render"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Records the batch into <paramref name="cmd"/> over its bound target (the pipeline's GUI hook: target
    /// width and height), which holds sRGB-encoded values. The batch maps the window onto the whole target.
    /// </summary>
    public void Render(CommandList cmd, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(cmd);
        LastQuadCount = 0;
        LastDrawCount = 0;
        var batch = context.Batch;
        var batchQuads = batch.Quads;
        if (batchQuads.IsEmpty || width <= 0 || height <= 0)
        {
            return;
        }

        EnsureResources();
        UploadAtlas();
        if (quads is null || quads.Count < batchQuads.Length)
        {
            quads?.Dispose();
            quads = new GraphicsBuffer(GraphicsBufferTarget.Structured, Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)batchQuads.Length)), GuiQuad.Size, Name + " quads");
        }

        quads.SetData(batchQuads);

        var screen = batch.ScreenSize;
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            screen = new Vector2(width, height);
        }

        cmd.SetGlobalBuffer(QuadsId, quads);
        cmd.SetGlobalVector(ScreenId, new Vector4(screen.X, screen.Y, 0f, 0f));
        // Index the read-only list: foreach would box its enumerator every frame.
        var runs = batch.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var texture = run.Texture ?? (run.AtlasPage >= 0 && run.AtlasPage < pages.Count ? pages[run.AtlasPage] : null);
            if (run.HasTexture && (texture is null || texture.IsDisposed))
            {
                // A texture destroyed between repaint and draw: drop its quads rather than draw white boxes.
                continue;
            }

            cmd.SetGlobalTexture(TextureId, texture);
            cmd.SetGlobalInt(OffsetId, run.Start);
            cmd.DrawProcedural(Matrix4x4.Identity, material!, 0, MeshTopology.Triangles, run.Count * 6);
            LastQuadCount += run.Count;
            LastDrawCount++;
        }

        // Globals outlive the list: hold no user texture past this frame.
        cmd.SetGlobalTexture(TextureId, null);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        quads?.Dispose();
        quads = null;
        foreach (var page in pages)
        {
            page?.Dispose();
        }

        pages.Clear();
        pageRevisions.Clear();
        if (material is not null)
        {
            HalvexObject.DestroyImmediate(material);
            material = null;
        }
    }

    public override string ToString() => $"GuiRenderer '{Name}'";

    private void EnsureResources()
    {
        if (material is not null && material.IsAlive)
        {
            return;
        }

        var shader = Shader.Find(ShaderName)
            ?? throw new InvalidOperationException($"The GUI shader '{ShaderName}' is not registered; add the shaders folder (ShaderRegistry.AddFolder) first.");
        material = new Material(shader, Name + " batch") { HideFlags = HideFlags.HideAndDontSave };
    }

    private void UploadAtlas()
    {
        var atlas = context.Atlas;
        for (var i = 0; i < atlas.PageCount; i++)
        {
            if (i == pages.Count)
            {
                pages.Add(null);
                pageRevisions.Add(0);
            }

            var page = pages[i];
            if (page is null || page.IsDisposed)
            {
                page = pages[i] = new Texture2D(GlyphAtlas.PageSize, GlyphAtlas.PageSize, TextureFormat.R8, mipChain: false, name: Name + " glyphs " + i)
                {
                    WrapMode = TextureWrapMode.Clamp,
                    FilterMode = FilterMode.Bilinear,
                };
                pageRevisions[i] = 0;
            }

            var revision = atlas.PageRevision(i);
            if (pageRevisions[i] != revision)
            {
                page.SetPixelData<byte>(atlas.PagePixels(i));
                page.Apply(updateMipmaps: false);
                pageRevisions[i] = revision;
            }
        }
    }
}
