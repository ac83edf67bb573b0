using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>
/// GPU textures and buffers kept across frames, keyed by descriptor. Entries unused for a number of frames
/// are freed, so a resolution change does not keep the old targets forever.
/// </summary>
internal sealed class ResourcePool : IDisposable
{
    private const int FramesToKeep = 30;
    private readonly Dictionary<RenderTextureDesc, Stack<(RenderTexture Texture, int LastFrame)>> freeTextures = new();
    private readonly Dictionary<BufferDesc, Stack<(GraphicsBuffer Buffer, int LastFrame)>> freeBuffers = new();
    private readonly Dictionary<RenderTexture, RenderTextureDesc> textureDescs = new();
    private readonly Dictionary<GraphicsBuffer, BufferDesc> bufferDescs = new();
    private readonly List<(RenderTexture Item, int LastFrame)> textureKeep = new(8);
    private readonly List<(GraphicsBuffer Item, int LastFrame)> bufferKeep = new(8);
    private readonly List<RenderTexture> textureExpired = new(8);
    private readonly List<GraphicsBuffer> bufferExpired = new(8);
    private int frame;

    public int TextureCount => textureDescs.Count;

    public RenderTexture AcquireTexture(in RenderTextureDesc desc, string name)
    {
        if (freeTextures.TryGetValue(desc, out var stack) && stack.Count > 0)
        {
            return stack.Pop().Texture;
        }

        var texture = new RenderTexture(desc with { Name = name });
        textureDescs[texture] = desc;
        return texture;
    }

    public GraphicsBuffer AcquireBuffer(in BufferDesc desc, string name)
    {
        if (freeBuffers.TryGetValue(desc, out var stack) && stack.Count > 0)
        {
            return stack.Pop().Buffer;
        }

        var buffer = new GraphicsBuffer(desc.Target, desc.Count, desc.Stride, name);
        bufferDescs[buffer] = desc;
        return buffer;
    }

    public void Release(RenderTexture texture)
    {
        var desc = textureDescs[texture];
        if (!freeTextures.TryGetValue(desc, out var stack))
        {
            stack = new Stack<(RenderTexture, int)>(2);
            freeTextures[desc] = stack;
        }

        stack.Push((texture, frame));
    }

    public void Release(GraphicsBuffer buffer)
    {
        var desc = bufferDescs[buffer];
        if (!freeBuffers.TryGetValue(desc, out var stack))
        {
            stack = new Stack<(GraphicsBuffer, int)>(2);
            freeBuffers[desc] = stack;
        }

        stack.Push((buffer, frame));
    }

    public void EndFrame()
    {
        frame++;
        if (frame % FramesToKeep != 0)
        {
            return;
        }

        // Pairs rather than Values: the first read of a dictionary's value collection allocates it.
        foreach (var (_, stack) in freeTextures)
        {
            Trim(stack, textureKeep, textureExpired);
            for (var i = 0; i < textureExpired.Count; i++)
            {
                textureDescs.Remove(textureExpired[i]);
                textureExpired[i].Dispose();
            }

            textureExpired.Clear();
        }

        foreach (var (_, stack) in freeBuffers)
        {
            Trim(stack, bufferKeep, bufferExpired);
            for (var i = 0; i < bufferExpired.Count; i++)
            {
                bufferDescs.Remove(bufferExpired[i]);
                bufferExpired[i].Dispose();
            }

            bufferExpired.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var t in textureDescs.Keys)
        {
            t.Dispose();
        }

        foreach (var b in bufferDescs.Keys)
        {
            b.Dispose();
        }

        textureDescs.Clear();
        bufferDescs.Clear();
        freeTextures.Clear();
        freeBuffers.Clear();
    }

    // Scratch kept across trims (no closures, no lists per call): what stays, and what expired.
    private void Trim<T>(Stack<(T Item, int LastFrame)> stack, List<(T Item, int LastFrame)> keep, List<T> expired)
    {
        // Stacks hold the most recently released on top; anything idle too long is at the bottom.
        if (stack.Count == 0)
        {
            return;
        }

        keep.Clear();
        while (stack.Count > 0)
        {
            var entry = stack.Pop();
            if (frame - entry.LastFrame > FramesToKeep)
            {
                expired.Add(entry.Item);
            }
            else
            {
                keep.Add(entry);
            }
        }

        for (var i = keep.Count - 1; i >= 0; i--)
        {
            stack.Push(keep[i]);
        }

        keep.Clear();
    }
}
