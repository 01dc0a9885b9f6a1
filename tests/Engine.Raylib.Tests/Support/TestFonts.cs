using Engine;

namespace Tavix.Tests.Support;

/// <summary>The machine's CJK font (./test.sh installs fonts-wqy-microhei), loaded fresh for each test that changes it.</summary>
public static class TestFonts
{
    private static readonly Lazy<string> s_path = new(() =>
        FontLocator.FindCjkFontFile() ?? throw new InvalidOperationException("no CJK font: " + FontLocator.InstallHint));

    public static string Path => s_path.Value;

    public static Font Fresh() => Font.FromFile(Path);
}
