using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Net;

/// <summary>Writes a reply as the binary frame the client decodes: UTF-8 JSON under the key "ResponseData".</summary>
public static class ReplyFrame
{
    public const int RspId = 100;

    public static byte[] Encode(Reply reply)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ResponseData");
            writer.WriteNumber("Code", reply.Code);
            writer.WriteString("Message", reply.Message);
            writer.WriteNumber("RspID", RspId);
            writer.WriteString("RspName", reply.RspName);
            writer.WritePropertyName("RspData");
            if (reply.RspData is JsonObject data)
                data.WriteTo(writer);
            else
                writer.WriteNullValue();
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
