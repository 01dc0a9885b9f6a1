/*
 * Runs the query builder of SqliteHelper.DB against a small table of APITestHero rows. Insert
 * opens the database and writes the rows that every query test reads, so it has to run first, and
 * Close has to come last. The tests share that one database and only read after Insert, so their
 * expected counts all follow from its three ids.
 */
using System.Text.Json;
using Engine;
using Framework;
using Framework.SelfTest;
using Assert = Framework.SelfTest.Assert;

namespace Tests;

[UnitTest(1, "数据库测试")]
public static class APITest_Sqlite
{
    [UnitTest(1, "初始化数据库")]
    public static void Insert()
    {
        SqliteLoder.LoadOnEditor(Application.StreamingAssetsPath, Application.Platform);
        SqliteHelper.DB.CreateDB<APITestHero>();
        // Ids 1, 2 and 3 are the fixture: adding or changing a row here shifts the counts expected
        // by the queries below.
        SqliteHelper.DB.InsertAll(new List<APITestHero>
        {
            new() { Id = 1 },
            new() { Id = 2 },
            new() { Id = 3 },
        });
    }

    [UnitTest(1, "单条件查询")]
    public static void Select()
    {
        var rows = SqliteHelper.DB.GetTableRuntime().Where("id = 1").FromAll<APITestHero>("*");
        Assert.IsPass(rows.Count == 1 && rows[0].Id == 1, "Fail");
    }

    [UnitTest(1, "Or And语句查询")]
    public static void Select_OR_And()
    {
        // The first condition keeps ids 2 and 3, and the second narrows them to 2.
        var and = SqliteHelper.DB.GetTableRuntime().Where("id > 1").And().Where("id < 3").FromAll<APITestHero>("*");
        EngineLog.Log(JsonSerializer.Serialize(and, TableMapper.JsonOptions));
        Assert.IsPass(and.Count == 1 && and[0].Id == 2, "Fail");

        var or = SqliteHelper.DB.GetTableRuntime().Where("id = 1").Or().Where("id = 3").FromAll<APITestHero>("*");
        EngineLog.Log(JsonSerializer.Serialize(or, TableMapper.JsonOptions));
        // Reading index 1 as id 3 also expects row 1 to come back before row 3.
        Assert.IsPass(or.Count == 2 && or[1].Id == 3, "Fail");
    }

    [UnitTest(1, "Where and 批量查询")]
    public static void MultiSelect_WhereAnd()
    {
        // WhereAnd joins one condition per value, and no row has id 1 and 2 at once, so an empty
        // result is the pass.
        var rows = SqliteHelper.DB.GetTableRuntime().WhereAnd("id", "=", 1, 2).FromAll<APITestHero>("*");
        Assert.IsPass(rows.Count == 0, "Fail");
    }

    [UnitTest(1, "Where or 批量查询")]
    public static void MultiSelect_WhereOr()
    {
        var rows = SqliteHelper.DB.GetTableRuntime().WhereOr("id", "=", 2, 3).FromAll<APITestHero>("*");
        // Looks for each id with Any, so the order of the two rows does not matter here.
        Assert.IsPass(rows.Count == 2 && rows.Any(r => r.Id == 2) && rows.Any(r => r.Id == 3), "Fail");
    }

    /// <summary>A running scene is the engine playing; then the database stays open for the rest of the run.</summary>
    [UnitTest(10000, "关闭")]
    public static void Close()
    {
        if (Scene.Active == null)
            SqliteLoder.Close();
    }
}
