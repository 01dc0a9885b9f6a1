using System.Text;
using Game.Net;

namespace Server.Net;

/// <summary>Writes a reply as the binary frame the client decodes: UTF-8 JSON under the key "ResponseData".</summary>
public static class ReplyFrame
{
    public static byte[] Encode(Reply reply) =>
        Encoding.UTF8.GetBytes(RequestWriter.ReplyFrame(reply.RspName, reply.RspData, reply.Code, reply.Message));
}
