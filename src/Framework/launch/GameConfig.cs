using System.Text.Json;

namespace Framework;

/// <summary>The game configuration. Keys are the field names; absent keys keep these defaults.</summary>
public class GameConfig
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public AssetLoadPath CodeRoot = AssetLoadPath.Editor;
    public AssetLoadPath SQLRoot = AssetLoadPath.Editor;
    public AssetLoadPath ArtRoot = AssetLoadPath.Editor;
    public string CustomArtRoot = "";
    public HotfixCodeRunMode CodeRunMode = HotfixCodeRunMode.ByHoxl;
    public AssetBundleManagerVersion AssetBundleManagerVersion = AssetBundleManagerVersion.V1;
    public bool IsDebuggerHoxl;
    public bool IsExcuteHotfixUnitTest;
    public string FileServerUrl = "http://127.0.0.1:8610";
    public bool IsHotfix;

    /// <summary>"desktop" takes the game's non-phone branches; "phone" the Android ones, answered by the host stand-in.</summary>
    public string HostMode = "desktop";

    /// <summary>The product's app id at the publishing platform.</summary>
    public string AppID = "1000000001";

    /// <summary>The gate server, host and port joined by a colon.</summary>
    public string ConnectIP = "127.0.0.1:8620";

    /// <summary>Base of the statistics endpoint (scheme, host and port).</summary>
    public string StatisticsBaseUrl = "http://127.0.0.1:8622";

    public string BaseUrl = "http://127.0.0.1:8610";

    public string CdnBaseUrl = "http://127.0.0.1:8610";

    /// <summary>Hosts the gate may send the client on to; empty means only the gate's own host.</summary>
    public string[] AllowedConnHosts = [];

    /// <summary>Parses the JSON text; none for empty or malformed text.</summary>
    public static GameConfig? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<GameConfig>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);
}
