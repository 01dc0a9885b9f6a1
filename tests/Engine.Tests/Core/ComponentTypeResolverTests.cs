namespace Engine.Tests.Core;

/// <summary>A component of this test assembly, which references the engine and loads after it.</summary>
public sealed class ResolverProbeComponent : Behaviour
{
}

public sealed class ComponentTypeResolverTests
{
    [Theory]
    [InlineData("Engine.UI.Image", typeof(Engine.UI.Image))]
    [InlineData("Image", typeof(Engine.UI.Image))]
    [InlineData("Engine.Tests.Core.ResolverProbeComponent", typeof(ResolverProbeComponent))]
    [InlineData("ResolverProbeComponent", typeof(ResolverProbeComponent))]
    [InlineData("System.String", null)]
    [InlineData("String", null)]
    [InlineData("Component", null)]
    [InlineData("NoSuchComponent", null)]
    public void Components_are_found_by_full_or_simple_name_in_any_assembly_that_can_hold_them(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypeResolver.Resolve(name));
        // Asked again, from the cache or a second look, the answer stays.
        Assert.Equal(expected, ComponentTypeResolver.Resolve(name));
    }
}
