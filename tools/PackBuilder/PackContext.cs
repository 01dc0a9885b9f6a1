namespace PackBuilder;

/// <summary>What the steps share: the folders, the options, the assets found and the files written so far.</summary>
public sealed class PackContext
{
    public PackContext(string contentDir, string outDir, string platform = "Android", bool hashNames = false)
    {
        ContentDir = Path.GetFullPath(contentDir);
        OutDir = Path.GetFullPath(outDir);
        Platform = platform;
        HashNames = hashNames;
    }

    public string ContentDir { get; }

    /// <summary>Sources of the bundled assets.</summary>
    public string AssetsDir => Path.Combine(ContentDir, "assets");

    public string OutDir { get; }

    public string Platform { get; }

    /// <summary>Manifest keys without the "runtime/" prefix.</summary>
    public bool HashNames { get; }

    public string PlatformDir => Path.Combine(OutDir, Platform);

    public string ArtDir => Path.Combine(PlatformDir, "Art");

    /// <summary>The assets read by the bundle step, in manifest order.</summary>
    public List<ContentAsset> Assets { get; } = new();

    /// <summary>Files written, relative to the platform folder with "/" separators, in writing order.</summary>
    public List<string> WrittenFiles { get; } = new();

    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>Writes a file under the platform folder; an unchanged file is left alone so its time stays.</summary>
    public void WriteFile(string relative, byte[] bytes)
    {
        var full = Path.GetFullPath(Path.Combine(PlatformDir, relative));
        if (!full.StartsWith(PlatformDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackBuildException("output path leaves the platform folder: " + relative);
        if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            Engine.AtomicFile.WriteAllBytes(full, bytes);
        WrittenFiles.Add(relative.Replace('\\', '/'));
    }
}
