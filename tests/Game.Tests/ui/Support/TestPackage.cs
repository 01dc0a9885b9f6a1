using System.Text;
using PackBuilder;

namespace Game.Tests.UI;

/// <summary>
/// The game's real content plus a few probe layouts, built once per test run by the real package tool
/// into a temporary folder.
/// </summary>
public static class TestPackage
{
    private static readonly Lazy<string> s_streaming = new(Build);

    /// <summary>The streaming folder (it holds "Android/Art", "Android/Local.db").</summary>
    public static string Streaming => s_streaming.Value;

    public static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavix-ui-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(root, "content");
        Copy(RepoContent, content);
        Write(content, "Windows/Probe/Probe.prefab.json", """
            { "name": "Probe", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "children": [
                { "name": "title", "rect": { "sizeDelta": [300, 60] }, "components": [ { "type": "Text", "settings": { "text": "探针" } } ] },
                { "name": "box", "rect": { "sizeDelta": [100, 100] } }
              ] }
            """);
        var streaming = Path.Combine(root, "streaming");
        PackPipeline.ForGame(Path.Combine(root, "keys")).Run(new PackContext(content, streaming, "Android", false) { Log = _ => { } });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return streaming;
    }

    private static void Write(string content, string assetPath, string text)
    {
        var full = Path.Combine(content, "assets", assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
