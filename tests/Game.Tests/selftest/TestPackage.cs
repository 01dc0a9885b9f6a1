using PackBuilder;

namespace Game.Tests.SelfTest;

/// <summary>The self-test package built once by the package tool from content/test into a temporary folder.</summary>
public sealed class TestPackage : IDisposable
{
    public TestPackage()
    {
        Folder = Directory.CreateTempSubdirectory("tavix-testpkg-").FullName;
        TestPackageStep.Build(Path.Combine(ContentRoot, TestPackageStep.ContentFolder), Folder);
    }

    public string Folder { get; }

    public static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("content folder not found");
        }
    }

    /// <summary>Every file of the package with its bytes' hash, to show that a run changed nothing.</summary>
    public Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(Folder, f),
            f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    public void Dispose() => Directory.Delete(Folder, true);
}
