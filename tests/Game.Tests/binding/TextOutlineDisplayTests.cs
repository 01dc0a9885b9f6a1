/*
 * Checks text effects by the pixels they produce. The test lays rows of white text over a mid-grey
 * backdrop, lets the host run a few frames, captures the screen once and hands each row to Survey,
 * which sorts its pixels into colour counts. The assertions then compare those counts with the
 * plain row, so they rest on ratios and not on an exact image. The tops passed to Row and to
 * Survey must agree, because nothing else links a drawn row to its counts. Each instance owns a
 * host and a temporary directory, both released in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding;

/// <summary>A real window under Xvfb: four rows of the same text, plain and with each effect, compared by pixels.</summary>
[Trait("Category", "Display")]
public sealed class TextOutlineDisplayTests : IDisposable
{
    private const string Words = "石头AB";
    /// <summary>
    /// Mid-grey is about equally far from white, red, green, blue and magenta: each differs by
    /// roughly 127 per channel, some 381 in total, so Survey can tell ink from background by
    /// distance alone.
    /// </summary>
    private static readonly Color Backdrop = new(0.5f, 0.5f, 0.5f);

    private readonly RaylibHost _host;
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-text-").FullName;

    public TextOutlineDisplayTests()
    {
        // Input state is static, so it is reset before a new host starts using it.
        Input.Reset();
        _host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A row of the 720 x 1280 canvas, 200 units high, its top at the given y from the top.</summary>
    private static Text Row(Transform root, string name, float top)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(root, false);
        var rt = go.RectTransform!;
        // Both anchors lie on the parent's top edge and span its width, so a SizeDelta of (0, 200)
        // means full width and 200 units of height. With the pivot on the row's own top edge and y
        // pointing up, -top places that edge the given distance below the canvas top.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -top);
        rt.SizeDelta = new Vector2(0, 200);
        var text = go.AddComponent<Text>();
        text.Font = Font.Default;
        text.FontSize = 110;
        text.Alignment = TextAnchor.MiddleCenter;
        text.text = Words;
        return text;
    }

    [Fact]
    public void Gradient_vertex_outline_and_shader_outline_show_against_plain_text()
    {
        var root = new GameObject("UIRoot", rectTransform: true);
        root.AddComponent<Canvas>();
        // Added before the rows, so it is the canvas's first child and lies behind the text.
        // Anchors from zero to one with no size delta stretch it over the whole canvas.
        var backdrop = new GameObject("Backdrop", rectTransform: true);
        backdrop.Transform.SetParent(root.Transform, false);
        var brt = backdrop.RectTransform!;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        backdrop.AddComponent<Image>().Color = Backdrop;

        Row(root.Transform, "plain", 100);

        var gradient = Row(root.Transform, "gradient", 400).GameObject.AddComponent<TextEffect>();
        gradient.SetTopColor(Color.red);
        gradient.SetBottomColor(Color.blue);

        var vertex = Row(root.Transform, "vertex outline", 700).GameObject.AddComponent<TextEffect>();
        // The outline rows use OneColor because the white counts further down need the glyph fill
        // to stay white.
        vertex.SetGradientType(GradientType.OneColor);
        vertex.SetOutLineColor(Color.green);
        vertex.SetOutLineWidth(4);
        vertex.SetEnableOutline(true);

        var shaderText = Row(root.Transform, "shader outline", 1000);
        var shader = shaderText.GameObject.AddComponent<TextEffect>();
        shader.SetGradientType(GradientType.OneColor);
        shader.SetOutLineColor(new Color(1, 0, 1));
        shader.SetOutLineWidth(4);
        shader.SetEnableOutline(true);
        shader.SetShaderOutLine(true);
        // Asserted before any frame has run, so the setters themselves must have switched the
        // material. A null material fails here as a mismatch and not as an exception.
        Assert.Equal(TextEffect.OutLineShaderName, shaderText.Material?.ShaderName);

        _host.Step(3);
        var path = Path.Combine(_dir, "text-effects.png");
        _host.SaveScreenshot(path);
        var shot = _host.CaptureScreen();

        // Rows in window pixels: the canvas is scaled by 540 / 720 = 0.75.
        var plain = Survey(shot, 100);
        var grad = Survey(shot, 400);
        var outlined = Survey(shot, 700);
        var shaded = Survey(shot, 1000);

        Assert.True(plain.Ink > 2000, $"plain text ink {plain.Ink}");
        Assert.True(plain.White > plain.Ink / 2, "plain text is white");

        // With 4000 plain ink pixels, the gradient row must have between 3200 and 4800:
        // recolouring may shift the soft edges a little but must not change the glyphs.
        Assert.True(grad.Ink > plain.Ink * 0.8 && grad.Ink < plain.Ink * 1.2, $"a gradient keeps the shape: {grad.Ink} vs {plain.Ink}");
        Assert.True(grad.White < grad.Ink / 20, "a gradient leaves no white");
        Assert.True(grad.RedAbove > grad.Ink / 10 && grad.BlueBelow > grad.Ink / 10, $"red above {grad.RedAbove}, blue below {grad.BlueBelow}");

        Assert.True(outlined.Ink > plain.Ink * 1.3, $"a vertex outline widens the ink: {outlined.Ink} vs {plain.Ink}");
        Assert.True(outlined.Green > plain.Ink / 4, $"outline pixels {outlined.Green}");
        // An outline drawn over the glyphs would cover their fill, so at least half of the plain
        // row's white has to survive.
        Assert.True(outlined.White > plain.White / 2, "the glyphs stay on top of their outline");

        Assert.True(shaded.Ink > plain.Ink * 1.3, $"a shader outline widens the ink: {shaded.Ink} vs {plain.Ink}");
        Assert.True(shaded.Magenta > plain.Ink / 4, $"outline pixels {shaded.Magenta}");
        Assert.True(shaded.White > plain.White / 2, "the glyphs stay inside their outline");
    }

    /// <summary>
    /// Ink is the total of non-background pixels. The colour counts need not add up to it, since
    /// blended edge pixels may match no colour test.
    /// </summary>
    private readonly record struct RowSurvey(int Ink, int White, int Green, int Magenta, int RedAbove, int BlueBelow);

    /// <summary>Counts the pixels of a row (canvas y from the top, 200 units high) by kind.</summary>
    private static RowSurvey Survey(Engine.Texture2D shot, float canvasTop)
    {
        // The row at canvas y 1000 covers pixel rows 750 to 899; y1 is exclusive.
        var y0 = (int)(canvasTop * 0.75f);
        var y1 = (int)((canvasTop + 200) * 0.75f);
        var bg = Backdrop.ToColor32();
        int ink = 0, white = 0, green = 0, magenta = 0, red = 0, blue = 0;
        var rows = new List<(int Y, bool Red, bool Blue)>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel32(x, y);
                // The three channel differences are summed: 19 in each gives 57 and counts as
                // background, 20 in each gives 60 and counts as ink. This drops the faintest edge
                // pixels.
                if (Math.Abs(c.r - bg.r) + Math.Abs(c.g - bg.g) + Math.Abs(c.b - bg.b) < 60)
                    continue;
                ink++;
                if (c.r > 220 && c.g > 220 && c.b > 220)
                    white++;
                if (c.g > 180 && c.r < 90 && c.b < 90)
                    green++;
                if (c.r > 180 && c.b > 180 && c.g < 90)
                    magenta++;
                rows.Add((y, c.r > 150 && c.b < 90 && c.g < 90, c.b > 150 && c.r < 90 && c.g < 90));
            }
        }
        // Min and Max throw on an empty sequence, so a row without ink skips this and reports zero
        // for red and blue.
        if (rows.Count > 0)
        {
            var mid = (rows.Min(r => r.Y) + rows.Max(r => r.Y)) / 2;
            red = rows.Count(r => r.Red && r.Y < mid);
            blue = rows.Count(r => r.Blue && r.Y > mid);
        }
        return new RowSurvey(ink, white, green, magenta, red, blue);
    }
}
