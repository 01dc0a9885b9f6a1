/*
 * Loads the game's tables from a SQLite file into one in-memory rule set, so later lookups never
 * touch the database. Load reads table after table through Rows, which returns untyped cells, and
 * converts them with Int and IntArray. The instance is built only after every table has been read,
 * so a bad cell ends in an exception, not in half-filled rules. Cells are addressed by position:
 * r[n] is the n-th column name passed to Rows, so the name list and the indexes must change
 * together.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Rules;

/// <summary>
/// The game's numbers, read once from the same "Local.db" the client ships: stones, stone types, cut chances,
/// items, system values, withdraw tiers, exchange products and the ids of every Tips text.
/// </summary>
public sealed class GameRules
{
    public const int CoinItem = 1;
    public const int RedPacketItem = 10101;
    public const int WithdrawAmountItem = 10102;

    public IReadOnlyDictionary<int, StoneRow> Stones { get; private init; } = new Dictionary<int, StoneRow>();
    public IReadOnlyDictionary<int, StoneTypeRow> StoneTypes { get; private init; } = new Dictionary<int, StoneTypeRow>();
    /// <summary>Ordered by <see cref="IncisionRow.CurStoneWithDrawMg"/>.</summary>
    public IReadOnlyList<IncisionRow> Incisions { get; private init; } = [];
    public IReadOnlyDictionary<int, ItemRow> Items { get; private init; } = new Dictionary<int, ItemRow>();
    public IReadOnlyDictionary<string, int> SystemValues { get; private init; } = new Dictionary<string, int>();
    /// <summary>In table order.</summary>
    public IReadOnlyList<WithdrawRow> Withdraws { get; private init; } = [];
    public IReadOnlyDictionary<int, ExchangeRow> Exchanges { get; private init; } = new Dictionary<int, ExchangeRow>();
    public IReadOnlySet<int> TipIds { get; private init; } = new HashSet<int>();

    /// <summary>
    /// The fallback applies only when the key is absent. A stored 0 is returned as 0, so "Chainsaw"
    /// = 0 makes MaxBlades 1 through its clamp, not 5.
    /// </summary>
    public int SystemValue(string key, int fallback) => SystemValues.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Maximum number of saw blades.</summary>
    public int MaxBlades => Math.Max(1, SystemValue("Chainsaw", 5));

    /// <summary>Seconds to recharge one blade.</summary>
    public int BladeSeconds => Math.Max(1, SystemValue("ChainsawCD", 600));

    /// <summary>Free-coin adverts paid per local day.</summary>
    public int FreeCoinsPerDay => Math.Max(0, SystemValue("FreeCoinDailyMax", 10));

    public static GameRules Load(string databasePath)
    {
        // Checked up front so that the caller gets an exception carrying the path; a read-only
        // open does not create a missing file.
        if (!File.Exists(databasePath))
            throw new FileNotFoundException("no table database at " + databasePath, databasePath);
        // Without pooling, disposing the connection really closes it, so the file is not held open
        // after loading.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();

        var stones = new Dictionary<int, StoneRow>();
        // Assigning through the indexer lets a repeated Id overwrite the earlier row, where Add
        // would throw.
        foreach (var r in Rows(connection, "Stone", "Id", "Type", "SizeLevel", "Price"))
            stones[Int(r[0])] = new StoneRow(Int(r[0]), Int(r[1]), Int(r[2]), Int(r[3]));

        var types = new Dictionary<int, StoneTypeRow>();
        foreach (var r in Rows(connection, "StoneType", "Id", "CostChainsawIncision", "CostChainsawOpenWindow"))
            types[Int(r[0])] = new StoneTypeRow(Int(r[0]), Int(r[1]), Int(r[2]));

        // The Id tie-break keeps rows with equal CurStoneWithDrawMg in a fixed order, whatever
        // their order in the table.
        var incisions = Rows(connection, "StoneIncision", "Id", "CurStoneWithDrawMg", "IncisionSuccRate", "SizeLevelReward")
            .Select(r => new IncisionRow(Int(r[0]), Int(r[1]), Int(r[2]), IntArray(r[3])))
            .OrderBy(r => r.CurStoneWithDrawMg).ThenBy(r => r.Id).ToList();

        var items = new Dictionary<int, ItemRow>();
        foreach (var r in Rows(connection, "Item", "Id", "InitCount", "LookAdCount"))
            items[Int(r[0])] = new ItemRow(Int(r[0]), Int(r[1]), Int(r[2]));

        // A later row with the same key wins, as on the client.
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        // A row whose key is NULL or not text is skipped before its value is converted, so that
        // value cannot make the load fail.
        foreach (var r in Rows(connection, "SystemControl", "Key", "Value"))
            if (r[0] is string key)
                values[key] = Int(r[1]);

        var withdraws = Rows(connection, "WithDraw", "Id", "ProductID", "TotalLookAdCount", "TotalStoneIncisionCount", "TotalLoginCount")
            .Select(r => new WithdrawRow(Int(r[0]), Int(r[1]), Int(r[2]), Int(r[3]), Int(r[4]))).ToList();

        var exchanges = new Dictionary<int, ExchangeRow>();
        foreach (var r in Rows(connection, "exchangecfg", "Id", "yuan", "allLimit", "dailyLimit"))
        {
            var id = Int(r[0]);
            // The amount must be stored as text: a numeric or NULL cell becomes null here and is
            // rejected. Invariant parsing reads "0.3" alike under every server locale, giving a
            // RedPacketCost of 3000 and a Fen of 30.
            if (!decimal.TryParse(r[1] as string, NumberStyles.Number, CultureInfo.InvariantCulture, out var yuan) || yuan < 0)
                throw new InvalidDataException("exchangecfg row " + id + " has no valid yuan amount");
            var limits = IntArray(r[2]);
            var daily = IntArray(r[3]);
            // Only the first element of each array counts. A missing or non-positive total limit
            // becomes 1, while a missing or negative daily limit becomes 0, meaning none: "[3,5]"
            // and "[-2]" give 3 and 0.
            exchanges[id] = new ExchangeRow(id, yuan, limits.Length > 0 && limits[0] > 0 ? limits[0] : 1, daily.Length > 0 ? Math.Max(0, daily[0]) : 0);
        }

        var tips = new HashSet<int>();
        foreach (var r in Rows(connection, "Tips", "Id"))
            tips.Add(Int(r[0]));

        return new GameRules
        {
            Stones = stones,
            StoneTypes = types,
            Incisions = incisions,
            Items = items,
            SystemValues = values,
            Withdraws = withdraws,
            Exchanges = exchanges,
            TipIds = tips,
        };
    }

    /// <summary>Rows of a table in its stored order; an absent table gives none.</summary>
    private static List<object?[]> Rows(SqliteConnection connection, string table, params string[] columns)
    {
        using (var probe = connection.CreateCommand())
        {
            // Selecting from an absent table would throw, hence this probe. The name comparison is
            // case-sensitive, so a table spelled in another case counts as absent.
            probe.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
            probe.Parameters.AddWithValue("$name", table);
            if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                return [];
        }
        using var command = connection.CreateCommand();
        // Table and column names are our own constants, never outside input.
        command.CommandText = "SELECT " + string.Join(", ", columns.Select(c => "\"" + c + "\"")) + " FROM \"" + table + "\" ORDER BY rowid";
        using var reader = command.ExecuteReader();
        // Rows are copied out because the reader is disposed on return.
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[columns.Length];
            // DBNull is turned into null, which Int reads as 0 and IntArray as an empty array.
            for (var i = 0; i < columns.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// SQLite integers arrive as long; one outside the int range, such as 3000000000, throws
    /// OverflowException rather than wrapping. Text like "12" is accepted, but "1.5" or a
    /// floating-point cell throws.
    /// </summary>
    private static int Int(object? value) => value switch
    {
        null => 0,
        long l => checked((int)l),
        int i => i,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
        _ => throw new InvalidDataException("not an integer column value: " + value),
    };

    // Array columns are stored as JSON text.
    private static int[] IntArray(object? value)
    {
        // Unlike Int, a cell of the wrong type gives an empty array instead of an exception;
        // malformed JSON text still throws.
        if (value is not string text || text.Length == 0)
            return [];
        return JsonSerializer.Deserialize<int[]>(text) ?? [];
    }
}
