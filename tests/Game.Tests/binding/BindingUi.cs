using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Binding;

/// <summary>A headless host with a "UIRoot" canvas at a chosen screen size, and a pointer to feed it.</summary>
public sealed class BindingUi : IDisposable
{
    private readonly int _savedWidth = Screen.width;
    private readonly int _savedHeight = Screen.height;
    private readonly RuntimePlatform _savedPlatform = Application.Platform;

    public BindingUi(int width = 720, int height = 1280)
    {
        Screen.width = width;
        Screen.height = height;
        Input.Reset();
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

    /// <summary>A centred box of the given size at an anchored position (canvas units; 1 unit = 1 pixel at 720 wide).</summary>
    public RectTransform Box(string name, Transform parent, Vector2 position, float size = 100)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(size, size);
        return rt;
    }

    /// <summary>One frame with the pointer at a screen point (pixels, y up).</summary>
    public void Pointer(float x, float y, bool held)
    {
        Input.Feed(new Vector2(x, y), held);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Input.Reset();
        Application.Platform = _savedPlatform;
        Screen.width = _savedWidth;
        Screen.height = _savedHeight;
    }
}
