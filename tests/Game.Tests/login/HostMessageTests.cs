/*
 * Hands raw messages of the form name(values) to TavixController and checks how they are parsed,
 * passed on or dropped. The constructor registers three names whose callbacks append to one list,
 * so a test reads off both which callback ran and what it received. Values arrive typed: bare
 * digits as int, true and false as bool, quoted text as string. The callback table is static and
 * shared by all receivers, which is why setup and clean-up both deal with it.
 */
using Engine;
using Game.Host;

namespace Game.Tests.Login;

public sealed class HostMessageTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly TavixController _receiver = new();
    private readonly List<(string Name, object?[] Values)> _got = new();

    public HostMessageTests()
    {
        EngineLog.AddSink(_log);
        // Awake starts the table empty, so it has to run before the names below are registered.
        _receiver.Awake();
        foreach (var name in new[] { "loginCallback", "authCallback", "adStateCallBack_chainsaw" })
            TavixController.AddListener(name, values => _got.Add((name, values)));
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        // The static table outlives this instance, and its callbacks would go on holding this
        // test's list.
        TavixController.callBacks.Clear();
    }

    [Fact]
    public void A_login_answer_with_blanks_between_its_eight_values_reaches_the_callback_in_order()
    {
        // Blanks and the line break outside quotes are skipped, while the blank inside the second
        // value stays. Quoted digits such as "10001" stay text, but the bare 0 becomes an int.
        _receiver.OnAndroidMessage(" loginCallback( 0 , \"登录 成功\",\n false ,\"brenlix\", \"tk-1\" ,\"1000000001\",\"zvr\" , \"10001\" );");

        var (name, values) = Assert.Single(_got);
        Assert.Equal("loginCallback", name);
        Assert.Equal(new object?[] { 0, "登录 成功", false, "brenlix", "tk-1", "1000000001", "zvr", "10001" }, values);
        // The log names the message, never its ticket.
        Assert.Contains(_log.Messages(LogLevel.Info), line => line == "get message from android:loginCallback");
        Assert.False(_log.Contains("tk-1"));
    }

    /// <summary>
    /// The first message has a closing bracket inside its text, so the list must not end at the
    /// first one found. The second ends in "!" instead of ";" and is still accepted.
    /// </summary>
    [Theory]
    [InlineData("authCallback(5,\"用户(主动)取消\",0,\"\");", "authCallback", "用户(主动)取消")]
    [InlineData("adStateCallBack_chainsaw(1,2,\"c 1\",\"激励 视频\",\"sdk\")!", "adStateCallBack_chainsaw", "c 1")]
    public void Texts_keep_their_blanks_and_brackets(string message, string name, string firstText)
    {
        _receiver.OnAndroidMessage(message);

        var got = Assert.Single(_got);
        Assert.Equal(name, got.Name);
        // OfType passes over the leading numbers, which makes this the first quoted value.
        Assert.Equal(firstText, got.Values.OfType<string>().First());
    }

    /// <summary>
    /// The cases are a missing or unclosed bracket, an empty list, an open quote, an empty value
    /// between commas, a missing name and an empty message.
    /// </summary>
    [Theory]
    [InlineData("loginCallback")]
    [InlineData("loginCallback(")]
    [InlineData("loginCallback()")]
    [InlineData("loginCallback(0,\"unterminated);")]
    [InlineData("loginCallback(0,,1);")]
    [InlineData("(0);")]
    [InlineData("")]
    public void Malformed_messages_are_dropped_with_a_line_and_later_ones_still_arrive(string message)
    {
        _receiver.OnAndroidMessage(message);
        _receiver.OnAndroidMessage("authCallback(0,\"ok\",1,\"玩家\");");

        // A single entry shows two things: the malformed message reached no callback, and it did
        // not keep the next one from arriving.
        var got = Assert.Single(_got);
        Assert.Equal("authCallback", got.Name);
        Assert.Contains(_log.Messages(LogLevel.Warning), line => line.StartsWith("host message dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_name_is_ignored_and_a_second_registration_replaces_the_first()
    {
        // A well-formed message that nobody listens for leaves no warning, unlike a malformed one.
        _receiver.OnAndroidMessage("nobodyListens(1);");
        var second = new List<object?[]>();
        TavixController.AddCallBack("authCallback", second.Add);
        _receiver.OnAndroidMessage("authCallback(0,\"ok\",1,\"玩家\");");
        TavixController.RemoveAllListeners("authCallback");
        _receiver.OnAndroidMessage("authCallback(0,\"ok\",1,\"玩家\");");

        // The first listener was replaced before any message came, and the last message followed
        // the removal, so just the one in between is delivered.
        Assert.Empty(_got);
        Assert.Single(second);
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_new_receiver_starts_with_an_empty_table()
    {
        // The other instance's Awake replaces the shared table, so the names registered in the
        // constructor are gone for _receiver too.
        new TavixController().Awake();
        _receiver.OnAndroidMessage("authCallback(0,\"ok\",1,\"玩家\");");
        Assert.Empty(_got);
    }

    [Fact]
    public void The_stand_in_writes_messages_the_receiver_reads_back()
    {
        // The text contains the quotes and brackets that also delimit a message, so Format must
        // escape them in a way the parser undoes.
        var text = Framework.PhoneHost.Format("loginCallback", 0, "a \"quoted\" (text)", true, "x", "tk", "1", "zvr", "9");
        _receiver.OnAndroidMessage(text);
        Assert.Equal(new object?[] { 0, "a \"quoted\" (text)", true, "x", "tk", "1", "zvr", "9" }, Assert.Single(_got).Values);
    }
}
