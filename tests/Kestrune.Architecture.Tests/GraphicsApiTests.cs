/*
 * Reflects over the engine assembly's exported types and fails with a list of the public members
 * whose signatures use a type from a Silk.NET namespace. TypesIn yields the types a member shows,
 * and IsGlBinding judges each one after unwrapping it.
 */
using System.Reflection;

namespace Kestrune.Architecture.Tests;

/// <summary>The engine's public API speaks of its own graphics types; the GL binding stays behind the device.</summary>
public sealed class GraphicsApiTests
{
    [Fact]
    public void No_public_member_of_the_engine_shows_a_GL_binding_type()
    {
        // DeclaredOnly keeps an inherited member from being listed again under each subclass.
        const BindingFlags Visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in typeof(Halvex.Core.HalvexObject).Assembly.GetExportedTypes())
        {
            foreach (var member in type.GetMembers(Visible))
            {
                foreach (var used in TypesIn(member))
                {
                    if (IsGlBinding(used))
                    {
                        found.Add($"{type.FullName}.{member.Name} uses {used.FullName}");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, "GL types in the public API:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Accessors arrive as methods too, which covers indexer parameters. Nested types yield nothing
    /// here, because GetExportedTypes lists the public ones itself.
    /// </summary>
    private static IEnumerable<Type> TypesIn(MemberInfo member) => member switch
    {
        MethodBase method => method.GetParameters().Select(p => p.ParameterType)
            .Concat(method is MethodInfo m ? [m.ReturnType] : []),
        PropertyInfo property => [property.PropertyType],
        FieldInfo field => [field.FieldType],
        EventInfo e when e.EventHandlerType is { } handler => [handler],
        _ => [],
    };

    private static bool IsGlBinding(Type type)
    {
        // Strips arrays, pointers and by-ref types down to the element. For List<T[]> the generic
        // branch recurses into T[], and this loop then reaches T.
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        return (type.Namespace?.StartsWith("Silk.NET", StringComparison.Ordinal) ?? false)
            || (type.IsGenericType && type.GetGenericArguments().Any(IsGlBinding));
    }
}
