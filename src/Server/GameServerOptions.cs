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
    /// <summary>The statistics endpoint, and the control route when the fault switches are on.</summary>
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
    /// <summary>The fault switches and the control route exist only when this is on (tests turn it on).</summary>
    public bool EnableFaults { get; set; }
    /// <summary>The secret a control request carries; a fresh one per run when empty.</summary>
    public string ControlSecret { get; set; } = "";
    /// <summary>Open sockets on the gate and the connection server together; more are refused.</summary>
    public int MaxConnections { get; set; } = 1000;
    /// <summary>A socket that sends nothing for this long is closed (the client's keep-alive comes every 10 s).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>A socket whose reply has not gone out after this long (its client does not read) is dropped.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>How long a change waits for the store file or its turn before it is answered as busy.</summary>
    public TimeSpan StoreBusyTimeout { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>Accounts one device may make (its guest and platform accounts together).</summary>
    public int AccountsPerDevice { get; set; } = 3;
    /// <summary>New accounts the whole server makes in a burst, and per minute after it.</summary>
    public int NewAccountBurst { get; set; } = 50;
    public int NewAccountsPerMinute { get; set; } = 60;
    /// <summary>Where the server writes its log lines; the standard error when not set.</summary>
    public TextWriter? Log { get; set; }
}
