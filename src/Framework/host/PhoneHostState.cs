using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Framework;

/// <summary>
/// What the stand-in remembers between runs: the device's ids and the platform user id, so the device looks the
/// same to the servers every time the program starts on this machine.
/// </summary>
public sealed class PhoneHostState
{
    public const string FileName = "phone-host.json";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = true };

    public string OAID = "";
    public string IMEI = "";
    public string AndroidID = "";
    public string Uid = "";

    /// <summary>The platform's login ticket of this device's user: the same player gets the same game account each start.</summary>
    public string Ticket = "";

    public static string PathOnThisMachine => Path.Combine(Application.ConfigPath, FileName);

    /// <summary>Reads the saved ids; missing or unreadable state gets fresh ids, written back at once.</summary>
    public static PhoneHostState LoadOrCreate(string path)
    {
        PhoneHostState? state = null;
        try
        {
            if (File.Exists(path))
                state = JsonSerializer.Deserialize<PhoneHostState>(File.ReadAllText(path), s_json);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("phone host state unreadable, new ids: " + e.Message);
        }
        if (state != null && state.OAID.Length > 0 && state.AndroidID.Length > 0 && state.Uid.Length > 0 && state.Ticket.Length > 0)
            return state;
        if (state != null && state.OAID.Length > 0 && state.AndroidID.Length > 0 && state.Uid.Length > 0)
        {
            // A state file from before tickets were kept: keep its ids, add the ticket.
            state.Ticket = NewTicket();
            Save(path, state);
            return state;
        }
        state = new PhoneHostState
        {
            Ticket = NewTicket(),
            OAID = Guid.NewGuid().ToString("D"),
            // Phones since Android 10 give apps no IMEI; the game then falls back on the others.
            IMEI = "",
            AndroidID = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Uid = RandomNumberGenerator.GetInt32(10_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Save(path, state);
        return state;
    }

    private static string NewTicket() => "tk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static void Save(string path, PhoneHostState state)
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state, s_json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("phone host state not saved: " + e.Message);
        }
    }
}
