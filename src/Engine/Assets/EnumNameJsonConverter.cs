using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Enums as their names ("A", or "A, B" for flags; any case when read), numbers read too and written for values
/// without a name. The same as the platform's string-enum converter, whose reader pulls in the regular-expression
/// library for its first name read, a megabyte of a program that has no other use for it.
/// </summary>
public sealed class EnumNameJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    var text = reader.GetString()!;
                    // Numbers in text are taken too, as the platform does.
                    if (Enum.TryParse<T>(text, ignoreCase: true, out var named))
                        return named;
                    throw new JsonException($"'{text}' is no {typeof(T).Name}");
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out var signed))
                        return (T)Enum.ToObject(typeof(T), signed);
                    if (reader.TryGetUInt64(out var unsigned))
                        return (T)Enum.ToObject(typeof(T), unsigned);
                    break;
            }
            throw new JsonException($"a {typeof(T).Name} is a name or a number, not {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var text = value.ToString();
            // A value that no name or set of flags makes comes out as its number.
            if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-'))
            {
                if (text[0] == '-')
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                else
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
            else
            {
                writer.WriteStringValue(text);
            }
        }

        public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Enum.TryParse<T>(reader.GetString(), ignoreCase: true, out var named) ? named : throw new JsonException($"'{reader.GetString()}' is no {typeof(T).Name}");

        public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value.ToString());
    }
}
