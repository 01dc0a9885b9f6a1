using System.Diagnostics;

namespace PackBuilder;

/// <summary>Runs the package steps in order. Later steps are appended to <see cref="Steps"/>.</summary>
public sealed class PackPipeline
{
    public List<IPackStep> Steps { get; } = new() { new BundleStep(), new ManifestStep() };

    /// <summary>The full package of the game: bundles, manifest, table database, the signed module, build record.</summary>
    public static PackPipeline ForGame(string keyFolder) => new()
    {
        Steps =
        {
            new TableStep(typeof(Game.GameAssemblyMarker).Assembly),
            new ModuleStep(typeof(Game.GameAssemblyMarker).Assembly.Location, keyFolder),
            new BuildInfoStep(),
        },
    };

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
