/*
 * Checks when the start pages launch the game, what progress they print and when they fade or go
 * away. The constructor points the static StartPageHooks at recorders: launch ids go to _launches,
 * update requests to _updates, and the two update callbacks are kept so that a test can play the
 * downloader by invoking them. A test instantiates a layout with Page, moves time by stepping the
 * bed's host, then reads the page's objects. The bed has to exist before the hooks are set,
 * because its constructor resets them; disposing it resets them again.
 */
using Engine;
using Engine.UI;
using Framework;

namespace Game.Tests.UI;

/// <summary>The start pages from the package's layouts, under the real "UIRoot", with the launcher and updater faked.</summary>
public sealed class StartPageTests : IDisposable
{
    private readonly UiTestBed _bed = new();
    private readonly List<string> _launches = new();
    /// <summary>
    /// Null until a page asks for an update, so a test may invoke it only after the page or button
    /// that starts one has run.
    /// </summary>
    private Action<int, int>? _progress;
    private Action<string>? _error;
    private readonly List<(int Mode, string Url, string Folder)> _updates = new();

    public StartPageTests()
    {
        StartPageHooks.LaunchAction = id => _launches.Add(id);
        StartPageHooks.FileServerUrl = () => "http://files.local/";
        StartPageHooks.StartHotUpdate = (mode, url, folder, progress, error) =>
        {
            _updates.Add((mode, url, folder));
            _progress = progress;
            _error = error;
        };
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Steps one frame after instantiating, so the page's start-up has run by the time it is
    /// returned. A hook that should influence start-up must be set before this call.
    /// </summary>
    private GameObject Page(string name)
    {
        var page = GameObject.Instantiate(ZorviResources.Load<GameObject>("StartPages/" + name)!, _bed.UIRoot.Transform);
        _bed.Host.Step();
        return page;
    }

    private static string Progress(GameObject page) => page.Transform.Find("info/text_DownloadProcess")!.GameObject.GetComponent<Text>()!.text;

    private static float InfoAlpha(GameObject page) => page.Transform.Find("info")!.GameObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void With_hot_updates_off_the_init_page_skips_launches_fades_and_is_gone_three_seconds_later()
    {
        var page = Page("Init");

        Assert.Equal("跳过热更新", Progress(page));
        Assert.Equal(new[] { "" }, _launches);
        Assert.Empty(_updates);
        Assert.False(page.Transform.Find("info/text_Tips")!.GameObject.ActiveSelf);

        // The two steps bracket the three seconds: the page still exists after 2.9 s and is
        // destroyed by 3.1 s.
        _bed.Host.StepSeconds(2.9);
        Assert.False(page.IsDestroyed);
        _bed.Host.StepSeconds(0.2);
        Assert.True(page.IsDestroyed);
        Assert.Single(_launches);
    }

    /// <summary>
    /// A count equal to the total (1 of 1) prints the finished text and launches; 3 of 10 prints
    /// the fraction and launches nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "下载完毕", 1)]
    [InlineData(3, 10, "3/10", 0)]
    public void Progress_shows_done_of_total_and_launches_when_all_is_done(int done, int total, string text, int launches)
    {
        StartPageHooks.IsHotfix = () => true;
        var page = Page("Init");
        Assert.Equal(1f, InfoAlpha(page));
        // Single also fails on a second request, so this checks the count as well as the mode, url
        // and folder.
        Assert.Equal((StartPageHooks.CompareVersionConfig, "http://files.local/", Application.PersistentDataPath), _updates.Single());

        _progress!(done, total);

        Assert.Equal(text, Progress(page));
        Assert.True(page.Transform.Find("info/text_Tips")!.GameObject.ActiveSelf);
        Assert.Equal(launches, _launches.Count);
    }

    [Fact]
    public void An_update_error_still_launches_once_and_clears_the_progress_text()
    {
        StartPageHooks.IsHotfix = () => true;
        var page = Page("Init");
        _progress!(3, 10);

        _error!("timeout");
        // The error has already launched the game, so this completion is a second attempt: it must
        // only add the warning checked below, leaving one entry in _launches.
        _progress(10, 10);
        _bed.Host.StepSeconds(1.1);

        Assert.Single(_launches);
        Assert.Equal(0f, InfoAlpha(page));
        Assert.Contains("已经启动过，忽略再次启动", _bed.Warnings);
    }

    [Fact]
    public void The_init_page_waits_for_the_package_check_before_anything_else()
    {
        // Holds the continuation the page passes to the check, so the test decides when the check
        // ends. Until it is invoked the page stays blank and transparent.
        Action? checkDone = null;
        StartPageHooks.CheckPackage = done => checkDone = done;
        var page = Page("Init");
        Assert.Equal("", Progress(page));
        Assert.Equal(0f, InfoAlpha(page));
        Assert.Empty(_launches);

        checkDone!();

        Assert.Single(_launches);
    }

    [Fact]
    public void Two_pages_in_one_scene_launch_once()
    {
        // Page steps a frame, so the splash page has already started when the init page is
        // created.
        Page("SplashPage");
        var init = Page("Init");
        _bed.Host.StepSeconds(1.1);

        Assert.Single(_launches);
        Assert.False(init.IsDestroyed);
        // Passing true includes inactive objects, so a splash page that was merely hidden would
        // still be found and fail the test.
        Assert.DoesNotContain(_bed.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<SplashPage>(true)), p => !p.IsDestroyed);
    }

    [Fact]
    public void The_developer_panel_s_repair_removes_the_platform_folder_and_launches_when_the_download_is_done()
    {
        var platform = Path.Combine(Application.PersistentDataPath, "Android");
        // The bed has already created the Android folder while opening the package. The extra file
        // makes sure that the repair removes a folder with contents.
        File.WriteAllText(Path.Combine(platform, "old.bin"), "old");
        var panel = Page("WindowPreconfig");
        var progress = panel.Transform.Find("text_DownloadProcess")!.GameObject.GetComponent<Text>()!;

        panel.Transform.Find("btn_Download")!.GameObject.GetComponent<Button>()!.onClick.Invoke();

        Assert.False(Directory.Exists(platform));
        // The repair asks for the panel's own url, not the one the FileServerUrl hook returns.
        Assert.Equal((StartPageHooks.Repair, "http://127.0.0.1:8080", Application.PersistentDataPath), _updates.Single());
        _error!("404");
        Assert.Equal("404", progress.text);
        _progress!(2, 5);
        Assert.Equal("2/5", progress.text);
        _progress(5, 5);
        Assert.Equal("下载完毕", progress.text);
        Assert.Single(_launches);
        // Four seconds is past the delay after which the skip button removes the panel; after a
        // repair it has to stay.
        _bed.Host.StepSeconds(4);
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void The_developer_panel_s_skip_launches_and_removes_the_panel_three_seconds_later()
    {
        var panel = Page("WindowPreconfig");
        panel.Transform.Find("btn_Pass")!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        _bed.Host.StepSeconds(3.1);
        Assert.Single(_launches);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void The_showcase_page_slides_its_texts_in_hides_after_three_seconds_and_never_launches()
    {
        var page = Page("StartPageTest");
        _bed.Host.StepSeconds(2.2);
        // Rounding absorbs what the tween leaves over; the texts come to rest 140 units apart.
        Assert.Equal(new float[] { -40, -180, -320 },
            new[] { "text_simple", "text_easy", "text_powerful" }.Select(n => MathF.Round(((RectTransform)page.Transform.Find("Tween/" + n)!).AnchoredPosition.Y)));
        // Brings the total to 3.2 s, past the three-second limit. The page is deactivated here,
        // and its ActiveSelf is still read afterwards.
        _bed.Host.StepSeconds(1);
        Assert.False(page.ActiveSelf);
        Assert.Empty(_launches);
    }
}
