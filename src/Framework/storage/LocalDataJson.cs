/*
 * Converts the record to and from the JSON text that LocalDataManager keeps in the save file.
 * Write encrypts the password once and runs WriteValues twice, with an empty and an underscore
 * prefix. Read folds both spellings onto the same field, so either set alone is enough to restore
 * the record. A value of the wrong type throws, and LocalDataManager.Init answers that by moving
 * the save aside and starting a fresh record.
 */
using System.Text;
using System.Text.Json;

namespace Framework;

/// <summary>
/// The record's JSON text: every value under its property name, then again under its field name, in one order.
/// Read back by name straight into the fields, so reading never triggers a save.
/// </summary>
internal static class LocalDataJson
{
    public static string Write(LocalData data, PasswordProtector protector)
    {
        // Encrypted once and shared by both copies: each Protect call draws a new nonce, so two
        // calls would give different texts for the same password.
        var password = protector.Protect(data._Passwd ?? "");
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            WriteValues(writer, "", data, password);
            WriteValues(writer, "_", data, password);
            writer.WriteEndObject();
        }
        // The writer must be disposed before this, since disposing flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static LocalData Read(string text, PasswordProtector protector)
    {
        var data = new LocalData();
        using var json = JsonDocument.Parse(text);
        foreach (var item in json.RootElement.EnumerateObject())
        {
            var value = item.Value;
            // One leading underscore is dropped, so "LoginType" and "_LoginType" reach the same
            // case. The later entry wins: 1 followed by 2 leaves 2. Unknown names are skipped, and
            // missing ones keep the defaults of a new record.
            var name = item.Name.StartsWith('_') ? item.Name[1..] : item.Name;
            switch (name)
            {
                case "Passwd": data._Passwd = protector.Unprotect(Text(value)); break;
                case "Account": data._Account = Text(value); break;
                case "LoginType": data._LoginType = value.GetInt32(); break;
                case "MacID": data._MacID = Text(value); break;
                case "Platform": data._Platform = Text(value); break;
                case "oldLowVelmorDatas": data._oldLowVelmorDatas = Numbers(value); break;
                case "oldMiddleVelmorDatas": data._oldMiddleVelmorDatas = Numbers(value); break;
                case "oldHighVelmorDatas": data._oldHighVelmorDatas = Numbers(value); break;
                case "IsDeviceActive": data._IsDeviceActive = value.GetBoolean(); break;
                case "IsShowPutSixTip": data._IsShowPutSixTip = value.GetBoolean(); break;
                // GetInt16 throws outside -32768 to 32767, so 40000 fails the whole read instead
                // of wrapping.
                case "THAccSrc": data._THAccSrc = value.GetInt16(); break;
            }
        }
        return data;
    }

    /// <summary>
    /// The names after the prefix must match the cases in Read; a value added here alone would be
    /// written but not restored.
    /// </summary>
    private static void WriteValues(Utf8JsonWriter writer, string prefix, LocalData data, string password)
    {
        writer.WriteString(prefix + "Passwd", password);
        writer.WriteString(prefix + "Account", data._Account);
        writer.WriteNumber(prefix + "LoginType", data._LoginType);
        writer.WriteString(prefix + "MacID", data._MacID);
        writer.WriteString(prefix + "Platform", data._Platform);
        WriteNumbers(writer, prefix + "oldLowVelmorDatas", data._oldLowVelmorDatas);
        WriteNumbers(writer, prefix + "oldMiddleVelmorDatas", data._oldMiddleVelmorDatas);
        WriteNumbers(writer, prefix + "oldHighVelmorDatas", data._oldHighVelmorDatas);
        writer.WriteBoolean(prefix + "IsDeviceActive", data._IsDeviceActive);
        writer.WriteBoolean(prefix + "IsShowPutSixTip", data._IsShowPutSixTip);
        writer.WriteNumber(prefix + "THAccSrc", data._THAccSrc);
    }

    /// <summary>
    /// A null list is written as an empty array, so it comes back as an empty list.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, string name, List<int>? values)
    {
        writer.WriteStartArray(name);
        foreach (var v in values ?? new List<int>())
            writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    /// <summary>
    /// WriteString stores a null string as JSON null, which becomes an empty text here; a number or
    /// flag throws.
    /// </summary>
    private static string Text(JsonElement value) =>
        value.ValueKind == JsonValueKind.Null ? "" : value.GetString() ?? "";

    /// <summary>
    /// JSON null gives an empty list; anything else must be an array of 32-bit whole numbers, or
    /// the read throws.
    /// </summary>
    private static List<int> Numbers(JsonElement value) =>
        value.ValueKind == JsonValueKind.Null ? new List<int>() : value.EnumerateArray().Select(v => v.GetInt32()).ToList();
}
