using System.Numerics;
using Engine;
using Engine.UI;

namespace CanvasBench;

/// <summary>The load as a canvas tree: one image and one text object per pair under the canvas root.</summary>
public static class EngineLoad
{
    /// <param name="font">The texts' font; none for the default one.</param>
    public static Canvas Build(int elements, Font? font = null)
    {
        var root = new GameObject("UIRoot", rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        for (var pair = 0; pair < elements / 2; pair++)
        {
            var cell = CanvasLoad.Cell(pair);
            var image = Place("Image" + pair, root.Transform, cell, new Vector2(CanvasLoad.ImageSize, CanvasLoad.ImageSize)).AddComponent<Image>();
            image.Color = CanvasLoad.ImageColor(pair).ToColor();
            var text = Place("Text" + pair, root.Transform, cell + new Vector2(CanvasLoad.ImageSize + 4, 8), new Vector2(70, 30)).AddComponent<Text>();
            text.Font = font;
            text.FontSize = CanvasLoad.FontSize;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Color = Color.white;
            text.text = CanvasLoad.Word(pair);
        }
        return canvas;
    }

    // Anchored to the canvas's top-left corner, pivot top-left, y down from there.
    private static GameObject Place(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rt.SizeDelta = size;
        return go;
    }
}
