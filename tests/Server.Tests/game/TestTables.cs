/*
 * Writes a small "Local.db" whose numbers the tests also read as constants, so the data and the
 * expected results come from one place. Write creates the tables and fills them from the constants
 * and arrays above it, then returns the file's path for use as the server's table database. The
 * rows refer to each other by id: stones name a stone type, and withdraw tiers name an exchange
 * product.
 */
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>
/// A small table database with the columns the client's "Local.db" has, and rows chosen so every rule shows:
/// stone 1 (small, price 1000), 2 (medium, 3000), 3 (large, 5000); blades 5 of 600 s; one free tier, one gated one,
/// one taken once a day (three times in all); three free-coin adverts a day.
/// </summary>
public static class TestTables
{
    /// <summary>
    /// These are row ids; here each also equals the stone's size level, 1 to 3.
    /// </summary>
    public const int SmallStone = 1, MediumStone = 2, LargeStone = 3;
    /// <summary>
    /// Enough for sixteen large stones at 5000 each.
    /// </summary>
    public const int InitCoins = 80_000;
    public const int AdvertCoins = 50_000;
    public const int AdvertFactor = 2;
    /// <summary>
    /// The large stone is of type 2, which costs two blades a cut, so five blades allow two such
    /// cuts and leave one over.
    /// </summary>
    public const int Blades = 5, BladeSeconds = 600;
    public const int FreeProduct = 12, GatedProduct = 13, DailyProduct = 14;
    public const int FreeCoinsPerDay = 3;

    /// <summary>
    /// Type must be an id in StoneTypes: the small and medium stones share type 1, the large one
    /// has type 2.
    /// </summary>
    public static readonly (int Id, int Type, int Size, int Price)[] Stones =
    [
        (SmallStone, 1, 1, 1000),
        (MediumStone, 1, 2, 3000),
        (LargeStone, 2, 3, 5000),
    ];

    /// <summary>Stone type id -> blades a cut costs.</summary>
    public static readonly (int Id, int Incision)[] StoneTypes = [(1, 1), (2, 2)];

    /// <summary>Success chance bands by the player's withdraw amount (below each bound), with the reward by size.</summary>
    public static readonly (int Id, int From, int Rate, string Rewards)[] Incisions =
    [
        (1, 5000, 90, "[100,200,300]"),
        (2, 50000, 10, "[10,20,30]"),
    ];

    /// <summary>
    /// The ids 1 to 15 and six single ones. An error code that a test looks up among the tips, such
    /// as ServerErrors.ServerBusy, has to be in this list.
    /// </summary>
    public static readonly int[] Tips = [.. Enumerable.Range(1, 15), 524, 531, 543, 553, 573, 100120];

    /// <summary>
    /// The folder must exist and hold no tables from an earlier call, since CREATE TABLE fails on a
    /// name that is taken. A test that needs a richer or poorer player passes initCoins; the other
    /// rows stay the same.
    /// </summary>
    public static string Write(string folder, int initCoins = InitCoins)
    {
        var path = Path.Combine(folder, "Local.db");
        // Pooling is off so that the file is closed before its path is returned.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            Run(connection, """
                CREATE TABLE Stone(Id INTEGER PRIMARY KEY, Type INTEGER, SizeLevel INTEGER, Price INTEGER);
                CREATE TABLE StoneType(Id INTEGER PRIMARY KEY, CostBattery INTEGER, CostChainsawOpenWindow INTEGER, CostChainsawIncision INTEGER, Name TEXT, Material TEXT, WenLiImage TEXT);
                CREATE TABLE StoneIncision(Id INTEGER PRIMARY KEY, CurStoneWithDrawMg INTEGER, IncisionSuccRate INTEGER, SizeLevelReward TEXT);
                CREATE TABLE Item(Id INTEGER PRIMARY KEY, Type INTEGER, Name TEXT, Des TEXT, InitCount INTEGER, LookAdCount INTEGER);
                CREATE TABLE SystemControl(Id INTEGER PRIMARY KEY, Key TEXT, Value INTEGER, Des TEXT);
                CREATE TABLE WithDraw(Id INTEGER PRIMARY KEY, ProductID INTEGER, TotalLookAdCount INTEGER, TotalStoneIncisionCount INTEGER, TotalLoginCount INTEGER);
                CREATE TABLE exchangecfg(Id INTEGER PRIMARY KEY, GameId INTEGER, name TEXT, desc TEXT, tag INTEGER, costype INTEGER, cost INTEGER, yuan TEXT, gift INTEGER, giftKind INTEGER, store INTEGER, seeVIP TEXT, buyVIP TEXT, dailyLimit TEXT, allLimit TEXT, delay INTEGER, sourceid INTEGER, SignInTotalCount INTEGER, UnlickVelmorIds TEXT);
                CREATE TABLE Tips(Id INTEGER PRIMARY KEY, Des TEXT);
                """);
            foreach (var s in Stones)
                Run(connection, $"INSERT INTO Stone VALUES({s.Id}, {s.Type}, {s.Size}, {s.Price})");
            // Only the incision cost varies. Type 2 becomes (2, 0, 1, 2, 'type2', 'm2', '[]'): no
            // battery, one blade to open a window, two to cut.
            foreach (var t in StoneTypes)
                Run(connection, $"INSERT INTO StoneType VALUES({t.Id}, 0, 1, {t.Incision}, 'type{t.Id}', 'm{t.Id}', '[]')");
            foreach (var i in Incisions)
                Run(connection, $"INSERT INTO StoneIncision VALUES({i.Id}, {i.From}, {i.Rate}, '{i.Rewards}')");
            // The last two values are the starting count and the amount for an advert; the two
            // items after it have zero for both.
            Run(connection, $"INSERT INTO Item VALUES(1, 1, '金币', '', {initCoins}, {AdvertCoins})");
            Run(connection, "INSERT INTO Item VALUES(10101, 2, '红包', '', 0, 0)");
            Run(connection, "INSERT INTO Item VALUES(10102, 2, '提现额', '', 0, 0)");
            Run(connection, $"INSERT INTO SystemControl VALUES(1, 'Chainsaw', {Blades}, '')");
            Run(connection, $"INSERT INTO SystemControl VALUES(2, 'ChainsawCD', {BladeSeconds}, '')");
            Run(connection, $"INSERT INTO SystemControl VALUES(3, 'StoneIncisionAddRedpacketLookAd', {AdvertFactor}, '')");
            // The same figure as the upper bound of the second band in Incisions; change them
            // together.
            Run(connection, "INSERT INTO SystemControl VALUES(4, 'StoneWithDrawMaxMg', 50000, '')");
            Run(connection, $"INSERT INTO SystemControl VALUES(5, 'FreeCoinDailyMax', {FreeCoinsPerDay}, '')");
            Run(connection, $"INSERT INTO WithDraw VALUES(1, {FreeProduct}, 0, 0, 0)");
            // The gate is three adverts, two cuts and two logins, in column order; the other two
            // tiers have zeros there.
            Run(connection, $"INSERT INTO WithDraw VALUES(2, {GatedProduct}, 3, 2, 2)");
            Run(connection, $"INSERT INTO WithDraw VALUES(3, {DailyProduct}, 0, 0, 0)");
            // Columns not named stay NULL, so this product and the next have a total limit but no
            // daily one.
            Run(connection, $"INSERT INTO exchangecfg(Id, yuan, allLimit) VALUES({FreeProduct}, '0.05', '[1]')");
            Run(connection, $"INSERT INTO exchangecfg(Id, yuan, allLimit) VALUES({GatedProduct}, '0.5', '[1]')");
            // The limits are text holding a bracketed list: one a day, three in all.
            Run(connection, $"INSERT INTO exchangecfg(Id, yuan, dailyLimit, allLimit) VALUES({DailyProduct}, '0.1', '[1]', '[3]')");
            foreach (var id in Tips)
                Run(connection, $"INSERT INTO Tips VALUES({id}, 'tip {id}')");
        }
        return path;
    }

    /// <summary>
    /// Throws for an id that is not in Stones, so a mistyped stone fails the test at once.
    /// </summary>
    public static int Price(int stone) => Stones.Single(s => s.Id == stone).Price;

    /// <summary>
    /// The text may hold several statements: the whole CREATE TABLE batch goes through one call.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
