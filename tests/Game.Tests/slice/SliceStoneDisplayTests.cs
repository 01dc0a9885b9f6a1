/*
 * Judges the cutting table by what reaches the screen: each test brings a stone onto the table,
 * lets time run through Seconds, takes a Shot and counts pixels of an expected colour around a
 * point that Px maps into the image. The first two tests start from OpenAndSink, and the second
 * goes on to Cut, which feeds in a server reply by hand. The supplement test opens the window
 * itself, because it needs the state before the cut button is pressed. The helpers work on
 * _window, so it must be set before Cut runs.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Framework;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;
using Microsoft.Extensions.Time.Testing;
using static Game.Tests.Slice.TableDisplayBed;

namespace Game.Tests.Slice;

/// <summary>The cutting table in a real window under Xvfb, from the real package: checked by pixels, kept to be looked at.</summary>
[Trait("Category", "Display")]
public sealed class SliceStoneDisplayTests : IDisposable
{
    // Kept after the run so the frames can be looked at.
    private static readonly string s_shots = Path.Combine(Path.GetTempPath(), "tavix-slice-display");

    private readonly TableDisplayBed _bed = new(s_shots);
    private SliceStone _window = null!;

    private RaylibHost Host => _bed.Host;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Waits 1.1 s after the press so that the stone has sunk and the saw is up before a test moves
    /// the stone by hand.
    /// </summary>
    private void OpenAndSink()
    {
        _window = _bed.OpenTable();
        SliceBed.Click(_window.btn_SingleSlice!);
        Seconds(1.1);
    }

    /// <summary>
    /// Puts rspData into the envelope unquoted, so it must itself be valid JSON; Code 200 marks the
    /// transport as good, while success or refusal of the request is in the Error field inside
    /// rspData.
    /// </summary>
    private void Reply(string rspName, string rspData) =>
        DataManager.getInst.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse(
            "{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + rspName + "\",\"RspData\":" + rspData + "}")!);

    private void Cut(bool success)
    {
        // Sets by hand the state that a real push ends in: pushing mode, the stone at 150 and the
        // wait for a reply. The reply can then be handled without any pointer input.
        _window.SliceEnum = SliceEnum.Up;
        _window.Stone!.LocalPosition = new Vector3(0, 150, 0);
        _window.isWait = true;
        Reply("S2C_StoneIncisionRsp", "{\"Error\":0,\"TavixGameData\":{\"CurStoneBuyId\":" + JadeStone + ",\"CurStoneBuyState\":\""
            + (success ? "incisionSucc" : "incisionFail") + "\",\"CompleteGuideStep\":\"1111111111\",\"ChainsawFullTime\":\"2026-07-15T12:08:00Z\"},"
            + "\"Rewards\":[{\"Id\":10102,\"Count\":1250}]}");
        // Together 4.5 s: about one second for the slice's presentation, then the 3 s by which the
        // plain sale button follows the double one after a success. A shorter wait would miss that
        // button in the shot.
        Seconds(1.2);
        Seconds(3.3);
    }

    private void Seconds(double seconds) => _bed.Seconds(seconds);

    private Texture2D Shot(string name) => _bed.Shot(name);

    // A world point of the canvas (pixels, y up) to a screenshot pixel (y down).
    private static (int X, int Y) Px(Vector3 world) => ((int)world.X, Screen.height - (int)world.Y);


    [Fact]
    public void The_stone_sits_on_the_table_and_sparks_fly_while_it_is_pushed_into_the_saw()
    {
        OpenAndSink();
        var table = Shot("slice-stone-on-table.png");
        var backdrop = table.GetPixel32(20, Screen.height / 2);
        var stone = _window.Stone!.Find("stone01/default")!;
        // A pixel counts as stone when it differs from both the sampled backdrop and the fixed
        // brown, so bare table does not raise the count.
        var atStone = Count(table, Px(stone.Position), 20, p => Diff(p, backdrop) > 60 && Diff(p, new Color32(0x5B, 0x43, 0x30, 255)) > 40);
        Assert.True(atStone > 1000, $"the rough stone shows over the table: {atStone} pixels");
        Assert.True(Host.MeshItemsDrawn >= 2, $"mesh items drawn: {Host.MeshItemsDrawn}");

        // Into the saw by hand: the contact lights the sparks.
        _window.Stone!.LocalPosition = new Vector3(0, 120, 0);
        Host.Step(12);
        var sparks = Shot("slice-sparks.png");
        var kgd = _window.Cut!.Find("Pan/liz_ju/KGD")!;
        Assert.True(kgd.GameObject.ActiveSelf, "the saw's contact shows the sparks");
        var orange = Count(sparks, Px(kgd.Position), 160, p => p.r > 200 && p.g > 80 && p.b < 150);
        Assert.True(orange > 40, $"orange sparks near the blade: {orange} pixels");
    }

    [Theory]
    [InlineData(true, "slice-gem-face.png")]
    [InlineData(false, "slice-grey-face.png")]
    public void The_cut_shows_a_green_gem_face_or_a_grey_one_with_the_sale_buttons(bool success, string file)
    {
        OpenAndSink();
        Cut(success);
        Assert.Equal(SliceEnum.Sale, _window.SliceEnum);
        var shot = Shot(file);

        var face = _window.current!.Transform;
        var mf = face.GameObject.GetComponent<MeshFilter>()!;
        var mesh = mf.SharedMesh!;
        var centre = Vector3.Zero;
        var capCount = 0;
        // Vertices behind the first sub-mesh are taken as the cut face, and their world average is
        // the point to sample. With 300 vertices in sub-mesh 0 and 340 in all, indices 300 to 339
        // are averaged.
        for (var i = mesh.GetSubMesh(0).VertexCount; i < mesh.Vertices.Length; i++, capCount++)
            centre += mf.Transform.TransformPoint(mesh.Vertices[i]);
        centre /= Math.Max(1, capCount);
        // Green must lead red by more than 30 and blue by more than 10, so (60,140,90) counts.
        // Grey needs close channels and a middling red, so (90,95,100) counts as grey and not as
        // green.
        var green = Count(shot, Px(centre), 25, p => p.g > p.r + 30 && p.g > p.b + 10);
        var grey = Count(shot, Px(centre), 25, p => Math.Abs(p.r - p.g) < 18 && Math.Abs(p.g - p.b) < 18 && p.r is > 20 and < 140);
        if (success)
            Assert.True(green > 800, $"a green jade face: {green} green, {grey} grey pixels");
        else
            Assert.True(grey > 800 && green < 100, $"a dull grey face: {grey} grey, {green} green pixels");

        var orange = Count(shot, Px(_window.btn_double_sell!.Transform.Position), 30, p => Diff(p, new Color32(0xE6, 0x7E, 0x22, 255)) < 30);
        Assert.True(orange > 1500, $"the double-sale button: {orange} pixels");
        var slate = Count(shot, Px(_window.btn_sell!.Transform.Position), 30, p => Diff(p, new Color32(0x7F, 0x8C, 0x8D, 255)) < 30);
        Assert.True(slate > 1500, $"the plain sale button: {slate} pixels");
    }

    [Fact]
    public void The_supplement_panel_lies_over_the_withdraw_hint_and_dims_it()
    {
        // Blades are short of the maximum (the meter's "+" shows): the panel opens with it.
        _window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        _window.StoneInfo = DataManager.getInst.One<Game.Data.Stone>(JadeStone);
        // The shelf stone is needed only as the source for createStone and is destroyed straight
        // after, so the shots show the table's own copy.
        var shelf = SliceBed.BuildShelfStone();
        _window.createStone(JadeStone, SliceBed.PrefabIndex, shelf, 0);
        EngineObject.Destroy(shelf);
        Seconds(1.2);
        var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
        var corners = new Vector3[4];
        ((RectTransform)hint.Bg!.Transform).GetWorldCorners(corners);
        // Inside the hint's cream panel, left of its texts.
        var onHint = Px(new Vector3(corners[0].X + 8, (corners[0].Y + corners[2].Y) / 2, 0));
        var cream = new Color32(0xFF, 0xF3, 0xDC, 255);
        var before = Shot("slice-hint-over-table.png");
        // Proves that the sampled point really lies on the hint; without it, the dimming check
        // below could pass on a point that was never cream.
        Assert.True(Diff(before.GetPixel32(onHint.X, onHint.Y), cream) < 40, "the hint shows before the panel");

        SliceBed.Click(_window.btn_durable_add!);
        Seconds(0.2);
        var shot = Shot("slice-supplement-over-hint.png");
        var dimmed = shot.GetPixel32(onHint.X, onHint.Y);
        Assert.True(Diff(dimmed, cream) > 200, $"the panel's backdrop dims the hint: {dimmed.r},{dimmed.g},{dimmed.b}");

        // The panel's box and its advert button show whole, nothing of the hint over them.
        var button = (RectTransform)_window.btn_Durability!.Transform;
        button.GetWorldCorners(corners);
        var orange = new Color32(0xE6, 0x7E, 0x22, 255);
        // Keeps the sample 6 pixels inside the button's edges. For a button 80 high, half is 34
        // and the centre lies 40 from the left edge, so the sample spans 6 to 74 and must hold
        // more than 3468 orange pixels.
        var half = (int)((corners[2].Y - corners[0].Y) / 2) - 6;
        var lit = Count(shot, Px(new Vector3(corners[0].X + half + 6, (corners[0].Y + corners[2].Y) / 2, 0)), half, p => Diff(p, orange) < 30);
        Assert.True(lit > half * half * 3, $"the advert button's orange: {lit} pixels");
        var title = _window.Component_DurabilitySupplement!.Find("Content/Title")!.GameObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(SliceStone.BladesRefillTitle, title.text);
    }
}
