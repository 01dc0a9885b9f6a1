/*
 * Checks that shaders held by ShaderLibrary can also be found through the engine's Shader.Find,
 * which returns null for unknown names.
 */
using Engine;
using Engine.Raylib;

namespace Tavix.Tests.Shaders;

public sealed class TextShaderTests
{
    [Fact]
    public void The_text_shader_is_in_the_library_and_findable_from_the_engine()
    {
        Assert.True(ShaderLibrary.Contains("MXQ Shaders/UI/TextShader"));
        Assert.Equal("MXQ Shaders/UI/TextShader", Shader.Find("MXQ Shaders/UI/TextShader")?.name);
        Assert.NotNull(Shader.Find(ShaderLibrary.UIDefault));
    }

    [Fact]
    public void A_registered_program_is_findable_by_name_with_one_handle()
    {
        // Must run before the registration, and relies on no other test using this name, since the
        // library is static.
        Assert.Null(Shader.Find("Tests/Registered Later"));
        ShaderLibrary.Register("Tests/Registered Later", "#version 330\nvoid main() {}\n", "#version 330\nvoid main() {}\n");
        var first = Shader.Find("Tests/Registered Later");
        // Registering the name again must not produce a new handle, so a Shader found earlier
        // stays the current one.
        ShaderLibrary.Register("Tests/Registered Later", "#version 330\nvoid main() {}\n", "#version 330\nvoid main() {}\n");
        Assert.NotNull(first);
        Assert.Same(first, Shader.Find("Tests/Registered Later"));
    }
}
