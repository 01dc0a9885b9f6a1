using PackBuilder.Version;

namespace PackBuilder;

/// <summary>Writes the version file and file list and fills the file server's folder for the hot update.</summary>
public sealed class HotUpdateStep : IPackStep
{
    public HotUpdateStep(string fileServerFolder, int version)
    {
        FileServerFolder = fileServerFolder;
        Version = version;
    }

    public string FileServerFolder { get; }

    public int Version { get; }

    public string Name => "hot update files";

    public void Run(PackContext context) =>
        HotUpdateFilesStep.Run(context.OutDir, context.Platform, Version, FileServerFolder);
}
