using System.Text;
using Engine;
using Framework;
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

    /// <summary>
    /// Opens the package the way the launcher leaves it, in the active scene: the table database and the art
    /// manifest copied to the persistent folder (where a player reads them), the frame-loop service, the resources
    /// and an instance of "UIRoot", which is returned.
    /// </summary>
    public static GameObject OpenInScene(string persistent)
    {
        Application.StreamingAssetsPath = Streaming;
        Application.PersistentDataPath = persistent;
        Directory.CreateDirectory(Path.Combine(persistent, "Android", "Art"));
        File.Copy(Path.Combine(Streaming, "Android", SqliteLoder.DBPATH), Path.Combine(persistent, "Android", SqliteLoder.DBPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        File.Copy(Path.Combine(Streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(persistent, "Android", ZorviResources.CONFIGPATH));
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        var uiRoot = ZorviResources.Load<GameObject>("UIRoot/UIRoot") ?? throw new InvalidOperationException("no UIRoot in the package");
        return GameObject.Instantiate(uiRoot);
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
