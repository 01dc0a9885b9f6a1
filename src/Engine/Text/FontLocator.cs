using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Finds a system font that can draw Chinese: the file named by TAVIX_FONT, then the places Debian's CJK font
/// packages install to, then whatever fontconfig (fc-match) picks for Chinese. A candidate counts only if it
/// has glyphs for Chinese characters, since fc-match always answers with some font.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file (.ttf, .otf or .ttc) to use instead of the search.</summary>
    public const string FontVariable = "TAVIX_FONT";

    public const string InstallHint =
        "install a CJK font: the Debian package fonts-wqy-microhei (apt-get install fonts-wqy-microhei) " +
        "or fonts-noto-cjk, or name a .ttf/.otf/.ttc file in " + FontVariable;

    /// <summary>Files of fonts-wqy-microhei, fonts-wqy-zenhei and fonts-noto-cjk, in order of preference.</summary>
    public static readonly IReadOnlyList<string> KnownPaths = new[]
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    // Characters the game's own texts use; a font lacking them is no CJK font.
    private static readonly int[] s_probe = { '切', '石', '游', '戏' };

    /// <summary>The path of a CJK-capable font file, or none.</summary>
    public static string? FindCjkFontFile()
    {
        var found = Find();
        found?.Font.Unload();
        return found?.Path;
    }

    /// <summary>Loads the system's CJK font; throws with a message that names the package to install.</summary>
    public static Font LoadSystemFont() =>
        TryLoadSystemFont() ?? throw new InvalidOperationException("no font that can draw Chinese was found; " + InstallHint);

    public static Font? TryLoadSystemFont() => Find()?.Font;

    /// <summary>Sets <see cref="Font.Default"/> to the system's CJK font unless a host already chose one.</summary>
    public static Font EnsureDefault()
    {
        var current = Font.Default;
        if (current is { HasFace: true })
            return current;
        var font = LoadSystemFont();
        Font.Default = font;
        return font;
    }

    private static IEnumerable<string> Candidates()
    {
        var named = Environment.GetEnvironmentVariable(FontVariable);
        if (!string.IsNullOrWhiteSpace(named))
            yield return named;
        foreach (var p in KnownPaths)
            yield return p;
        var matched = FontconfigMatch();
        if (matched != null)
            yield return matched;
    }

    private static (string Path, Font Font)? Find()
    {
        var named = Environment.GetEnvironmentVariable(FontVariable);
        foreach (var path in Candidates())
        {
            if (!File.Exists(path))
            {
                if (path == named)
                    EngineLog.LogWarning($"{FontVariable} names {path}, which does not exist");
                continue;
            }
            try
            {
                var font = Font.FromFile(path);
                if (font.HasFace && s_probe.All(font.HasCharacter))
                    return (path, font);
                font.Unload();
                if (path == named)
                    EngineLog.LogWarning($"{FontVariable} names {path}, which has no Chinese characters");
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"font {path} could not be read: {ex.Message}");
            }
        }
        return null;
    }

    private static string? FontconfigMatch()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", ":lang=zh-cn" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var path = output.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the known paths were all there was to try.
            return null;
        }
    }
}
