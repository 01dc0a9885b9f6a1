/*
 * Drives a cut through a SliceBed and checks what the table then shows: which material the cut
 * face gets, how the two halves are parented and moved, and what a missed cut or a second stone
 * leaves behind. The geometry helpers of SliceStone are tested first as plain functions, with no
 * window opened. The window tests share one order: open with a stone, let it arrive, press the cut
 * button, deliver the server's incision reply, then step frames. CutAndPresent packs that order
 * and stops while the halves are still being presented. Animations advance by the host's steps, so
 * the number of frames run decides which stage a check sees.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Net;
using Game.Slice;

namespace Game.Tests.Slice;

/// <summary>The cut on the real table: the halves, the gem or grey face, the presentation, and the outline helpers.</summary>
public sealed class SliceRevealTests : IDisposable
{
    private readonly SliceBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The angle behaves like atan2(dx, dy): (1, 1) gives 45 and (-1, -1) gives -135. Straight down
    /// gives +180, not -180, and two equal places give 0 instead of failing. The two points differ
    /// in Z (9 and -2), so depth must not enter the angle.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 45)]
    [InlineData(1, -1, 135)]
    [InlineData(-1, -1, -135)]
    [InlineData(-1, 0, -90)]
    [InlineData(0, -1, 180)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 90)]
    [InlineData(0, 2, 0)]
    [InlineData(-1, 1, -45)]
    public void GetAngle_is_the_bearing_clockwise_from_up(float dx, float dy, float degrees) =>
        Assert.Equal(degrees, SliceStone.GetAngle(new Vector3(3, 4, 9), new Vector3(3 + dx, 4 + dy, -2)), 0.01f);

    /// <summary>
    /// Each result is -1.5 times the middle of a range, with x taken from the Z range and y from
    /// the Y range. In the second row Y from 0 to 6 has its middle at 3, so y is -4.5, while Z from
    /// -1 to 3 gives x = -1.5. The first row alone could not tell the two axes apart.
    /// </summary>
    [Theory]
    [InlineData(-2, 4, -1, 3, -1.5, -1.5)]
    [InlineData(0, 6, -1, 3, -1.5, -4.5)]
    [InlineData(-3, 3, -2, 2, 0, 0)]
    public void The_kept_half_moves_by_minus_one_and_a_half_times_the_middle_of_its_cut_face(float minY, float maxY, float minZ, float maxZ, float x, float y)
    {
        var p = SliceStone.PresentedPlace(minY, maxY, minZ, maxZ);
        Assert.Equal(x, p.X, 0.001f);
        Assert.Equal(y, p.Y, 0.001f);
        Assert.Equal(0, p.Z);
    }

    [Fact]
    public void The_outline_fills_long_gaps_every_five_units_and_drops_short_steps()
    {
        var r = new Vector3(0, 0, 0);
        var a = new Vector3(1, 10, 0);
        var b = new Vector3(13, 13, 0);
        var c = new Vector3(14, 12, 0);
        // The points go in as c, a, b, so the outline can begin with a only if they were sorted.
        var outline = SliceStone.Outline(r, new[] { c, a, b });
        // Sorted by bearing from r: a (5.7), b (45), c (49.4); a to b is 12 by 3: two points between;
        // b to c is short, so c is left out; c back to a is long again and closes on a, which is then removed.
        Assert.Equal(a, outline[0]);
        Assert.Equal(a + new Vector3(4, 1, 0), outline[1]);
        Assert.Equal(a + new Vector3(8, 2, 0), outline[2]);
        Assert.Equal(b, outline[3]);
        Assert.DoesNotContain(c, outline);
        Assert.NotEqual(a, outline[^1]);
    }

    /// <summary>
    /// Stops three frames after the reply, when the halves exist but the one-second presentation is
    /// still running. The push is set straight on SliceEnum in place of a drag, and before the
    /// reply: otherwise the state is still Center and even a success shows the grey face.
    /// </summary>
    private SliceStone CutAndPresent(bool success, bool push)
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        if (push)
            w.SliceEnum = SliceEnum.Up;
        _bed.IncisionReply(success);
        _bed.Host.Step(3);
        return w;
    }

    /// <summary>
    /// The rows separate two conditions: the gem face needs both success and push, the rind needs
    /// the push alone. So a pushed failure is grey with a rind, and a success without a push is
    /// grey with none.
    /// </summary>
    [Theory]
    [InlineData(true, true, "jiemian_bai")]
    [InlineData(false, true, "left")]
    [InlineData(true, false, "left")]
    public void The_kept_half_shows_the_gem_material_after_a_pushed_success_and_a_grey_copy_otherwise(bool success, bool push, string face)
    {
        var w = CutAndPresent(success, push);
        var kept = w.current!;
        var model = w.Stone!.Find("stone01")!;
        Assert.Equal("left", kept.Name);
        Assert.Equal(SliceStone.HalfLayer, kept.Layer);
        Assert.True(kept.Transform.IsChildOf(model));
        var right = model.GameObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.GameObject).Single(g => g.Name == "right");
        Assert.Equal(SliceStone.HalfLayer, right.Layer);
        Assert.False(model.Find("default")!.GameObject.ActiveSelf);
        Assert.False(w.Cut!.GameObject.ActiveSelf);

        var materials = kept.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(2, materials.Count);
        // The whole mesh is hidden, not destroyed, so its renderer still gives the material that
        // slot 0 and the rind must share by reference.
        var stoneMaterial = model.Find("default")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(stoneMaterial, materials[0]);
        Assert.Equal(face, materials[1]!.Name);
        if (face == "left")
            Assert.Equal(SliceStone.FailedFaceColor, materials[1]!.GetColor("_Color"));
        Assert.Equal("jiemian_bai", DataManager.getInst.One<StoneType>(1)!.Material);
        // The rind, a slightly larger copy showing the stone's own material on both faces, only after a push.
        var rind = kept.Transform.Children.Select(c => c.GameObject).Where(g => g.GetComponent<MeshRenderer>() != null).ToList();
        Assert.Equal(push ? 1 : 0, rind.Count);
        if (push)
        {
            Assert.Equal(0, rind[0].Layer);
            Assert.All(rind[0].GetComponent<MeshRenderer>()!.SharedMaterials, m => Assert.Same(stoneMaterial, m));
        }
        Assert.Equal(SliceStone.StoneInsideTag, kept.Tag);
    }

    [Fact]
    public void The_halves_part_and_the_kept_half_turns_its_face_to_the_viewer_enlarged_by_half()
    {
        var w = CutAndPresent(true, true);
        var kept = w.current!.Transform;
        var pivotA = kept.Parent!;
        // Both pivots hang under one parent, so the other half is found by asking each child of
        // that parent for a "right".
        var right = pivotA.Parent!.Children.Select(c => c.Find("right")).Single(t => t != null)!;
        var pivotB = right.Parent!;
        var startB = pivotB.Position;
        _bed.Host.StepSeconds(1.05);
        Assert.Equal(new Vector3(1.5f), pivotA.LocalScale);
        Assert.Equal(-4, pivotB.LocalPosition.Y, 0.01f);
        Assert.True(pivotB.Position.Y < startB.Y - 100, "the other half drops away");
        // The cut face looked along +x; a quarter turn about the vertical shows it to the viewer (-z).
        var faceNormal = Vector3.Transform(Vector3.UnitX, pivotA.Rotation);
        // A quarter turn takes (1, 0, 0) to (0, 0, -1); the limit of -0.99 allows about 8 degrees
        // of error.
        Assert.True(faceNormal.Z < -0.99f, $"face normal {faceNormal}");
        _bed.Host.Step(3);
        Assert.Equal(SliceEnum.Sale, w.SliceEnum);
        Assert.True(w.isWait);
        Assert.Contains(_bed.Ui.Infos, l => l.StartsWith("left:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_plane_that_misses_the_stone_leaves_it_whole_and_brings_no_sale_buttons()
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        // The cut plane goes with the saw and faces along x, so the shift must be along x: moving
        // the saw in y or z would leave the plane through the stone.
        w.Cut!.Position += new Vector3(5000, 0, 0);
        _bed.IncisionReply(true);
        _bed.Host.StepSeconds(2);
        Assert.Null(w.current);
        Assert.True(w.Stone!.Find("stone01/default")!.GameObject.ActiveSelf);
        Assert.NotEqual(SliceEnum.Sale, w.SliceEnum);
        Assert.False(w.btn_double_sell!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_cut_button_on_the_next_stone_starts_from_the_whole_stone_with_one_blade_spin()
    {
        var w = _bed.CutToSale(success: true);
        // Held here because the next cut puts a new sequence in JuPianSequence; the old one must
        // be inactive by then, or two spins would drive one blade.
        var firstSpin = w.JuPianSequence!;
        SliceBed.Click(w.btn_sell!);
        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":0}");
        _bed.Host.Step(3);
        Assert.False(w.IsOpen);
        Assert.Equal(0, w.StoneParent!.ChildCount);

        var again = _bed.OpenWithStone();
        Assert.Same(w, again);
        Assert.True(w.btn_back!.GameObject.ActiveInHierarchy);
        Assert.True(w.StoneForAnim!.GameObject.ActiveInHierarchy);
        Assert.Null(w.current);
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        Assert.False(w.isWait);
        Assert.Equal(SliceEnum.Center, w.SliceEnum);
        Assert.False(firstSpin.IsActive);
        Assert.True(w.JuPianSequence!.IsActive);
        var blade = w.Cut!.Find("Pan/jupian_l/default")!;
        var before = blade.LocalRotation;
        _bed.Host.StepSeconds(0.5);
        // Half a turn in half a second, about the blade's own axis.
        var turned = Quaternion.Inverse(before) * blade.LocalRotation;
        // Half a turn has W = cos 90° = 0 and Y = sin 90° = 1, while a full turn would give W = ±1
        // and fail. The sign of Y is dropped, since q and -q are the same rotation.
        Assert.True(MathF.Abs(turned.W) < 0.1f && MathF.Abs(MathF.Abs(turned.Y) - 1) < 0.1f, $"turn {turned}");
    }
}
