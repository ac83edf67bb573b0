namespace Halvex.Graphics;

/// <summary>A render-state number: a literal, or a property read at draw time ([_Name]).</summary>
internal readonly record struct StateValue(float Literal, int PropertyId = -1)
{
    public bool IsProperty => PropertyId >= 0;

    public static StateValue Of(float literal) => new(literal);

    public static StateValue Property(int id) => new(0f, id);
}
