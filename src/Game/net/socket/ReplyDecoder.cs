using System.Text;

namespace Game.Net;

/// <summary>
/// Decodes a reply frame's UTF-8 into a reused builder. Four-byte sequences become surrogate pairs; bytes that
/// are not UTF-8 become U+FFFD; a frame that ends inside a sequence is refused, so its reply is dropped.
/// </summary>
public static class ReplyDecoder
{
    public const char Replacement = '\uFFFD';

    public static string Decode(ReadOnlySpan<byte> bytes, StringBuilder outString)
    {
        outString.Clear();
        var n = bytes.Length;
        var i = 0;
        while (i < n)
        {
            var b = bytes[i];
            if (b < 0x80)
            {
                outString.Append((char)b);
                i++;
                continue;
            }

            int need, cp, min;
            if (b >= 0xC2 && b <= 0xDF) { need = 1; cp = b & 0x1F; min = 0x80; }
            else if ((b & 0xF0) == 0xE0) { need = 2; cp = b & 0x0F; min = 0x800; }
            else if (b >= 0xF0 && b <= 0xF4) { need = 3; cp = b & 0x07; min = 0x10000; }
            else
            {
                // A stray continuation byte, an overlong lead or a byte no UTF-8 text holds.
                outString.Append(Replacement);
                i++;
                continue;
            }

            var valid = true;
            var k = 1;
            for (; k <= need; k++)
            {
                if (i + k >= n)
                    throw new InvalidDataException("the frame ends inside a UTF-8 sequence");
                var c = bytes[i + k];
                if ((c & 0xC0) != 0x80)
                {
                    valid = false;
                    break;
                }
                cp = (cp << 6) | (c & 0x3F);
            }

            if (!valid)
            {
                // The lead and the continuations before the break are one bad sequence; the breaking byte starts anew.
                outString.Append(Replacement);
                i += k;
                continue;
            }

            if (cp < min || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF))
                outString.Append(Replacement);
            else if (cp >= 0x10000)
            {
                cp -= 0x10000;
                outString.Append((char)(0xD800 + (cp >> 10))).Append((char)(0xDC00 + (cp & 0x3FF)));
            }
            else
                outString.Append((char)cp);
            i += need + 1;
        }
        return outString.ToString();
    }
}
