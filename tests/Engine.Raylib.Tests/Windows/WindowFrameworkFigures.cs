/*
 * Measures window opening and frame work on a live RaylibHost in a single pass. It opens two
 * windows through UIManager under a stopwatch, closes them, then hangs 100 images with one text
 * child apiece under the Center node and samples 240 frames. The steps share one host and one
 * world, so their order matters: the windows are closed before the grid is built, which keeps them
 * out of the frame figures. The result is one line, sent to the test output and to a file in the
 * temp directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.UI;
using Tavix.Tests.Support;
using Xunit.Abstractions;

namespace Tavix.Tests.Windows;

/// <summary>
/// Prints the frame time with 200 UI elements and the time to load and open a window. It measures, it does not
/// judge: it runs only with TAVIX_MEASURE=1 and asserts nothing about time.
/// </summary>
[Trait("Category", "Display")]
[Collection(WindowCollection.Name)]
public sealed class WindowFrameworkFigures
{
    private readonly ITestOutputHelper _output;

    public WindowFrameworkFigures(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Frame_time_with_200_elements_and_time_to_open_a_window()
    {
        // Without the variable the test returns before a host is created and counts as passed, not
        // as skipped.
        if (Environment.GetEnvironmentVariable("TAVIX_MEASURE") != "1")
            return;
        using var host = new RaylibHost { TargetFrameRate = 0, FixedStep = 1.0 / 60 };
        using var world = new GamePackageWorld(host);
        host.Step(2);

        // Wait is opened first and so also bears one-time costs such as JIT compiling; swapping
        // the two windows would shift both figures.
        var watch = Stopwatch.StartNew();
        UIManager.Inst.ShowWindow(WinEnum.Win_Wait, true, UILayer.Top);
        var openWait = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        UIManager.Inst.ShowWindow(WinEnum.Win_Loading, true, UILayer.Top);
        var openLoading = watch.Elapsed.TotalMilliseconds;
        UIManager.Inst.CloseWindow(WinEnum.Win_Wait);
        UIManager.Inst.CloseWindow(WinEnum.Win_Loading);

        var center = world.UIRoot.Transform.Find("Center")!;
        for (var i = 0; i < 100; i++)
        {
            var image = new GameObject("img" + i, rectTransform: true);
            image.Transform.SetParent(center, false);
            var rect = (RectTransform)image.Transform;
            rect.SizeDelta = new Vector2(60, 40);
            // Integer division gives ten columns 70 apart and rows 100 apart: i = 37 is column 7,
            // row 3, at (160, -200).
            rect.AnchoredPosition = new Vector2(-330 + i % 10 * 70, -500 + i / 10 * 100);
            image.AddComponent<Image>().Color = new Color(i / 100f, 0.5f, 0.5f);
            var label = new GameObject("txt" + i, rectTransform: true);
            label.Transform.SetParent(image.Transform, false);
            var text = label.AddComponent<Engine.UI.Text>();
            text.text = "石" + i.ToString(CultureInfo.InvariantCulture);
            text.FontSize = 20;
        }
        // These frames are not sampled, so the first work on the new elements stays out of the
        // figures.
        host.Step(30);
        var frames = new List<double>();
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            frames.Add(host.LastFrameWorkSeconds * 1000);
        }
        // The indexes below need ascending order: of 240 values, 120 is the upper median and 216
        // the 90th percentile.
        frames.Sort();
        var report = string.Format(CultureInfo.InvariantCulture,
            "200 UI elements: median frame {0:F2} ms (p90 {1:F2} ms) over 240 frames at {2}x{3}; load+open Wait {4:F1} ms (first window), Loading {5:F1} ms",
            frames[frames.Count / 2], frames[frames.Count * 9 / 10], Screen.width, Screen.height, openWait, openLoading);
        _output.WriteLine(report);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "tavix-windows-figures.txt"), report);
    }
}
