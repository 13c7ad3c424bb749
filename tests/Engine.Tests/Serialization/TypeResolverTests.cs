/*
 * Checks that TypeResolver.Resolve, given Component as the base, finds the engine's Label by short
 * or full name although a framework type shares the short one, and yields null for System.String,
 * which is no Component.
 */
using Engine.Core;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class TypeResolverTests
{
    [Fact]
    public void A_short_component_name_is_not_made_ambiguous_by_framework_types_of_that_name()
    {
        // System.Reflection.Emit.Label shares the short name.
        _ = typeof(System.Reflection.Emit.Label);
        Assert.Equal(typeof(Engine.UI.Label), TypeResolver.Resolve("Label", typeof(Component)));
        Assert.Equal(typeof(Engine.UI.Label), TypeResolver.Resolve("Engine.UI.Label", typeof(Component)));
        Assert.Null(TypeResolver.Resolve("System.String", typeof(Component)));
    }
}
