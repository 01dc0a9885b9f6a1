using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a canvas at a chosen screen size, and helpers to build rectangles and feed the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly int _savedWidth = Screen.width;
    private readonly int _savedHeight = Screen.height;

    public UiFixture(int width = 720, int height = 1280)
    {
        Screen.width = width;
        Screen.height = height;
        Input.Reset();
        TextInput.Reset();
        Host = new HeadlessHost();
        var root = new GameObject("UIRoot", rectTransform: true);
        Canvas = root.AddComponent<Canvas>();
        Root = root.RectTransform!;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public EventSystem Events => Host.Scene.GetSystem<EventSystem>()!;

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred square box with a plain image, at an anchored position.</summary>
    public Image Box(string name, Transform parent, Vector2 position, float size = 100)
    {
        var rt = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, new(size, size));
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>One frame with the pointer at a screen point (pixels, y up).</summary>
    public void Pointer(float x, float y, bool held)
    {
        Input.Feed(new Vector2(x, y), held);
        Host.Step();
    }

    /// <summary>The screen rectangle (pixels, y up) of a rect, from its world corners.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Engine.Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        Input.Reset();
        Screen.width = _savedWidth;
        Screen.height = _savedHeight;
    }
}
