/*
 * Compares two ways of reading the same reply frame: parsing it with JsonDocument alone, and
 * taking it through decoding, a JSON tree and mapping onto a typed record. Setup builds the frame
 * once, and both benchmarks then read those same bytes, so the ratio to the baseline shows what
 * the client's own path adds.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Game.Net;

namespace NetBench;

/// <summary>What one reply costs the client from frame bytes to its record, against the platform parser alone.</summary>
[MemoryDiagnoser]
public class ReplyBenchmarks
{
    /// <summary>
    /// Passed to the decoder on each call, so its buffer is not allocated anew for every reply.
    /// </summary>
    private readonly StringBuilder _outString = new(4096);
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        var reply = new S2C_StoneBuyRsp
        {
            Req = new C2S_StoneBuyReq { StoneIndex = 2 },
            Error = 0,
            TavixGameData = new TavixGameData
            {
                UserID = 100234, CurStoneBuyId = 203, CurStoneBuyState = "init", CurStoneBuyPrefab = 4, TotalStoneBuyCount = 17,
                TotalStoneIncisionCount = 15, TotalLookAdCount = 9,
                CurStones = "[{\"Id\":101,\"Prefab\":1},{\"Id\":202,\"Prefab\":3},{\"Id\":303,\"Prefab\":5},{\"Id\":402,\"Prefab\":2}]",
                IsReceivedInitProp = 1, TodayLookAdCount = 3, DailyDataUpdateTime = "2026-12-26 08:00:00", CompleteGuideStep = "1111",
                ChainsawFullTime = "2026-12-26 18:25:00", LoginTime = 1798301000, ConsecutiveLoginDays = 2, TotalLoginCount = 5,
            },
            Rewards = [new RewardData { Id = 1, Count = -25000 }],
        };
        // Encoding happens here, outside the timed methods, so writing the frame does not count.
        _frame = Encoding.UTF8.GetBytes(RequestWriter.ReplyFrame(RspNames.S2C_StoneBuyRsp, reply));
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json parses the frame (JsonDocument)")]
    public int ParseOnly()
    {
        // Pooled memory behind the document is returned on dispose, which is therefore part of the
        // measured cost.
        using var doc = JsonDocument.Parse(_frame);
        return doc.RootElement.GetProperty("ResponseData").GetProperty("RspData").GetProperty("Error").GetInt32();
    }

    [Benchmark(Description = "decode, tree, map onto the record")]
    public int DecodeAndMap()
    {
        var text = ReplyDecoder.Decode(_frame, _outString);
        var envelope = (JsonObject)JsonNode.Parse(text)!["ResponseData"]!;
        var rsp = ReplyMapper.Map<S2C_StoneBuyRsp>(envelope["RspData"])!;
        // Returning a value built from mapped fields keeps the work from being optimised away.
        return rsp.Error + rsp.TavixGameData!.CurStoneBuyId;
    }

    /// <summary>
    /// Zero until Setup has run.
    /// </summary>
    public int FrameBytes => _frame.Length;
}
