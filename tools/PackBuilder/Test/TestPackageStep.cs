namespace PackBuilder;

/// <summary>
/// Builds the self-test package from content/test into a folder of its own: the fixture assets and a test table
/// database with the self-tests' tables. The shipped package and its "Local.db" never see them.
/// </summary>
public sealed class TestPackageStep : IPackStep
{
    public const string ContentFolder = "test";

    public TestPackageStep(string outDir) => OutDir = Path.GetFullPath(outDir);

    public string OutDir { get; }

    public string Name => "self-test package";

    public void Run(PackContext context)
    {
        var content = Path.Combine(context.ContentDir, ContentFolder);
        if (!Directory.Exists(content))
            throw new PackBuildException("no self-test content at " + content);
        if (IsInside(OutDir, context.OutDir))
            throw new PackBuildException("the self-test package must not go inside the shipped package: " + OutDir);
        Build(content, OutDir, context.Platform, context.Log);
    }

    /// <summary>
    /// The test package from a test content folder (assets/ and tables/) laid over the game's content around it:
    /// the window, sound and start-up suites need the game's windows, sounds and tables next to the fixtures.
    /// </summary>
    public static void Build(string testContentDir, string outDir, string platform = "Android", Action<string>? log = null)
    {
        var gameContent = Path.GetDirectoryName(Path.GetFullPath(testContentDir).TrimEnd(Path.DirectorySeparatorChar))!;
        var staging = Directory.CreateTempSubdirectory("tavix-testcontent-").FullName;
        try
        {
            foreach (var part in new[] { "assets", "tables" })
            {
                CopyFolder(Path.Combine(gameContent, part), Path.Combine(staging, part));
                CopyFolder(Path.Combine(testContentDir, part), Path.Combine(staging, part));
            }
            var pipeline = new PackPipeline
            {
                Steps = { new TableStep(typeof(Game.GameAssemblyMarker).Assembly), new BuildInfoStep() },
            };
            pipeline.Run(new PackContext(staging, outDir, platform) { Log = log ?? (_ => { }) });
        }
        finally
        {
            Directory.Delete(staging, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static bool IsInside(string path, string folder)
    {
        var full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
