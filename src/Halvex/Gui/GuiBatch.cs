using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Gui;

/// <summary>
/// The repaint's 2D geometry: quads in window pixels, grouped by GUI depth (higher depth draws first, so
/// lower depth ends up on top) and split into runs where the texture changes. Clipping happens here, on
/// the CPU: quads are axis-aligned, so cutting a quad and its texture coordinates is exact and no draw
/// has to change scissor state. All storage is kept across frames.
/// </summary>
internal sealed class GuiBatch
{
    private readonly List<Layer> layers = new(4);
    private readonly List<GuiDrawRun> runs = new(64);
    private readonly List<ClipRect> clips = new(8);
    private int layerCount;
    private int[] order = new int[4];
    private Layer? current;
    private GuiQuad[] quads = new GuiQuad[256];
    private int quadCount;
    private int depth;

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Window size in pixels that the quads were recorded for.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The quads of the last finished repaint, in drawing order.</summary>
    public ReadOnlySpan<GuiQuad> Quads => quads.AsSpan(0, quadCount);

    public IReadOnlyList<GuiDrawRun> Runs => runs;

    /// <summary>Depth of the quads added next.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (value != depth)
            {
                depth = value;
                current = null;
            }
        }
    }

    public bool HasClip => clips.Count > 0;

    public void Begin(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        for (var i = 0; i < layerCount; i++)
        {
            layers[i].Clear();
        }

        layerCount = 0;
        current = null;
        depth = 0;
        clips.Clear();
        runs.Clear();
        quadCount = 0;
        IsRecording = true;
    }

    /// <summary>Orders the layers by depth and joins them into <see cref="Quads"/> and <see cref="Runs"/>.</summary>
    public void End()
    {
        IsRecording = false;
        current = null;
        clips.Clear();
        if (order.Length < layerCount)
        {
            order = new int[Math.Max(layerCount, order.Length * 2)];
        }

        // Stable insertion sort, higher depth first: equal depths keep the order they were first used in.
        for (var i = 0; i < layerCount; i++)
        {
            var j = i - 1;
            while (j >= 0 && layers[order[j]].Depth < layers[i].Depth)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = i;
        }

        var total = 0;
        for (var i = 0; i < layerCount; i++)
        {
            total += layers[i].Count;
        }

        if (quads.Length < total)
        {
            quads = new GuiQuad[Math.Max(total, quads.Length * 2)];
        }

        quadCount = 0;
        runs.Clear();
        for (var i = 0; i < layerCount; i++)
        {
            var layer = layers[order[i]];
            layer.QuadSpan.CopyTo(quads.AsSpan(quadCount));
            foreach (var run in layer.Runs)
            {
                AppendRun(runs, run with { Start = run.Start + quadCount });
            }

            quadCount += layer.Count;
        }
    }

    /// <summary>Limits later quads to a rectangle in window pixels (intersected with the current limit).</summary>
    public void PushClip(float x0, float y0, float x1, float y1)
    {
        if (clips.Count > 0)
        {
            var outer = clips[^1];
            x0 = MathF.Max(x0, outer.X0);
            y0 = MathF.Max(y0, outer.Y0);
            x1 = MathF.Min(x1, outer.X1);
            y1 = MathF.Min(y1, outer.Y1);
        }

        clips.Add(new ClipRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1)));
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("There is no clip rectangle to end.");
        }

        clips.RemoveAt(clips.Count - 1);
    }

    public int ClipDepth => clips.Count;

    /// <summary>Adds a quad with its texture (null and page -1 for solid quads); it is clipped first.</summary>
    public void Add(GuiQuad quad, Texture? texture, int atlasPage)
    {
        if (!(quad.X1 > quad.X0 && quad.Y1 > quad.Y0))
        {
            return;
        }

        if (clips.Count > 0 && !Clip(ref quad, clips[^1]))
        {
            return;
        }

        var layer = current ??= FindLayer(depth);
        layer.Add(quad, quad.Mode == (uint)GuiQuadMode.Solid ? new GuiDrawRun(null, -1, 0, 0) : new GuiDrawRun(texture, atlasPage, 0, 0));
    }

    private static bool Clip(ref GuiQuad q, ClipRect c)
    {
        if (q.X1 <= c.X0 || q.X0 >= c.X1 || q.Y1 <= c.Y0 || q.Y0 >= c.Y1)
        {
            return false;
        }

        var width = q.X1 - q.X0;
        var height = q.Y1 - q.Y0;
        var du = (q.U1 - q.U0) / width;
        var dv = (q.V1 - q.V0) / height;
        if (q.X0 < c.X0)
        {
            q.U0 += (c.X0 - q.X0) * du;
            q.X0 = c.X0;
        }

        if (q.X1 > c.X1)
        {
            q.U1 -= (q.X1 - c.X1) * du;
            q.X1 = c.X1;
        }

        if (q.Y0 < c.Y0)
        {
            q.V0 += (c.Y0 - q.Y0) * dv;
            q.Y0 = c.Y0;
        }

        if (q.Y1 > c.Y1)
        {
            q.V1 -= (q.Y1 - c.Y1) * dv;
            q.Y1 = c.Y1;
        }

        return q.X1 > q.X0 && q.Y1 > q.Y0;
    }

    private Layer FindLayer(int layerDepth)
    {
        for (var i = 0; i < layerCount; i++)
        {
            if (layers[i].Depth == layerDepth)
            {
                return layers[i];
            }
        }

        if (layerCount == layers.Count)
        {
            layers.Add(new Layer());
        }

        var layer = layers[layerCount++];
        layer.Depth = layerDepth;
        return layer;
    }

    /// <summary>Extends the last run when the texture matches or either side needs none.</summary>
    private static void AppendRun(List<GuiDrawRun> list, GuiDrawRun run)
    {
        if (list.Count > 0)
        {
            var last = list[^1];
            if (last.Start + last.Count == run.Start && Compatible(last, run))
            {
                list[^1] = last.HasTexture
                    ? last with { Count = last.Count + run.Count }
                    : run with { Start = last.Start, Count = last.Count + run.Count };
                return;
            }
        }

        list.Add(run);
    }

    private static bool Compatible(in GuiDrawRun a, in GuiDrawRun b) =>
        !a.HasTexture || !b.HasTexture || (ReferenceEquals(a.Texture, b.Texture) && a.AtlasPage == b.AtlasPage);

    private readonly record struct ClipRect(float X0, float Y0, float X1, float Y1);

    private sealed class Layer
    {
        private GuiQuad[] quads = new GuiQuad[256];

        public int Depth { get; set; }

        public int Count { get; private set; }

        public List<GuiDrawRun> Runs { get; } = new(32);

        public ReadOnlySpan<GuiQuad> QuadSpan => quads.AsSpan(0, Count);

        public void Clear()
        {
            Count = 0;
            Runs.Clear();
        }

        public void Add(in GuiQuad quad, GuiDrawRun texture)
        {
            if (Count == quads.Length)
            {
                Array.Resize(ref quads, quads.Length * 2);
            }

            quads[Count] = quad;
            AppendRun(Runs, texture with { Start = Count, Count = 1 });
            Count++;
        }
    }
}
