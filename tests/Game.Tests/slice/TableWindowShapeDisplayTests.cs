using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;
using static Game.Tests.Slice.TableDisplayBed;

namespace Game.Tests.Slice;

/// <summary>
/// The cutting table in windows of other shapes than the phone's: the whole picture stays inside the window,
/// the stone on the table and every button of it, checked by pixels and kept to be looked at.
/// </summary>
[Trait("Category", "Display")]
public sealed class TableWindowShapeDisplayTests : IDisposable
{
    // Kept after the run so the frames can be looked at.
    private static readonly string s_shots = Path.Combine(Path.GetTempPath(), "tavix-table-shape");
    private TableDisplayBed? _bed;
    private SliceStone _window = null!;

    public void Dispose() => _bed?.Dispose();

    private void Open(int width, int height)
    {
        _bed = new TableDisplayBed(s_shots, width, height);
        _window = _bed.OpenTable();
    }

    private void Seconds(double seconds) => _bed!.Seconds(seconds);

    private static Rect ScreenRect(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // A world point of the canvas (pixels, y up) to a screenshot pixel (y down).
    private static (int X, int Y) Px(Vector2 world) => ((int)world.X, Screen.height - 1 - (int)world.Y);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(540, 1170)]
    public void The_stone_on_the_table_and_every_button_are_inside_the_window(int width, int height)
    {
        Open(width, height);
        _bed!.Host.SaveScreenshot(Path.Combine(s_shots, $"table-{width}x{height}.png"));
        var shot = _bed.Host.CaptureScreen();
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var window = Rect.MinMax(0, 0, width, height);

        var stone = _window.Stone!.Find("stone01/default")!.Position;
        Assert.True(window.Contains(new Vector2(stone.X, stone.Y)), $"the stone at {stone} is inside the {width}x{height} window");
        var backdrop = shot.GetPixel32(Px(new Vector2(ScreenRect(_window.Transform!).xMin + 4, height / 2f)).X, height / 2);
        var atStone = Count(shot, Px(new Vector2(stone.X, stone.Y)), 12, p => Diff(p, backdrop) > 60);
        Assert.True(atStone > 200, $"the stone shows on the table: {atStone} pixels");

        AssertShown(shot, backdrop, _window.btn_back!, _window.btn_SingleSlice!, _window.btn_durable_add!);

        // 切开, then the cut through: the gem face and the sale buttons.
        SliceBed.Click(_window.btn_SingleSlice!);
        Seconds(1.1);
        _window.SliceEnum = SliceEnum.Up;
        _window.Stone!.LocalPosition = new Vector3(0, 150, 0);
        _window.isWait = true;
        DataManager.getInst.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse(
            "{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"S2C_StoneIncisionRsp\",\"RspData\":{\"Error\":0,\"TavixGameData\":{\"CurStoneBuyId\":"
            + JadeStone + ",\"CurStoneBuyState\":\"incisionSucc\",\"CompleteGuideStep\":\"1111111111\",\"ChainsawFullTime\":\"2026-07-15T12:08:00Z\"},"
            + "\"Rewards\":[{\"Id\":10102,\"Count\":1250}]}}")!);
        Seconds(4.5);
        Assert.Equal(SliceEnum.Sale, _window.SliceEnum);
        _bed.Host.SaveScreenshot(Path.Combine(s_shots, $"table-{width}x{height}-cut.png"));
        shot = _bed.Host.CaptureScreen();
        var mf = _window.current!.GetComponent<MeshFilter>()!;
        var mesh = mf.SharedMesh!;
        var centre = Vector3.Zero;
        var capCount = 0;
        for (var i = mesh.GetSubMesh(0).VertexCount; i < mesh.Vertices.Length; i++, capCount++)
            centre += mf.Transform.TransformPoint(mesh.Vertices[i]);
        centre /= Math.Max(1, capCount);
        var green = Count(shot, Px(new Vector2(centre.X, centre.Y)), 12, p => p.g > p.r + 30 && p.g > p.b + 10);
        Assert.True(green > 200, $"the green gem face shows at {centre}: {green} pixels");
        AssertShown(shot, backdrop, _window.btn_sell!, _window.btn_double_sell!);
    }

    // Each button lies inside the window and shows its own colour in its middle.
    private static void AssertShown(Texture2D shot, Color32 backdrop, params Button[] buttons)
    {
        foreach (var button in buttons)
        {
            var r = ScreenRect(button.Transform);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= shot.Width && r.yMax <= shot.Height,
                $"{button.Name} at {r} is inside the {shot.Width}x{shot.Height} window");
            var colour = shot.GetPixel32(Px(r.center).X, Px(r.center).Y);
            Assert.True(Diff(colour, backdrop) > 30, $"{button.Name} shows at its place: {colour} over the backdrop {backdrop}");
        }
    }
}
