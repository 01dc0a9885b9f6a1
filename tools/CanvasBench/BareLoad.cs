using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CanvasBench;

/// <summary>
/// The same load drawn straight with Raylib-cs: each square with DrawRectangleRec, each glyph with DrawTexturePro
/// from an atlas of the same font at the same pixel size (rasterised once before the window opens), the way
/// Raylib's own text drawing does it. No scene tree, no layout, Raylib's own batching. On one texture the
/// squares sample the atlas's white block (SetShapesTexture), so the frame is one draw call as the canvas's;
/// on two, they sample Raylib's own white texture and every element ends a draw call.
/// </summary>
public static class BareLoad
{
    /// <param name="warmup">Frames drawn first and not timed; they last at least <see cref="CanvasLoad.WarmupSeconds"/>.</param>
    public static List<double> Run(int elements, int frames, int warmup, bool oneTexture)
    {
        var font = Engine.FontLocator.TryLoadSystemFont() ?? throw new InvalidOperationException("no CJK font: " + Engine.FontLocator.InstallHint);
        var pixelSize = (int)MathF.Round(CanvasLoad.FontSize * CanvasLoad.Scale);
        foreach (var word in CanvasLoad.Words)
        {
            foreach (var ch in word)
                font.GetGlyph(ch, pixelSize);
        }
        var ascent = font.Ascent(pixelSize);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(CanvasLoad.Width, CanvasLoad.Height, "bare canvas");
        RL.SetTargetFPS(0);
        var atlas = font.Atlas;
        Texture2D texture;
        unsafe
        {
            fixed (byte* p = atlas.Pixels)
            {
                var image = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = RL.LoadTextureFromImage(image);
            }
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The atlas's opaque white block is its top-left 3 x 3 pixels; the middle one keeps bilinear taps inside it.
        if (oneTexture)
            RL.SetShapesTexture(texture, new Rectangle(1, 1, 1, 1));

        var s = CanvasLoad.Scale;
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        var warm = Stopwatch.StartNew();
        for (var f = 0; f < warmup + frames && !RL.WindowShouldClose(); f++)
        {
            if (f == warmup - 1 && warm.Elapsed.TotalSeconds < CanvasLoad.WarmupSeconds)
                f--;
            clock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            for (var pair = 0; pair < elements / 2; pair++)
            {
                var cell = CanvasLoad.Cell(pair) * s;
                var c = CanvasLoad.ImageColor(pair);
                RL.DrawRectangleRec(new Rectangle(cell.X, cell.Y, CanvasLoad.ImageSize * s, CanvasLoad.ImageSize * s), new Color(c.r, c.g, c.b, c.a));
                var pen = cell.X + (CanvasLoad.ImageSize + 4) * s;
                var baseline = cell.Y + 8 * s + ascent;
                foreach (var ch in CanvasLoad.Word(pair))
                {
                    var g = font.GetGlyph(ch, pixelSize);
                    var r = g.AtlasRect;
                    RL.DrawTexturePro(texture, new Rectangle(r.x, r.y, r.width, r.height),
                        new Rectangle(pen + g.OffsetX, baseline - g.OffsetY, g.Width, g.Height), default, 0, Color.White);
                    pen += g.Advance;
                }
            }
            RL.EndDrawing();
            if (f >= warmup)
                times.Add(clock.Elapsed.TotalSeconds);
        }
        RL.UnloadTexture(texture);
        RL.CloseWindow();
        return times;
    }
}
