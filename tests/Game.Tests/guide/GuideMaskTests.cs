using System.Numerics;
using Engine;
using Game.UI;
using static Game.Tests.Tutorial.GuideBed;

namespace Game.Tests.Tutorial;

/// <summary>The mask's press filter: through the hole to the element below, caught everywhere else.</summary>
public sealed class GuideMaskTests
{
    private static readonly Vector2 Target = new(0, -300);
    private static readonly Vector2 Other = new(150, 200);

    /// <summary>The hole over the go-cut button with the guide button put away, so presses meet the mask itself.</summary>
    private static (GuideBed Bed, WithDrawWin Win) HoleOverTarget()
    {
        // The bed is handed over still open, so the caller has to dispose it.
        var bed = new GuideBed(Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"));
        bed.Start();
        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        bed.Step(3);
        bed.Panel.HideAll();
        return (bed, win);
    }

    /// <summary>
    /// Offsets are from the hole's centre, and its half size is 100 by 50: 95 and 45 fall inside,
    /// 55 up or 105 to the left fall outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]     // the hole's centre
    [InlineData(95f, -45f, 1)]  // just inside a corner
    [InlineData(0f, 55f, 0)]    // just above it: the mask's
    [InlineData(-105f, 0f, 0)]  // just left of it
    public void A_press_reaches_the_target_only_inside_the_hole(float dx, float dy, int clicks)
    {
        var (bed, win) = HoleOverTarget();
        using (bed)
        {
            bed.Tap(Target + new Vector2(dx, dy));
            Assert.Equal(clicks, win.ClicksOf("bg/goSliceBtn"));
        }
    }

    [Fact]
    public void Another_button_under_the_mask_is_caught_until_the_mask_goes()
    {
        var (bed, win) = HoleOverTarget();
        using (bed)
        {
            const string other = "bg/list/Content/0/bg/btntixian";
            bed.Tap(Other);
            Assert.Equal(0, win.ClicksOf(other));

            // Resetting closes the hole but keeps the mask, so now even the target is caught.
            bed.Panel.ResetMask();
            bed.Tap(Target);
            Assert.Equal(0, win.ClicksOf("bg/goSliceBtn"));

            bed.Panel.HideMask();
            bed.Tap(Other);
            Assert.Equal(1, win.ClicksOf(other));
        }
    }

    [Fact]
    public void Without_a_hole_rectangle_every_point_is_the_masks()
    {
        var go = new GameObject("mask", rectTransform: true);
        var mask = go.AddComponent<GuideMask>();
        // True means that the mask takes the press itself; with no inner_trans set there is no
        // opening to let it through.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(10, 10), null));
        Assert.True(mask.IsRaycastLocationValid(Vector2.Zero, null));
    }

    [Fact]
    public void The_panel_mask_draws_with_its_own_copy_of_the_hole_material()
    {
        var (bed, _) = HoleOverTarget();
        using (bed)
        {
            var image = bed.Panel.GuideMask!;
            Assert.Same(bed.Panel.MaskMaterial, image.Material);
            Assert.Equal(GuidePanel.MaskShader, image.Material!.ShaderName);
            // The press filter must use the very rectangle the panel moves, or the visible hole
            // and the open area would drift apart.
            Assert.Same(bed.Panel.Hole, image.GameObject.GetComponent<GuideMask>()!.inner_trans);
        }
    }
}
