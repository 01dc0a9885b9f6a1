using System.Text.Json;

namespace Game.Host;

/// <summary>A milestone reported to the publishing platform.</summary>
public class ZvrReportInfo
{
    public string infoType = "";

    public string ToJson() => "{\"infoType\":" + JsonSerializer.Serialize(infoType) + "}";
}
