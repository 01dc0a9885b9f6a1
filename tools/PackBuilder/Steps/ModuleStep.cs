/*
 * Runs ModulePackStep and records its output in the context, ready for steps that follow.
 */
namespace PackBuilder;

/// <summary>Puts the signed game assembly into the package as the hot-fix module.</summary>
public sealed class ModuleStep : IPackStep
{
    public ModuleStep(string gameAssemblyPath, string keyFolder)
    {
        GameAssemblyPath = gameAssemblyPath;
        KeyFolder = keyFolder;
    }

    public string GameAssemblyPath { get; }

    public string KeyFolder { get; }

    public string Name => "module";

    public void Run(PackContext context)
    {
        var dll = ModulePackStep.Run(GameAssemblyPath, context.PlatformDir, KeyFolder);
        // ModulePackStep writes its files without context.WriteFile, so they are added to
        // WrittenFiles here. Listing the folder covers the symbols, which exist only for some
        // builds.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(dll)!).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (File.Exists(file))
                context.WrittenFiles.Add(Path.GetRelativePath(context.PlatformDir, file).Replace('\\', '/'));
        }
    }
}
