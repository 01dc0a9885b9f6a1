using System.Diagnostics;

namespace PackBuilder;

/// <summary>Runs the package steps in order. Later steps are appended to <see cref="Steps"/>.</summary>
public sealed class PackPipeline
{
    public List<IPackStep> Steps { get; } = new() { new BundleStep(), new ManifestStep() };

    /// <summary>
    /// The full package of the game: bundles, manifest, table database, the signed module, the hot update's lists
    /// and file server folder (when one is named), and the build record last.
    /// </summary>
    public static PackPipeline ForGame(string keyFolder, string? fileServerFolder = null, int version = 1)
    {
        var pipeline = new PackPipeline();
        pipeline.Steps.Add(new TableStep(typeof(Game.GameAssemblyMarker).Assembly));
        pipeline.Steps.Add(new ModuleStep(typeof(Game.GameAssemblyMarker).Assembly.Location, keyFolder));
        if (fileServerFolder != null)
            pipeline.Steps.Add(new HotUpdateStep(fileServerFolder, version));
        pipeline.Steps.Add(new BuildInfoStep());
        return pipeline;
    }

    public void Run(PackContext context)
    {
        foreach (var step in Steps)
        {
            var watch = Stopwatch.StartNew();
            step.Run(context);
            context.Log($"{step.Name}: {watch.ElapsedMilliseconds} ms");
        }
    }
}
