using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Game.Net;
using Game.Slice;
using Game.UI;

namespace Game.Tests.Slice;

/// <summary>
/// Where things lie on the cutting table, for every shipped stone model: the stone, the saw and the instruction
/// are under no other panel while the player turns and pushes, and the halves are under none after the cut.
/// Screen rectangles come from the meshes' vertices and the panels' corners (the 3D pass draws without perspective).
/// </summary>
public sealed class TableLayoutTests : IDisposable
{
    private readonly SliceBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public override string ToString() => $"{Name} x[{X0:F0},{X1:F0}] y[{Y0:F0},{Y1:F0}]";
    }

    private static Box Mesh(string name, GameObject root)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(false))
        {
            if (!f.GameObject.ActiveInHierarchy)
                continue;
            foreach (var v in f.SharedMesh!.Vertices)
            {
                var w = f.Transform.TransformPoint(v);
                (x0, x1, y0, y1) = (MathF.Min(x0, w.X), MathF.Max(x1, w.X), MathF.Min(y0, w.Y), MathF.Max(y1, w.Y));
            }
        }
        return new Box(name, x0, y0, x1, y1);
    }

    private static Box Rect(string name, Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return new Box(name, c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // Every panel shown now, the table's own included, apart from the given ones.
    private List<Box> Panels(SliceStone w, params Component?[] except)
    {
        var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
        var large = (LargeAmount)UIManager.Inst.GetWindow(WinEnum.Win_LargeAmount)!;
        var candidates = new (string, Component?)[]
        {
            ("hint", hint.Bg), ("large bar", large.Bottom), ("back", w.btn_back), ("meter", w.DurableBg),
            ("instruction", w.StoneForAnim), ("cut button", w.btn_SingleSlice), ("sell", w.btn_sell),
            ("double sell", w.btn_double_sell), ("continue", w.btn_continue_sell), ("up tip", w.SliceUpTip),
        };
        // A tip faded out (its group at alpha 0) shows nothing.
        return candidates.Where(c => c.Item2 != null && !except.Contains(c.Item2) && c.Item2.GameObject.ActiveInHierarchy
                && c.Item2.GameObject.GetComponent<CanvasGroup>() is not { Alpha: <= 0 })
            .Select(c => Rect(c.Item1, c.Item2!.Transform)).ToList();
    }

    private static void Clear(Box thing, IEnumerable<Box> panels)
    {
        foreach (var p in panels)
            Assert.False(thing.Overlaps(p), thing + " lies under " + p);
    }

    [Theory]
    [InlineData(1, 101)]
    [InlineData(2, 202)]
    [InlineData(3, 303)]
    [InlineData(4, 102)]
    [InlineData(5, 203)]
    [InlineData(6, 301)]
    public void The_stone_the_saw_and_the_instruction_lie_under_no_panel_from_the_arrival_to_the_sale(int prefab, int id)
    {
        UIManager.Inst.ShowWindow(WinEnum.Win_LargeAmount, true, UILayer.Center);
        var w = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        w.StoneInfo = DataManager.getInst.One<Game.Data.Stone>(id);
        // A shelf stone as the main window builds it: the model at its size level's scale, in a shelf cell.
        var shelfStone = GameObject.Instantiate(ZorviResources.Load<GameObject>("Bundle/Stone/Prefab/Stone" + prefab)!);
        shelfStone.Transform.SetParent(Scene.Active!.FindRoot("UIRoot")!.Transform.Find("Center")!, false);
        shelfStone.Transform.LocalPosition = new Vector3(-150, -420, 0);
        shelfStone.Transform.Find("stone0" + prefab)!.LocalScale *= DataManager.getInst.StoneScale(w.StoneInfo!);
        w.createStone(id, prefab, shelfStone, 0);
        _bed.Host.StepSeconds(1.1);

        // Arrived: the stone and the instruction, with the cut button to press.
        var instruction = Rect("instruction", w.StoneForAnim!);
        Clear(Mesh("stone at rest", w.Stone!.GameObject), Panels(w));
        Clear(instruction, Panels(w, w.StoneForAnim));

        SliceBed.Click(w.btn_SingleSlice!);
        _bed.Host.StepSeconds(1.1);
        Assert.False(w.isWait);
        var saw = Mesh("saw", w.Cut!.GameObject);
        Clear(saw, Panels(w));
        Clear(instruction, Panels(w, w.StoneForAnim));
        // The whole push, from the table to the last height before the incision.
        for (var y = w.StoneStartY; y <= 170; y += 35)
        {
            w.Stone.LocalPosition = new Vector3(w.Stone.LocalPosition.X, y, w.Stone.LocalPosition.Z);
            var stone = Mesh("stone at " + y, w.Stone.GameObject);
            Clear(stone, Panels(w));
            Assert.False(stone.Overlaps(instruction), stone + " covers the instruction");
        }

        w.Stone.LocalPosition = new Vector3(w.Stone.LocalPosition.X, 150, w.Stone.LocalPosition.Z);
        _bed.IncisionReply(true);
        _bed.Ui.StepUntil(() => w.SliceEnum == SliceEnum.Sale, 200);
        _bed.Host.StepSeconds(3.2);
        Assert.True(w.btn_sell!.GameObject.ActiveInHierarchy);
        var fallen = w.Stone.GameObject.GetComponentsInChildren<Transform>(true).First(t => t.Name == "right");
        Clear(Mesh("kept half", w.current!), Panels(w));
        Clear(Mesh("fallen half", fallen.GameObject), Panels(w));
    }
}
