/*
 * Holds EnumNameJsonConverter to the behaviour of the platform's JsonStringEnumConverter, which
 * serves as the reference, so few expected results are written out by hand. The same JSON or the
 * same Holder goes through two option sets that differ only in the converter, and the outcomes are
 * compared as JSON text. Holder puts an enum in the places a converter must handle: a plain
 * property, a flags property, a nullable one and a dictionary key.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Engine.Tests.Assets;

public sealed class EnumNameJsonConverterTests
{
    public enum Shade : short
    {
        /// <summary>
        /// Starting at -1 makes Plain 0 and Bright 1, so a signed, non-int underlying type is
        /// covered, and the number 2 in the JSON rows matches no member.
        /// </summary>
        Dark = -1,
        Plain,
        Bright,
    }

    [Flags]
    public enum Marks : uint
    {
        None = 0,
        Top = 1,
        Left = 2,
        /// <summary>
        /// The top bit of a uint, 2147483648, does not fit in an int, so a converter that went
        /// through int would fail on it.
        /// </summary>
        Far = 0x8000_0000,
    }

    public sealed class Holder
    {
        public Shade Shade { get; set; }
        public Marks Marks { get; set; }
        public Shade? Maybe { get; set; }
        public Dictionary<Shade, int>? ByShade { get; set; }
    }

    private static readonly JsonSerializerOptions s_ours = new() { Converters = { new EnumNameJsonConverter() } };
    private static readonly JsonSerializerOptions s_platform = new() { Converters = { new JsonStringEnumConverter() } };

    [Theory]
    [InlineData("""{"Shade":"Bright"}""")]
    [InlineData("""{"Shade":"bRiGhT"}""")]
    [InlineData("""{"Shade":"Dark","Maybe":"plain"}""")]
    [InlineData("""{"Shade":-1,"Maybe":null}""")]
    [InlineData("""{"Shade":7}""")]
    [InlineData("""{"Shade":"2"}""")]
    [InlineData("""{"Shade":"-1"}""")]
    [InlineData("""{"Shade":"Nope"}""")]
    [InlineData("""{"Shade":""}""")]
    [InlineData("""{"Shade":" Bright"}""")]
    [InlineData("""{"Shade":1.5}""")]
    [InlineData("""{"Shade":true}""")]
    [InlineData("""{"Marks":"Top, Left"}""")]
    [InlineData("""{"Marks":"left,top"}""")]
    [InlineData("""{"Marks":"Far"}""")]
    [InlineData("""{"Marks":4294967295}""")]
    [InlineData("""{"Marks":"Top, Nope"}""")]
    [InlineData("""{"ByShade":{"Bright":1,"dark":2}}""")]
    public void Reads_what_the_platform_converter_reads_and_refuses_what_it_refuses(string json)
    {
        var (ours, oursError) = Read(json, s_ours);
        var (platform, platformError) = Read(json, s_platform);

        Assert.Equal(platformError, oursError);
        // Both results are written with the platform options, so a difference here can only come
        // from reading. When both refuse, both sides are the text "null".
        Assert.Equal(Write(platform, s_platform), Write(ours, s_platform));
    }

    [Theory]
    [InlineData(Shade.Bright, Marks.None)]
    [InlineData(Shade.Dark, Marks.Top | Marks.Left)]
    [InlineData((Shade)9, (Marks)4)]
    [InlineData((Shade)(-7), Marks.Far | Marks.Top | (Marks)8)]
    public void Writes_what_the_platform_converter_writes(Shade shade, Marks marks)
    {
        var value = new Holder { Shade = shade, Marks = marks, Maybe = shade, ByShade = new() { [Shade.Plain] = 1 } };

        Assert.Equal(Write(value, s_platform), Write(value, s_ours));
    }

    private static (Holder? Value, bool Refused) Read(string json, JsonSerializerOptions options)
    {
        // Only a JsonException counts as a refusal; another exception type escapes and fails the
        // test.
        try
        {
            return (JsonSerializer.Deserialize<Holder>(json, options), false);
        }
        catch (JsonException)
        {
            return (null, true);
        }
    }

    private static string Write(Holder? value, JsonSerializerOptions options) => JsonSerializer.Serialize(value, options);
}
