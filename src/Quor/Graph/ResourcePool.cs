using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>
/// GPU textures and buffers kept across frames, keyed by descriptor. Entries unused for a number of frames
/// are freed once the idle ones together pass a memory budget, so a resolution change does not keep the
/// old targets forever, while a set of targets that comes back (a scene visited again, an atlas growing
/// back) finds them still there instead of making them anew mid-frame.
/// </summary>
internal sealed class ResourcePool : IDisposable
{
    private const int FramesToKeep = 30;
    private const long IdleBudgetBytes = 256L * 1024 * 1024;
    private readonly Dictionary<RenderTextureDesc, Stack<(RenderTexture Texture, int LastFrame)>> freeTextures = new();
    private readonly Dictionary<BufferDesc, Stack<(GraphicsBuffer Buffer, int LastFrame)>> freeBuffers = new();
    private readonly Dictionary<RenderTexture, RenderTextureDesc> textureDescs = new();
    private readonly Dictionary<GraphicsBuffer, BufferDesc> bufferDescs = new();
    private readonly List<(RenderTexture Texture, int LastFrame)> textureScratch = new(8);
    private readonly List<(GraphicsBuffer Buffer, int LastFrame)> bufferScratch = new(8);
    private int frame;
    private long idleBytes;

    public int TextureCount => textureDescs.Count;

    public int BufferCount => bufferDescs.Count;

    public RenderTexture AcquireTexture(in RenderTextureDesc desc, string name)
    {
        if (freeTextures.TryGetValue(desc, out var stack) && stack.Count > 0)
        {
            idleBytes -= SizeOf(desc);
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
            idleBytes -= SizeOf(desc);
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
        idleBytes += SizeOf(desc);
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
        idleBytes += SizeOf(desc);
    }

    public void EndFrame()
    {
        frame++;
        if (frame % FramesToKeep != 0 || idleBytes <= IdleBudgetBytes)
        {
            return;
        }

        // Pairs rather than Values: the first read of a dictionary's value collection allocates it.
        foreach (var (_, stack) in freeTextures)
        {
            TrimTextures(stack);
        }

        foreach (var (_, stack) in freeBuffers)
        {
            TrimBuffers(stack);
        }
    }

    public void Dispose()
    {
        // Walks the descriptor maps rather than the free stacks, so resources still lent out are
        // disposed too.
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

    // Stacks hold the most recently released on top, so whatever sat idle too long is at the bottom: keep
    // the fresh entries in a reused scratch list, free the rest, and push the fresh ones back in order.
    private void TrimTextures(Stack<(RenderTexture Texture, int LastFrame)> stack)
    {
        textureScratch.Clear();
        while (stack.Count > 0)
        {
            var entry = stack.Pop();
            if (frame - entry.LastFrame > FramesToKeep && idleBytes > IdleBudgetBytes)
            {
                idleBytes -= SizeOf(textureDescs[entry.Texture]);
                textureDescs.Remove(entry.Texture);
                entry.Texture.Dispose();
            }
            else
            {
                textureScratch.Add(entry);
            }
        }

        for (var i = textureScratch.Count - 1; i >= 0; i--)
        {
            stack.Push(textureScratch[i]);
        }

        textureScratch.Clear();
    }

    private void TrimBuffers(Stack<(GraphicsBuffer Buffer, int LastFrame)> stack)
    {
        bufferScratch.Clear();
        while (stack.Count > 0)
        {
            var entry = stack.Pop();
            if (frame - entry.LastFrame > FramesToKeep && idleBytes > IdleBudgetBytes)
            {
                idleBytes -= SizeOf(bufferDescs[entry.Buffer]);
                bufferDescs.Remove(entry.Buffer);
                entry.Buffer.Dispose();
            }
            else
            {
                bufferScratch.Add(entry);
            }
        }

        for (var i = bufferScratch.Count - 1; i >= 0; i--)
        {
            stack.Push(bufferScratch[i]);
        }

        bufferScratch.Clear();
    }

    private static long SizeOf(in BufferDesc desc) => (long)desc.Count * desc.Stride;

    // What the texture holds on the GPU, near enough to weigh idle targets against the budget.
    private static long SizeOf(in RenderTextureDesc desc)
    {
        var texels = (long)desc.Width * desc.Height * Math.Max(desc.Slices, 1) * Math.Max(desc.MsaaSamples, 1);
        var color = desc.ColorFormat switch
        {
            RenderTextureFormat.None => 0,
            RenderTextureFormat.R8 => 1,
            RenderTextureFormat.RG8 or RenderTextureFormat.R16F => 2,
            RenderTextureFormat.RGBA16F or RenderTextureFormat.RG32F => 8,
            RenderTextureFormat.RGBA32F => 16,
            _ => 4,
        };
        var depth = desc.DepthStencilFormat switch
        {
            DepthStencilFormat.None => 0,
            DepthStencilFormat.D16 => 2,
            DepthStencilFormat.D32FS8 => 8,
            _ => 4,
        };
        return texels * (color + depth);
    }
}
