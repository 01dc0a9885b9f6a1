/*
 * Sets up a throwaway content tree for pack tests. Write adds assets and returns the same object
 * so calls can be chained; Build then runs the default pipeline over them for Android and hands
 * back the context for inspection.
 */
using System.Text;

namespace PackBuilder.Tests;

/// <summary>A content folder and an output folder in the temp directory, removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavix-pack-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(Root, "content", "assets"));
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Out => Path.Combine(Root, "out");

    /// <summary>
    /// The encoding leaves out the byte order mark, so the file holds the text's bytes and nothing
    /// else.
    /// </summary>
    public TempContent Write(string assetPath, string text) => Write(assetPath, new UTF8Encoding(false).GetBytes(text));

    public TempContent Write(string assetPath, byte[] bytes)
    {
        var full = Path.Combine(Content, "assets", assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public PackContext Build(bool hashNames = false, string? outDir = null)
    {
        var context = new PackContext(Content, outDir ?? Out, "Android", hashNames) { Log = _ => { } };
        new PackPipeline().Run(context);
        return context;
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so clean-up
        // does not fail a test; other exceptions still surface.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
