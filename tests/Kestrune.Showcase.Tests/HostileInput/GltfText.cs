/*
 * Builds small glTF documents in memory for tests. Floats and Indices turn values into bytes and
 * pass them to Accessor, which appends them to the one shared buffer, records a view and an
 * accessor, and returns the accessor's index. Callers put those indices into primitives, which
 * Meshes can wrap into the body that Document needs. Document writes the buffer as it stands, so
 * all data must be added first.
 */
using System.Globalization;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>glTF JSON with one buffer (embedded, or a file the caller names), its views and accessors.</summary>
internal sealed class GltfText
{
    private readonly MemoryStream buffer = new();
    private readonly List<string> views = [];
    private readonly List<string> accessors = [];

    public static readonly float[] Triangle = [0, 0, 0, 1, 0, 0, 0, 1, 0];

    /// <summary>
    /// A fresh copy, padding included, for a caller that stores the buffer under its own URI.
    /// </summary>
    public byte[] Buffer => buffer.ToArray();

    /// <summary>
    /// The type and count are written as given and not checked against the values, so they can
    /// disagree with the data.
    /// </summary>
    public int Floats(string type, int count, float[] values, bool bounds = false)
    {
        var bytes = new byte[values.Length * 4];
        // BlockCopy counts in bytes, not elements. The full name is needed because Buffer here
        // means the property.
        System.Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        var extra = string.Empty;
        if (bounds)
        {
            // POSITION accessors must state their bounds.
            float[] min = [float.MaxValue, float.MaxValue, float.MaxValue], max = [float.MinValue, float.MinValue, float.MinValue];
            for (var i = 0; i < values.Length; i++)
            {
                // Index modulo 3 picks x, y or z, so bounds suit three-component values only.
                // Triangle gives min 0, 0, 0 and max 1, 1, 0.
                min[i % 3] = Math.Min(min[i % 3], values[i]);
                max[i % 3] = Math.Max(max[i % 3], values[i]);
            }

            extra = string.Create(CultureInfo.InvariantCulture, $", \"min\": [{min[0]}, {min[1]}, {min[2]}], \"max\": [{max[0]}, {max[1]}, {max[2]}]");
        }

        return Accessor(bytes, 5126, type, count, extra);
    }

    public int Indices(params ushort[] values)
    {
        var bytes = new byte[values.Length * 2];
        System.Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return Accessor(bytes, 5123, "SCALAR", values.Length, string.Empty);
    }

    /// <summary>The document; the buffer is embedded unless <paramref name="bufferUri"/> names its file.</summary>
    public string Document(string body, string? bufferUri = null)
    {
        var uri = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(buffer.ToArray());
        return $$"""
            {
              "asset": { "version": "2.0" },
              "buffers": [ { "uri": "{{uri}}", "byteLength": {{buffer.Length}} } ],
              "bufferViews": [ {{string.Join(", ", views)}} ],
              "accessors": [ {{string.Join(", ", accessors)}} ],
              {{body}}
            }
            """;
    }

    /// <summary>Meshes of one primitive each, a node per mesh, and the scene of all nodes.</summary>
    public static string Meshes(IEnumerable<string> primitives)
    {
        // Listed once, because the sequence is walked several times below.
        var list = primitives.ToList();
        var meshes = list.Select((p, i) => $$"""{ "name": "Mesh{{i}}", "primitives": [ {{p}} ] }""");
        var nodes = list.Select((_, i) => $$"""{ "name": "Node{{i}}", "mesh": {{i}} }""");
        return $$"""
            "meshes": [ {{string.Join(", ", meshes)}} ],
            "nodes": [ {{string.Join(", ", nodes)}} ],
            "scenes": [ { "nodes": [ {{string.Join(", ", Enumerable.Range(0, list.Count))}} ] } ],
            "scene": 0
            """;
    }

    private int Accessor(byte[] bytes, int componentType, string type, int count, string extra)
    {
        // Taken before writing, so it is where this data starts.
        var offset = (int)buffer.Length;
        buffer.Write(bytes);
        // Pads to a multiple of 4 so the next accessor starts aligned. Three indices take 6 bytes
        // and the buffer grows by 8, while the view still states 6.
        while (buffer.Length % 4 != 0)
        {
            buffer.WriteByte(0);
        }

        views.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "buffer": 0, "byteOffset": {{offset}}, "byteLength": {{bytes.Length}} }"""));
        accessors.Add($$"""{ "bufferView": {{views.Count - 1}}, "componentType": {{componentType}}, "count": {{count}}, "type": "{{type}}"{{extra}} }""");
        return accessors.Count - 1;
    }
}
