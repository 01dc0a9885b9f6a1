using System.Net;

namespace Server;

/// <summary>Where the game server listens and what it reads and writes. Port 0 takes a free one.</summary>
public sealed class GameServerOptions
{
    public const int DefaultGatePort = 8620;
    public const int DefaultConnectPort = 8621;
    public const int DefaultHttpPort = 8622;

    public IPAddress Bind { get; set; } = IPAddress.Loopback;
    public int GatePort { get; set; } = DefaultGatePort;
    public int ConnectPort { get; set; } = DefaultConnectPort;
    /// <summary>The statistics endpoint and the control route.</summary>
    public int HttpPort { get; set; } = DefaultHttpPort;
    /// <summary>Path before the statistics path, such as "/md"; empty for none.</summary>
    public string StatisticsBase { get; set; } = "";
    public string DataFolder { get; set; } = "out/ServerData";
    /// <summary>The table database the client ships.</summary>
    public string TableDatabase { get; set; } = "src/Desktop/bin/Release/net10.0/StreamingAssets/Android/Local.db";
    public string NodeName { get; set; } = "TavixGame1";
    public int MaxFrameBytes { get; set; } = 16 * 1024;
    public int FloodBurst { get; set; } = 200;
    public int FloodPerSecond { get; set; } = 100;
    public int MaxStatisticsBytes { get; set; } = 64 * 1024;
}
