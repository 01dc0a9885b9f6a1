/*
 * Builds a full-window message from a canvas root, an opaque background and a centred text, all in
 * code. Build creates the objects from the outside in, and Stretch fits each one to its parent, so
 * the background's transform becomes the parent of the text.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop;

/// <summary>What the window shows when the game cannot start at all: the reason, over the whole window.</summary>
public static class FailureDialog
{
    public const string Title = "启动失败";

    public static GameObject Build(string message)
    {
        var root = new GameObject("FailureDialog", rectTransform: true);
        root.AddComponent<Canvas>();
        var panel = Stretch(new GameObject("bg", rectTransform: true), root.Transform, 0);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.14f, 1f);
        var label = Stretch(new GameObject("message", rectTransform: true), panel, 48);
        var text = label.GameObject.AddComponent<Text>();
        text.text = Title + "\n\n" + message;
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.white;
        return root;
    }

    /// <summary>
    /// Needs an object created with rectTransform: true. Anchors at 0 and 1 tie the corners to the
    /// parent's, and the offsets pull each side in: a margin of 48 leaves the text 96 narrower and
    /// lower than the background.
    /// </summary>
    private static RectTransform Stretch(GameObject go, Transform parent, float margin)
    {
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(margin, margin);
        rt.OffsetMax = new Vector2(-margin, -margin);
        return rt;
    }
}
