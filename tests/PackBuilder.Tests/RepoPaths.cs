/*
 * Finds the repository's content folder by climbing from the test binaries until one directory
 * holds both content/assets and the solution file. Asking for both keeps a lone content folder
 * lower down from matching; reaching the root throws.
 */
namespace PackBuilder.Tests;

internal static class RepoPaths
{
    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    public static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "assets");
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("content folder not found");
        }
    }
}
