/*
 * Checks that this machine has a font file able to draw Chinese, that the install hint carries the
 * package and command, and that the default font resolves with no host.
 */
using Engine;

namespace Tavix.Tests.Text;

public class FontLocatorTests
{
    [Fact]
    public void Finds_a_font_that_draws_chinese_on_this_machine()
    {
        var path = FontLocator.FindCjkFontFile();

        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        var font = FontLocator.LoadSystemFont();
        Assert.True(font.HasCharacter('切'));
    }

    [Fact]
    public void The_install_hint_names_the_debian_package()
    {
        Assert.Contains("fonts-wqy-microhei", FontLocator.InstallHint);
        Assert.Contains("apt-get install", FontLocator.InstallHint);
    }

    [Fact]
    public void The_default_font_is_found_when_no_host_set_one()
    {
        var font = Font.Default;

        Assert.NotNull(font);
        Assert.True(font!.HasFace);
        // EnsureDefault must return the instance already in place, not load another.
        Assert.Same(font, FontLocator.EnsureDefault());
    }
}
