/*
 * Looks a property id up in up to three sheets and stops at the first that holds it, so an earlier
 * sheet hides the same id in a later one. A null sheet is skipped, and a default chain finds
 * nothing.
 */
namespace Halvex.Graphics;

/// <summary>Where a draw looks a property up, in order: e.g. material, then globals, then shader defaults.</summary>
internal readonly struct PropertyChain
{
    private readonly PropertySheet? first;
    private readonly PropertySheet? second;
    private readonly PropertySheet? third;

    public PropertyChain(PropertySheet? first, PropertySheet? second, PropertySheet? third)
    {
        this.first = first;
        this.second = second;
        this.third = third;
    }

    public bool TryGet(int id, out PropertyValue value)
    {
        if (first is not null && first.TryGet(id, out value))
        {
            return true;
        }

        if (second is not null && second.TryGet(id, out value))
        {
            return true;
        }

        if (third is not null && third.TryGet(id, out value))
        {
            return true;
        }

        // Reached when no sheet has the id; callers must go by the return value.
        value = default;
        return false;
    }
}
