/*
 * Builds the table database in two stages: each JSON file is matched to a row class and
 * registered, then the builder fills a temporary database whose bytes go into the package through
 * WriteFile. Content without a tables folder gets no database.
 */
using System.Reflection;
using PackBuilder.Tables;

namespace PackBuilder;

/// <summary>
/// Writes "Local.db" from content/tables: one JSON file per table, each typed by the game's row class of the
/// same name. A table file without a row class fails the build.
/// </summary>
public sealed class TableStep : IPackStep
{
    public TableStep(params Assembly[] rowAssemblies) => RowAssemblies = rowAssemblies;

    public IReadOnlyList<Assembly> RowAssemblies { get; }

    public string Name => "tables";

    public void Run(PackContext context)
    {
        var folder = Path.Combine(context.ContentDir, "tables");
        if (!Directory.Exists(folder))
            return;
        var builder = new TableDatabaseBuilder();
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var table = Path.GetFileNameWithoutExtension(file);
            // The match is case-sensitive and ignores the namespace; the class must be concrete
            // with a public parameterless constructor. The first match in assembly order wins.
            var rowType = RowAssemblies.SelectMany(a => a.GetTypes())
                .FirstOrDefault(t => t.Name == table && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);
            if (rowType == null)
                throw new PackBuildException($"table file {table}.json has no row class named {table}");
            builder.Register(rowType);
        }
        // The random name keeps runs sharing an output folder apart, and the finally block removes
        // the file even when the build fails.
        var temp = Path.Combine(context.OutDir, ".tables-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            var counts = builder.Build(folder, temp);
            context.WriteFile(Framework.SqliteLoder.DBPATH, File.ReadAllBytes(temp));
            context.Log("tables: " + string.Join(", ", counts.Select(c => $"{c.Key} {c.Value}")));
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
