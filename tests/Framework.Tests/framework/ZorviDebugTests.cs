/*
 * Checks the static logging calls and the component that drives their on/off switch. Calls pairs
 * each logging call with its expected level and text, and two theories run that table with the
 * switch on and then off. Every test runs under a comma-decimal culture, which Dispose puts back.
 */
using System.Globalization;
using Engine;

namespace Framework.Tests;

public sealed class ZorviDebugTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ZorviDebugTests()
    {
        // A decimal comma culture shows whether numbers are written culture-free.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _log.Dispose();
    }

    public static TheoryData<string, Action, LogLevel, string> Calls => new()
    {
        { "Log", () => ZorviDebug.Log(1.5), LogLevel.Info, "1.5" },
        { "Log null", () => ZorviDebug.Log(null), LogLevel.Info, "Null" },
        { "Log colour", () => ZorviDebug.Log("ready", "green"), LogLevel.Info, "<color=green>ready</color>" },
        { "LogFormat", () => ZorviDebug.LogFormat("{0}/{1}", 2.25, "x"), LogLevel.Info, "2.25/x" },
        { "LogError", () => ZorviDebug.LogError("下载失败"), LogLevel.Error, "下载失败" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Writes_to_the_engine_log_when_on(string name, Action call, LogLevel level, string text)
    {
        ZorviDebug.isLog = true;
        call();
        // The whole captured sequence is compared, so an extra line fails as well as a wrong one.
        Assert.True(_log.Sink.Lines.SequenceEqual(new[] { (level, text) }), name);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Writes_nothing_when_off(string name, Action call, LogLevel level, string text)
    {
        ZorviDebug.isLog = false;
        call();
        Assert.True(_log.Sink.Lines.Count == 0, name + " " + level + " " + text);
    }

    [Fact]
    public void The_component_copies_its_switch_when_created_and_each_frame_and_the_last_one_wins()
    {
        using var host = new HeadlessHost(0.1);
        ZorviDebug.isLog = false;
        var sleeping = new GameObject("logger");
        // Kept inactive so that IsLog can be set before the component's creation handler copies
        // it.
        sleeping.SetActive(false);
        var on = sleeping.AddComponent<ZorviDebug>();
        on.IsLog = true;
        Assert.False(ZorviDebug.isLog);

        sleeping.SetActive(true);
        Assert.True(ZorviDebug.isLog);

        var off = new GameObject("second logger").AddComponent<ZorviDebug>();
        off.IsLog = false;
        // Both components copy their value in this frame; the second runs later, so its false
        // overrides the first one's true.
        host.Step();
        Assert.False(ZorviDebug.isLog);

        // The values are swapped to show that order decides, not a preference for false.
        off.IsLog = true;
        on.IsLog = false;
        host.Step();
        Assert.True(ZorviDebug.isLog);
    }
}
