using System.Text.Json;

namespace PackBuilder.Tables;

/// <summary>
/// Writes the package build record "PackageBuild.Info": {"BuildTime": a Windows file time}. The time is written
/// as a 64-bit integer token, never through a double, which would round it to a few hundred nanoseconds.
/// </summary>
public static class PackageBuildInfoWriter
{
    public const string FileName = "PackageBuild.Info";

    /// <summary>Writes the record for now and returns its path.</summary>
    public static string Write(string outputPath, string platformFolder) =>
        Write(outputPath, platformFolder, DateTimeOffset.UtcNow);

    /// <summary>Writes "{outputPath}/{platformFolder}/PackageBuild.Info" for the given moment and returns its path.</summary>
    public static string Write(string outputPath, string platformFolder, DateTimeOffset buildTime)
    {
        var path = string.Join("/", outputPath, platformFolder, FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("BuildTime", buildTime.ToFileTime());
            writer.WriteEndObject();
        }
        return path;
    }
}
