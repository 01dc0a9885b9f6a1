/*
 * Checks the tutorial table Guide.json against the window classes found by reflection and the
 * prefab layouts stored as JSON, without opening a window. A single pass over the rows, Check,
 * sorts its findings into problems, such as a node missing from a layout that exists, and absent,
 * where a window class or a window's layout is not there at all. Two facts run that pass and
 * assert one list each, so the failing fact tells which kind of mismatch it is. The remaining fact
 * reads the rows directly and pins their order and a few known steps.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// The shipped tutorial script against the window layouts: every page is a window class, every target path is in
/// that window's layout, every guide button is in the panel's layout.
/// </summary>
public sealed class GuideScriptLayoutTests
{
    // Children made at run time from another layout: the window, the container's path and the item's layout.
    private static readonly Dictionary<(string Page, string Path), string> s_runtimeItems = new()
    {
        [("WithDrawWin", "bg/scrollBg/Scroll View/Viewport/Content")] = "Windows/WithDraw/WithDrawItem",
    };

    private static readonly string[] s_pressKinds = ["onClick", "OnPointerDown"];

    private static List<Game.Data.Guide> Script()
    {
        var path = Path.Combine(TestPackage.RepoContent, "tables", "Guide.json");
        return JsonSerializer.Deserialize<List<Game.Data.Guide>>(File.ReadAllText(path))!;
    }

    /// <summary>
    /// Positions as used below: 0 the guide button, or the window name in a ShowWindow row; 1 the
    /// press kind; 2 the target or its container; 3 a child index, or a window tag for
    /// Button_Find_Panel; 4 the path below that child.
    /// </summary>
    private static string[] P(Game.Data.Guide g) => GuideManager.ParamTexts(g);

    /// <summary>
    /// Matches the simple class name, case included, in UIManager's assembly only; a null name
    /// matches nothing and gives null.
    /// </summary>
    private static Type? WindowClass(string? name) =>
        typeof(UIManager).Assembly.GetTypes().FirstOrDefault(t =>
            t.Name == name && typeof(IWindow).IsAssignableFrom(t) && t.GetCustomAttribute<UIAttribute>() != null);

    /// <summary>
    /// Tags are compared as text, so "0240" would not find a window with tag 240.
    /// </summary>
    private static Type? WindowClassByTag(string tag) =>
        typeof(UIManager).Assembly.GetTypes().FirstOrDefault(t =>
            typeof(IWindow).IsAssignableFrom(t) && t.GetCustomAttribute<UIAttribute>() is { } a
            && a.IntTag.ToString(CultureInfo.InvariantCulture) == tag);

    /// <summary>
    /// A missing file gives null, which callers report; malformed JSON throws and fails the test.
    /// </summary>
    private static JsonObject? Layout(string assetPath)
    {
        var file = Path.Combine(TestPackage.RepoContent, "assets", assetPath + ".prefab.json");
        return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!.AsObject() : null;
    }

    /// <summary>
    /// Follows child names down from the root, whose own name is not part of the path: "bg/adBtn"
    /// takes child bg, then its child adBtn. Among children of the same name the first wins, and an
    /// empty path gives the root itself.
    /// </summary>
    private static JsonObject? Node(JsonObject? root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = (node?["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == part);
            if (node == null)
                return null;
        }
        return node;
    }

    /// <summary>
    /// The index counts from zero. Text that is not a number, a negative index or one past the end
    /// gives null, as "2" does for two children.
    /// </summary>
    private static JsonObject? Child(JsonObject? node, string number) =>
        node?["children"] is JsonArray a && int.TryParse(number, out var i) && i >= 0 && i < a.Count ? a[i] as JsonObject : null;

    /// <summary>For each row with a target: the window class name and where its target should be; problems and what is absent.</summary>
    private static (List<string> Problems, List<string> Absent) Check()
    {
        var problems = new List<string>();
        var absent = new List<string>();
        var panel = Layout("Windows/Guide/Guide");
        // Recorded once here; the button rows below then also report their guide button, because
        // Node on a null root finds nothing.
        if (panel == null)
            problems.Add("no layout Windows/Guide/Guide");
        foreach (var row in Script())
        {
            var at = "row " + row.Id.ToString(CultureInfo.InvariantCulture) + " (" + row.Type + "): ";
            var page = WindowClass(row.Page);
            if (page == null)
            {
                absent.Add(at + "no window class " + row.Page);
                continue;
            }
            var p = P(row);
            if (row.Type is "Button_Find" or "Button_getChild_Index" or "Button_Find_Panel")
            {
                if (Node(panel, p[0]) == null)
                    problems.Add(at + "no guide button " + p[0]);
                if (!s_pressKinds.Contains(p[1]))
                    problems.Add(at + "press kind " + p[1]);
            }
            // A Button_Find_Panel row has its target in another window than its page, named by
            // tag. For the other types windowType is the page, already known to exist, so the null
            // branch is reached only by a panel row.
            var windowType = row.Type == "Button_Find_Panel" ? WindowClassByTag(p[3]) : page;
            if (windowType == null)
            {
                absent.Add(at + "no window with tag " + p[3]);
                continue;
            }
            // Other row types name no target, so only their window class has been checked.
            if (row.Type is not ("Button_Find" or "Button_getChild_Index" or "Button_Find_Panel"))
                continue;
            var layoutPath = windowType.GetCustomAttribute<UIAttribute>()!.ResourcePath;
            var layout = Layout(layoutPath);
            if (layout == null)
            {
                absent.Add(at + "no layout " + layoutPath);
                continue;
            }
            var container = Node(layout, p[2]);
            if (container == null)
            {
                problems.Add(at + "no " + p[2] + " in " + layoutPath);
                continue;
            }
            if (row.Type != "Button_getChild_Index")
                continue;
            var child = Child(container, p[3]);
            // A list filled at run time may have no such child in the window's layout. The item's
            // layout then stands for the child whatever the index was, so only the path below it
            // is checked.
            if (child == null && s_runtimeItems.TryGetValue((windowType.Name, p[2]), out var itemPath))
            {
                child = Layout(itemPath);
                if (child == null)
                {
                    absent.Add(at + "no layout " + itemPath);
                    continue;
                }
            }
            // A child that was not found is null here, so this one test reports both a bad index
            // and a bad path below it.
            if (Node(child, p[4]) == null)
                problems.Add(at + "no child " + p[3] + "/" + p[4] + " below " + p[2] + " in " + layoutPath);
        }
        return (problems, absent);
    }

    [Fact]
    public void The_script_is_one_tutorial_with_its_special_rows_in_order_and_EndGuide_last()
    {
        var all = Script();
        Assert.All(all, r => Assert.Contains(r.Index, new[] { 0, 1 }));
        // Compares the Ids with their sorted copy, which proves file order but lets equal Ids
        // pass; the Distinct count below rules those out for the Index 0 rows.
        Assert.Equal(all.Select(r => r.Id).Order(), all.Select(r => r.Id));
        // The detour through the free coins ends by opening the withdraw window, where the tutorial goes on.
        var detour = all.Where(r => r.Index == 1).ToList();
        Assert.Equal(("Main", "freeCoin"), (detour[0].Page, P(detour[0])[2]));
        Assert.Equal(("FreeCoin", "bg/adBtn"), (detour[1].Page, P(detour[1])[2]));
        Assert.Equal(("FreeCoin", "ShowWindow"), (detour[^1].Page, detour[^1].Type));
        var rows = all.Where(r => r.Index == 0).ToList();
        Assert.Equal(rows.Select(r => r.Id).Order(), rows.Select(r => r.Id));
        Assert.Equal(rows.Count, rows.Select(r => r.Id).Distinct().Count());
        Assert.Equal("EndGuide", rows[^1].Type);
        Assert.Single(rows, r => r.Type == "EndGuide");

        var byId = rows.ToDictionary(r => r.Id);
        Assert.Equal(("WithDrawWin", "bg/goSliceBtn"), (byId[27].Page, P(byId[27])[2]));
        Assert.Equal(("SliceStone", "SliceControl/SingleSlice"), (byId[31].Page, P(byId[31])[2]));
        // The button of this row lies below a list child, so its path is at position 4 and not 2.
        Assert.Equal(("WithDrawWin", "bg/btntixian"), (byId[35].Page, P(byId[35])[4]));
        // The cut waits for the incision reply; it is not pressed on to the next step.
        Assert.NotEqual("Next", byId[31].EndAction);
        Assert.All(rows.Where(r => r.Type == "ShowWindow"), r => Assert.Equal("Win_WithDraw", P(r)[0]));
    }

    /// <summary>
    /// Absent entries are dropped here, so a row whose window class or layout is missing fails only
    /// the next fact.
    /// </summary>
    [Fact]
    public void Every_target_that_can_be_checked_here_is_in_its_windows_layout()
    {
        var (problems, _) = Check();
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_page_of_the_script_is_a_window_class_with_its_layout()
    {
        var (_, absent) = Check();
        Assert.Empty(absent);
    }
}
