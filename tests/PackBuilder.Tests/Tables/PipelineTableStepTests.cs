/*
 * Runs TableStep over one JSON table file in a temporary folder and checks the database it writes,
 * or the exception it throws. Context lays out the content folder and the PackContext for each
 * test, and Dispose deletes the folder.
 */
using Framework;

namespace PackBuilder.Tests.Tables;

public sealed class PipelineTableStepTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tablestep").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private PackContext Context(string tableFile, string json)
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        File.WriteAllText(Path.Combine(content, "tables", tableFile), json);
        return new PackContext(content, Path.Combine(_root, "out")) { Log = _ => { } };
    }

    [Fact]
    public void Table_files_are_typed_by_the_row_class_of_the_same_name_and_the_record_comes_last()
    {
        var ctx = Context("EveryKindRow.json", """[{"Id": 3, "Name": "石", "Ints": [1, 2]}]""");
        var pipeline = new PackPipeline();
        // The default steps are dropped so that just the two added here run, in this order.
        pipeline.Steps.Clear();
        pipeline.Steps.Add(new TableStep(typeof(EveryKindRow).Assembly));
        pipeline.Steps.Add(new BuildInfoStep());
        pipeline.Run(ctx);

        // WrittenFiles keeps the order of writing, so this also proves that the build record
        // follows the database.
        Assert.Equal(new[] { "Local.db", "PackageBuild.Info" }, ctx.WrittenFiles);
        using var db = SqliteDatabase.Open(Path.Combine(ctx.PlatformDir, "Local.db"), DatabaseMode.ReadOnly);
        using var statement = db.Prepare("select Name from EveryKindRow where Id = 3");
        Assert.True(statement.Step());
        Assert.Equal("石", statement.GetValue(0));
    }

    [Fact]
    public void A_table_file_without_a_row_class_fails_the_build()
    {
        var ctx = Context("NoSuchRow.json", "[]");
        // The file name without its extension picks the row class, and the message must name the
        // one not found.
        var ex = Assert.Throws<PackBuildException>(() => new TableStep(typeof(EveryKindRow).Assembly).Run(ctx));
        Assert.Contains("NoSuchRow", ex.Message);
    }
}
