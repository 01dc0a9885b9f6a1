/*
 * Checks that warming up a layout leaves the scene and the log untouched and does not alter a
 * later build, and that the layout reader accepts loosely written JSON. One sample layout with
 * deliberate mistakes goes through both WarmUp and Build, while a log sink registered for the
 * test's lifetime shows which of the two reports them.
 */
using System.Text;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The layout warm-up a worker runs before the first scene: it makes nothing and says nothing.</summary>
public sealed class LayoutWarmUpTests : IDisposable
{
    // Good settings, references to assets and nodes, a value of the wrong kind, a setting and a type that do not exist.
    private const string Layout = """
        {
          "name": "page", "rect": { "sizeDelta": [100, 50] },
          "components": [ { "type": "Image", "settings": { "Color": "#00000080", "RaycastTarget": false,
            "Sprite": { "$asset": "Atlas/Some", "$sub": "icon" }, "Missing": 3 } } ],
          "children": [
            { "name": "label", "rect": {},
              "components": [ { "type": "Text", "settings": { "text": "开始", "Alignment": "MiddleCenter", "FontSize": "big" } },
                              { "type": "NoSuchComponent", "settings": { "a": 1 } } ] },
            { "name": "link", "components": [ { "type": "Image", "settings": { "Color": { "$node": "label" } } } ] }
          ]
        }
        """;

    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();

    public LayoutWarmUpTests() => EngineLog.AddSink(_log);

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// Every call decodes a new tree, so the build gets nodes that the warm-up has not touched.
    /// </summary>
    private static LayoutNode Decode() => AssetCodec.DecodeJson<LayoutNode>(Encoding.UTF8.GetBytes(Layout));

    [Fact]
    public void Warming_a_layout_builds_no_object_and_logs_nothing_and_the_build_after_it_is_unchanged()
    {
        var roots = _host.Scene.Roots.Count;

        LayoutInstantiator.WarmUp(Decode());

        Assert.Equal(roots, _host.Scene.Roots.Count);
        Assert.Empty(_log.Lines);

        // The asset lookup answers null for whatever it is asked, so the Sprite reference is met
        // without an atlas. The Color setting ends in 80 hex, which is 128 and so an alpha of 128
        // / 255.
        var page = LayoutInstantiator.Build(Decode(), (_, _) => null);
        Assert.Equal(new Color(0, 0, 0, 128 / 255f), page.GetComponent<Image>()!.Color);
        var label = page.Transform.Find("label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(("开始", TextAnchor.MiddleCenter), (label.text, label.Alignment));
        // The build, not the warm-up, reports what is wrong.
        Assert.Contains(_log.Lines, l => l.Message.Contains("NoSuchComponent", StringComparison.Ordinal));
        // "big" is text where a number belongs. It is logged under the setting's name, and the
        // label's other settings still apply.
        Assert.Contains(_log.Lines, l => l.Message.Contains("FontSize", StringComparison.Ordinal));
    }

    [Fact]
    public void The_layout_reader_takes_names_in_any_case_comments_and_trailing_commas()
    {
        // Strict JSON forbids both the comment and the trailing commas, and the keys differ in
        // case from the properties they fill.
        var node = AssetCodec.DecodeJson<LayoutNode>(Encoding.UTF8.GetBytes("""
            { "Name": "n", // the root
              "ACTIVE": false, "children": [ { "name": "c", }, ], }
            """));

        Assert.Equal(("n", false, "c"), (node.Name, node.Active, node.Children.Single().Name));
    }
}
