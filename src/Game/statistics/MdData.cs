/*
 * Holds the values of one statistics event and turns them into a JSON object. StatisticsManager
 * fills the fields in Collect and posts the text that ToJson returns. The keys are written by
 * hand, so a new field reaches the output only when ToJson gets a line for it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Game.Host;

/// <summary>One statistics record; written with its keys in this order.</summary>
public class MdData
{
    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>
    /// Milliseconds; Collect multiplies the clock's seconds by 1000.
    /// </summary>
    public long event_utime;
    public string event_time = "";
    public int os_id;
    public string device_id = "";
    public string ip = "";
    public int branch_id;
    public long lgn_channel_id;
    public string app_version = "";
    public int game_id;
    public long user_id;
    public string reg_time = "";
    public long reg_channel_id;
    public int gray_channel_id;
    public long gamecoin_num;
    public long redpacket_num;
    public int stage_id;
    public int event_id = 200;
    /// <summary>
    /// A number in text form, so it appears in quotes in the JSON.
    /// </summary>
    public string quvo_platform = "";
    public int scene_id;
    public int group_id;
    public int action_id;
    public int advert_plat_id;
    public int advert_type_id;
    public int advert_pose_id;

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read. Disposal flushes what the
        // writer still holds; without it the text could come out cut short or empty.
        using (var w = new Utf8JsonWriter(buffer, s_writer))
        {
            w.WriteStartObject();
            w.WriteNumber("event_utime", event_utime);
            w.WriteString("event_time", event_time);
            w.WriteNumber("os_id", os_id);
            w.WriteString("device_id", device_id);
            w.WriteString("ip", ip);
            w.WriteNumber("branch_id", branch_id);
            w.WriteNumber("lgn_channel_id", lgn_channel_id);
            w.WriteString("app_version", app_version);
            w.WriteNumber("game_id", game_id);
            w.WriteNumber("user_id", user_id);
            w.WriteString("reg_time", reg_time);
            w.WriteNumber("reg_channel_id", reg_channel_id);
            w.WriteNumber("gray_channel_id", gray_channel_id);
            w.WriteNumber("gamecoin_num", gamecoin_num);
            w.WriteNumber("redpacket_num", redpacket_num);
            w.WriteNumber("stage_id", stage_id);
            w.WriteNumber("event_id", event_id);
            w.WriteString("quvo_platform", quvo_platform);
            w.WriteNumber("scene_id", scene_id);
            w.WriteNumber("group_id", group_id);
            w.WriteNumber("action_id", action_id);
            w.WriteNumber("advert_plat_id", advert_plat_id);
            w.WriteNumber("advert_type_id", advert_type_id);
            w.WriteNumber("advert_pose_id", advert_pose_id);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
