/*
 * Checks the two text steps around a server reply: ReplyDecoder turns the received bytes into a
 * string, and LogMask hides secret values before a message is logged. The two are tested
 * separately, and neither needs a connection or a player state.
 */
using System.Text;
using Game.Net;

namespace Game.Tests.Net;

public sealed class ReplyDecoderTests
{
    /// <summary>
    /// Bad input is replaced without losing what follows: 0xC3 0x41 gives one mark and keeps the A.
    /// The number of marks varies: 0xC0 0xAF gives one per byte, while the three bytes of an
    /// encoded surrogate give one together.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0x7B, 0x7F }, "A{\u007F")]
    [InlineData(new byte[] { 0xC3, 0xA9 }, "é")]
    [InlineData(new byte[] { 0xE7, 0x9F, 0xB3, 0x41 }, "石A")]
    [InlineData(new byte[] { 0x61, 0xF0, 0x9F, 0x98, 0x80, 0x62 }, "a\U0001F600b")]
    [InlineData(new byte[] { 0x61, 0x80, 0x62 }, "a\uFFFDb")]
    [InlineData(new byte[] { 0xC3, 0x41 }, "\uFFFDA")]
    [InlineData(new byte[] { 0xC0, 0xAF }, "\uFFFD\uFFFD")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uFFFD")]
    [InlineData(new byte[] { 0xFF, 0x41 }, "\uFFFDA")]
    public void Decodes_every_utf8_sequence_and_replaces_bytes_that_are_not_utf8(byte[] bytes, string expected)
    {
        Assert.Equal(expected, ReplyDecoder.Decode(bytes, new StringBuilder()));
    }

    /// <summary>
    /// Here the bytes run out before the sequence is complete, as with 0xE7, which needs two more
    /// and has one. That is refused outright, not replaced by a mark.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0xE7, 0x9F })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98 })]
    public void A_frame_cut_inside_a_sequence_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => ReplyDecoder.Decode(bytes, new StringBuilder()));
    }

    [Fact]
    public void Agrees_with_the_platform_decoder_on_a_whole_reply_and_reuses_its_builder()
    {
        var text = "{\"ResponseData\":{\"RspName\":\"S2C_StonesRsp\",\"RspData\":{\"NickName\":\"玩家😀\"}}}";
        // The leftover text shows that Decode clears the builder itself, and the second call does
        // the same with a previous result in it.
        var builder = new StringBuilder("left over");
        Assert.Equal(text, ReplyDecoder.Decode(Encoding.UTF8.GetBytes(text), builder));
        Assert.Equal(text, ReplyDecoder.Decode(Encoding.UTF8.GetBytes(text), builder));
    }

    /// <summary>
    /// Spacing around the colon is kept, and an empty string is masked while null is not. Key names
    /// must match whole, so MyPasswd and Passwd2 stay. An escaped quote does not end a value, but
    /// the quote after an escaped backslash does, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("{\"Passwd\":\"abc\",\"Account\":\"u1\"}", "{\"Passwd\":\"***\",\"Account\":\"u1\"}")]
    [InlineData("{\"Token\" : \"a\\\"b\",\"ZvrTk\":\"t\",\"ThirdAppKey\":\"k\"}", "{\"Token\" : \"***\",\"ZvrTk\":\"***\",\"ThirdAppKey\":\"***\"}")]
    [InlineData("{\"Passwd\":null}", "{\"Passwd\":null}")]
    [InlineData("{\"Passwd\" \n:\t\"a b\",\"Token\":\"\"}", "{\"Passwd\" \n:\t\"***\",\"Token\":\"***\"}")]
    [InlineData("{\"Passwd\":\"unclosed", "{\"Passwd\":\"unclosed")]
    [InlineData("{\"Passwd\":\"a\\\nb\"}", "{\"Passwd\":\"a\\\nb\"}")]
    [InlineData("{\"MyPasswd\":\"a\",\"Passwd2\":\"b\",\"ReqData\":\"{\\\"Passwd\\\":\\\"c\\\"}\"}", "{\"MyPasswd\":\"a\",\"Passwd2\":\"b\",\"ReqData\":\"{\\\"Passwd\\\":\\\"c\\\"}\"}")]
    [InlineData("\"Passwd\":\"x\"\"Passwd\":\"y\\\\\"", "\"Passwd\":\"***\"\"Passwd\":\"***\"")]
    public void Secrets_are_masked_before_logging(string json, string masked)
    {
        Assert.Equal(masked, LogMask.Mask(json));
    }
}
