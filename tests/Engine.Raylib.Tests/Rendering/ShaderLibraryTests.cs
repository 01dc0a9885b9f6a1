/*
 * Checks the static ShaderLibrary: built-in shaders are found by name, and a newly registered one
 * can be read back.
 */
using Engine.Raylib;

namespace Tavix.Tests.Rendering;

public class ShaderLibraryTests
{
    [Theory]
    [InlineData("Standard")]
    [InlineData("Unlit/Texture")]
    [InlineData("Unlit/Color")]
    [InlineData("UI/Default")]
    public void Built_in_shaders_are_there_by_name(string name)
    {
        Assert.True(ShaderLibrary.Contains(name));
        Assert.Contains("#version 330", ShaderLibrary.Find(name)!.FragmentSource);
    }

    [Fact]
    public void Registering_a_shader_makes_it_findable_and_bumps_the_version()
    {
        // Read just before registering and compared with greater-than, because the library is
        // shared by the whole process and the count depends on what ran earlier.
        var version = ShaderLibrary.Version;

        // The sources are not GLSL; registering only stores them, so no window is needed.
        ShaderLibrary.Register("Tests/Registered", "vs", "fs", CullMode.Off);

        Assert.True(ShaderLibrary.Version > version);
        var s = ShaderLibrary.Find("Tests/Registered");
        Assert.Equal(("vs", "fs", CullMode.Off), (s!.VertexSource, s.FragmentSource, s.Cull));
        Assert.Contains("Tests/Registered", ShaderLibrary.Names);
        Assert.Null(ShaderLibrary.Find("Tests/Never"));
    }
}
