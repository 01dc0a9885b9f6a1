using PackBuilder.Tables;

namespace PackBuilder;

/// <summary>Writes the build record last: a package check that sees it knows every other file is in place.</summary>
public sealed class BuildInfoStep : IPackStep
{
    public string Name => "build record";

    public void Run(PackContext context)
    {
        PackageBuildInfoWriter.Write(context.OutDir, context.Platform);
        context.WrittenFiles.Add(PackageBuildInfoWriter.FileName);
    }
}
