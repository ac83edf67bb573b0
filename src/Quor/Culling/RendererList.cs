/*
 * Holds the draws that SceneCuller.BuildList clears, refills and sorts; the backing storage
 * survives Clear, so refilling seldom allocates.
 */
namespace Quor.Culling;

/// <summary>Visible draws for one pass name and queue range, sorted; reused across frames.</summary>
public sealed class RendererList
{
    private readonly List<RendererListItem> items = new(256);

    public RendererList(string name) => Name = name;

    public string Name { get; }

    public List<RendererListItem> Items => items;

    public int Count => items.Count;

    public void Clear() => items.Clear();

    /// <summary>
    /// List.Sort is unstable: draws with equal distances, such as sub-meshes of one renderer, may
    /// change order.
    /// </summary>
    internal void Sort(SortOrder order)
    {
        if (order == SortOrder.FrontToBack)
        {
            items.Sort(static (a, b) => a.SortDistance.CompareTo(b.SortDistance));
        }
        else
        {
            items.Sort(static (a, b) => b.SortDistance.CompareTo(a.SortDistance));
        }
    }
}
