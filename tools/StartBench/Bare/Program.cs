/*
 * Rasterises a fixed text into an RGBA array on the CPU, then opens a window, uploads the array as
 * one texture and draws it for a limited number of frames. The font work comes before the window,
 * so it counts towards the time to the "first frame" line, which StartBench looks for on standard
 * output.
 */
using Raylib_cs;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;
using RL = Raylib_cs.Raylib;

// The baseline for start-up: a bare Raylib-cs window that loads the game's CJK font the way the game does
// (the whole collection file, one face, glyphs baked into an atlas) and draws a line of Chinese.
//   dotnet BareWindow.dll [--frames N]
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("BareWindow: a bare Raylib-cs window with the game's CJK font, the baseline of StartBench; prints \"first frame\"\n"
        + "  dotnet BareWindow.dll [--frames N]   (default 30 frames; needs a display)");
    return;
}
// Only exactly two arguments starting with --frames are read; anything else falls back to 30.
var frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
// A non-empty TAVIX_FONT wins; otherwise the first of these paths that exists is taken, and First
// throws when none does.
var fontPath = Environment.GetEnvironmentVariable("TAVIX_FONT") is { Length: > 0 } named ? named
    : new[] { "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" }.First(File.Exists);
const string text = "启动器1 启动成功!";
const int size = 32, atlas = 256;

var pixels = new byte[atlas * atlas * 4];
unsafe
{
    var data = File.ReadAllBytes(fontPath);
    fixed (byte* p = data)
    {
        var info = new stbtt_fontinfo();
        // Index 0 picks the first face of a collection file.
        if (stbtt_InitFont(info, p, stbtt_GetFontOffsetForIndex(p, 0)) == 0)
            throw new InvalidOperationException("not a font: " + fontPath);
        var scale = stbtt_ScaleForPixelHeight(info, size);
        var x = 0;
        foreach (var ch in text)
        {
            int w, h, xo, yo;
            var bitmap = stbtt_GetCodepointBitmap(info, scale, scale, ch, &w, &h, &xo, &yo);
            // Both loops stop at the atlas edges, so an oversized glyph or a long text is cut off
            // instead of writing outside the array.
            for (var j = 0; j < h && j < atlas; j++)
                for (var i = 0; i < w && x + i < atlas; i++)
                {
                    // Four bytes a pixel, row by row: with j = 2, x = 33 and i = 1 the offset is
                    // (512 + 34) * 4 = 2184. The colour is white and the glyph's coverage goes
                    // into alpha.
                    var d = (j * atlas + x + i) * 4;
                    pixels[d] = pixels[d + 1] = pixels[d + 2] = 255;
                    pixels[d + 3] = bitmap[j * w + i];
                }
            stbtt_FreeBitmap(bitmap, null);
            x += w + 1;
        }
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(540, 960, "bare");
RL.SetTargetFPS(60);
Texture2D texture;
unsafe
{
    fixed (byte* p = pixels)
    {
        var image = new Image { Data = p, Width = atlas, Height = atlas, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        texture = RL.LoadTextureFromImage(image);
    }
}
for (var f = 0; f < frames && !RL.WindowShouldClose(); f++)
{
    RL.BeginDrawing();
    RL.ClearBackground(Color.DarkGray);
    RL.DrawTexture(texture, 20, 400, Color.White);
    RL.EndDrawing();
    // Printed after EndDrawing, so the first frame has been presented by then.
    if (f == 0)
        Console.WriteLine("first frame");
}
RL.UnloadTexture(texture);
RL.CloseWindow();
