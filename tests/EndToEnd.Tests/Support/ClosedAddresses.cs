using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavix.EndToEnd.Tests.Support;

/// <summary>
/// Game configurations whose servers are all on 127.0.0.1 ports that were free and are closed again, so a run that
/// never meant to reach a server cannot reach one that something else opened (the shipped ports).
/// </summary>
public static class ClosedAddresses
{
    /// <summary>The shipped configuration with closed addresses, written into the folder; its path.</summary>
    public static string ShippedConfig(string folder)
    {
        var shipped = File.ReadAllText(Path.Combine(Path.GetDirectoryName(TavixProcess.ProgramPath)!, "config", "GameConfig.json"));
        var path = Path.Combine(folder, "closed-GameConfig.json");
        File.WriteAllText(path, Into(shipped));
        return path;
    }

    /// <summary>The configuration text with its addresses closed; a text that is not a JSON object as it was.</summary>
    public static string Into(string configuration)
    {
        JsonObject? config;
        try
        {
            config = JsonNode.Parse(configuration) as JsonObject;
        }
        catch (JsonException)
        {
            config = null;
        }
        if (config == null)
            return configuration;
        config["FileServerUrl"] = "http://127.0.0.1:" + ClosedPort();
        config["BaseUrl"] = "http://127.0.0.1:" + ClosedPort();
        config["CdnBaseUrl"] = "http://127.0.0.1:" + ClosedPort();
        config["ConnectIP"] = "127.0.0.1:" + ClosedPort();
        config["StatisticsBaseUrl"] = "http://127.0.0.1:" + ClosedPort();
        return config.ToJsonString();
    }

    private static string ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
