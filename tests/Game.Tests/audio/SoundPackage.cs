using System.Text;
using Engine;
using Framework;
using Game.Data;
using PackBuilder;
using PackBuilder.Tables;

namespace Game.Tests.Audio;

/// <summary>
/// Sounds and their MusicTips rows built by the real package tool: the bundles into a temporary streaming folder,
/// "Local.db" into a temporary persistent folder, both opened as the launcher opens them.
/// </summary>
public sealed class SoundPackage : IDisposable
{
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;

    /// <summary>Builds the given content folder, or a fresh one filled by <paramref name="write"/>.</summary>
    public SoundPackage(Action<SoundPackage>? write = null, string? content = null)
    {
        Root = Directory.CreateTempSubdirectory("tavix-sounds-").FullName;
        Content = content ?? Path.Combine(Root, "content");
        write?.Invoke(this);
        var streaming = Path.Combine(Root, "streaming");
        var persistent = Path.Combine(Root, "persistent");
        new PackPipeline().Run(new PackContext(Content, streaming, "Android") { Log = _ => { } });
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.StreamingAssetsPath = streaming;
        Application.PersistentDataPath = persistent;
        // Every table of the content, typed by the game's row classes, as the package build does.
        new TableStep(typeof(MusicTips).Assembly).Run(new PackContext(Content, persistent, "Android") { Log = _ => { } });
        SqliteLoder.Load(AssetLoadPath.Persistent);
        // A player reads the manifest from the persistent copy, as the package check leaves it; bundles fall back to the package.
        Directory.CreateDirectory(Path.Combine(persistent, "Android", "Art"));
        File.Copy(Path.Combine(streaming, "Android", ZorviResources.CONFIGPATH), Path.Combine(persistent, "Android", ZorviResources.CONFIGPATH));
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
    }

    public string Root { get; }

    public string Content { get; }

    public SoundPackage Sound(string assetPath, double seconds, float hz = 440f) =>
        Write("assets/" + assetPath + ".wav.json", string.Format(System.Globalization.CultureInfo.InvariantCulture,
            """{{ "frequency": 22050, "tones": [ {{ "hz": {0}, "seconds": {1}, "volume": 0.5 }} ] }}""", hz, seconds));

    public SoundPackage Rows(string json) => Write("tables/MusicTips.json", json);

    private SoundPackage Write(string relative, string text)
    {
        var full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
        return this;
    }

    public void Dispose()
    {
        SqliteLoder.Close();
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        Application.Platform = _oldPlatform;
        Directory.Delete(Root, true);
    }
}
