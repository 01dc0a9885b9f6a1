/*
 * Supplies the canvas batches for a checkered square and a title line, and lays them out again
 * only when something they depend on changes. CollectBatches compares the screen size and the
 * font's atlas generation with those of the last build, calls Build on a difference, then appends
 * the cached batches to the caller's list. The checker texture is made once per instance and
 * reused by every rebuild.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>The demo's 2D layer: a textured quad near the top and a Chinese text line near the bottom.</summary>
public sealed class DemoCanvas : ICanvasSource
{
    public const string Title = "切石头 开始游戏";

    private readonly Texture2D _texture = Checker();
    private readonly List<CanvasBatch> _cached = new();
    /// <summary>
    /// Starts at values no real screen size has, so the first call builds.
    /// </summary>
    private (int W, int H, int Generation) _builtFor = (-1, -1, -1);

    public int Order => 0;

    public bool IsVisible => true;

    public void CollectBatches(List<CanvasBatch> into, int screenWidth, int screenHeight)
    {
        var font = Font.Default;
        // Read before Build: if laying out the text changes the generation, the next call sees a
        // new key and builds again.
        var key = (screenWidth, screenHeight, font?.AtlasGeneration ?? 0);
        if (key != _builtFor)
        {
            _cached.Clear();
            Build(screenWidth, screenHeight, font);
            _builtFor = key;
        }
        into.AddRange(_cached);
    }

    private void Build(int w, int h, Font? font)
    {
        // Laid out for the 720-wide reference canvas, scaled by width.
        var scale = w / 720f;
        // On a 1080 by 1920 screen the scale is 1.5: the square is 360 wide at x 360, y 210, and
        // the text box starts at y 1530.
        var size = 240 * scale;
        var x = (w - size) / 2;
        var y = 140 * scale;
        var quad = new CanvasBatch { Texture = _texture };
        var white = new Color32(255, 255, 255, 255);
        quad.AddQuad(
            UIVertex.Simple(new Vector3(x, y + size, 0), new Vector2(0, 0), white),
            UIVertex.Simple(new Vector3(x, y, 0), new Vector2(0, 1), white),
            UIVertex.Simple(new Vector3(x + size, y, 0), new Vector2(1, 1), white),
            UIVertex.Simple(new Vector3(x + size, y + size, 0), new Vector2(1, 0), white));
        _cached.Add(quad);

        // Without a font the square alone is cached.
        if (font == null)
            return;
        var text = new CanvasBatch();
        TextMeshBuilder.AppendText(text, font, Title, (int)MathF.Round(56 * scale),
            new Rect(0, h - 260 * scale, w, 100 * scale), TextAlign.Center, new Color32(255, 236, 160, 255),
            TextVerticalAlign.Middle);
        _cached.Add(text);
    }

    // Two warm tones in a checker with a light rim: easy to tell apart from the blue background.
    private static Texture2D Checker()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Demo Checker");
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var rim = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                // Cells are 8 texels wide: (0, 0) sums to 0 and is dark, (8, 0) sums to 1 and is
                // light.
                var dark = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel32(x, y, rim ? new Color32(250, 240, 220, 255) : dark ? new Color32(200, 90, 40, 255) : new Color32(235, 150, 60, 255));
            }
        }
        t.Apply();
        return t;
    }
}
