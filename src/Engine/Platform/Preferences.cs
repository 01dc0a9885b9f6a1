/*
 * Keeps the preferences in memory as JSON nodes and mirrors them to one file. The first access
 * loads the file; after that reads come from memory, while each change rewrites the whole file
 * before returning. One lock guards the loaded values, and the private Values, Load and Save rely
 * on their caller holding it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value preferences store: ints, floats and texts in one JSON file under the config folder,
/// rewritten atomically on every change so a crash never loses the player's switches.
/// </summary>
public static class Preferences
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Null means not loaded yet; setting FilePath returns it to null, so the next access reads the
    /// new file.
    /// </summary>
    private static Dictionary<string, JsonNode?>? s_values;
    private static string? s_path;

    /// <summary>The store's file; tests point it at a temporary folder.</summary>
    public static string FilePath
    {
        get => s_path ??= Path.Combine(Application.ConfigPath, "prefs.json");
        set
        {
            lock (s_lock)
            {
                s_path = value;
                s_values = null;
            }
        }
    }

    /// <summary>
    /// True also for a key stored as JSON null, for which the getters return their default.
    /// </summary>
    public static bool HasKey(string key)
    {
        lock (s_lock)
            return Values.ContainsKey(key);
    }

    /// <summary>
    /// A missing key or a value that is not a whole number, such as 2.5 or a text, gives the
    /// default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonValue v)
            {
                if (v.TryGetValue<double>(out var d))
                    return (float)d;
                // An int set during this run is held as an int and does not answer as a double, so
                // it needs its own try; numbers read from the file already answered above.
                if (v.TryGetValue<int>(out var i))
                    return i;
            }
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>
    /// Goes through the shortest text so the file stays readable: 0.1f is stored as 0.1, where a
    /// plain cast gives 0.10000000149011612. Reading it back as a float yields the same value.
    /// </summary>
    public static void SetFloat(string key, float value) =>
        Set(key, JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            // Removing an absent key leaves the file unwritten.
            if (Values.Remove(key))
                Save();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            Save();
        }
    }

    private static void Set(string key, JsonNode value)
    {
        lock (s_lock)
        {
            Values[key] = value;
            Save();
        }
    }

    private static Dictionary<string, JsonNode?> Values => s_values ??= Load();

    private static Dictionary<string, JsonNode?> Load()
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(FilePath) && JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject obj)
            {
                // A JSON node can have only one parent, so the values are cloned to free them from
                // the parsed object.
                foreach (var pair in obj)
                    result[pair.Key] = pair.Value?.DeepClone();
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("preferences unreadable, starting empty: " + ex.Message);
        }
        return result;
    }

    private static void Save()
    {
        // Clones again for the same reason: nodes placed in this object directly would keep it as
        // parent and the next save would throw.
        var obj = new JsonObject();
        foreach (var pair in Values)
            obj[pair.Key] = pair.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, so the next save that succeeds writes it too.
            EngineLog.LogWarning("preferences not saved: " + ex.Message);
        }
    }
}
