/*
 * Plays tutorial rows in a GuideBed and checks what they leave behind: the logged errors, the rows
 * still listed in Guides.Guides, and the state of the panel and its mask. A driven test passes its
 * rows to the bed, calls Start, opens the window the rows name, and steps the bed where the result
 * needs time. The remaining tests look at the shipped table and at how GuideManager.ParamTexts
 * turns row parameters into text.
 */
using System.Numerics;
using Game.UI;
using static Game.Tests.Tutorial.GuideBed;

namespace Game.Tests.Tutorial;

/// <summary>Rows that cannot run: each logs its error, is dropped, and never leaves the player under a mask that catches every press.</summary>
public sealed class GuideScriptTests
{
    public static TheoryData<string, object[], string> BadRows => new()
    {
        { "Button_Find", new object[] { "btn_normal", "onClick" }, "Parameter format error" },
        { "Button_Find", Array.Empty<object>(), "Parameter format error" },
        { "Button_Find", new object[] { "btn_normal", "onClick", "bg/nothing" }, "Button_Find error" },
        { "Button_getChild_Index", new object[] { "btn_normal", "onClick", "bg/list/Content", 5, "bg/btntixian" }, "Button_getChild_Index error" },
        { "Button_getChild_Index", new object[] { "btn_normal", "onClick", "bg/list/Content", "one", "bg/btntixian" }, "Button_getChild_Index error" },
        { "Button_getChild_Index", new object[] { "btn_normal", "onClick", "bg/list/Content", -1, "bg/btntixian" }, "Button_getChild_Index error" },
        { "Button_Find_Panel", new object[] { "btn_normal", "onClick", "freeCoin", 199 }, "Button_Find_Panel error" },
        { "Show_getChild_Index", new object[] { "bg", 0, "", 9, "x" }, "Show_getChild_Index error" },
        { "Delay", new object[] { "soon" }, "Parameter format error" },
        { "ShowWindow", new object[] { "Win_WithDraw" }, "Parameter format error" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_logs_is_dropped_and_the_tutorial_goes_on_without_a_blocking_mask(string type, object[] parameters, string error)
    {
        // The second row is a good one for the same window, so opening that window once is enough
        // to show whether the tutorial gets past the bad row.
        using var bed = new GuideBed(
            Row(1, "WithDrawWin", type, "Next", parameters),
            Row(2, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"));
        bed.Start();
        bed.Open<WithDrawWin>(WithDrawWin.Tag);

        Assert.Contains(error, bed.Ui.Errors);
        // Both rows have left the list: the bad one was dropped, and the good one was taken up, as
        // its visible button confirms below.
        Assert.Empty(Guides.Guides);
        bed.Step(3);
        Assert.True(bed.Panel.btnNormal!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bad_row_that_waits_lifts_the_mask_so_the_window_below_can_be_used()
    {
        // The fourth argument is empty here, where the other tests pass "Next": the tutorial stops
        // after the bad row, and the second row stays in the list.
        using var bed = new GuideBed(
            Row(1, "WithDrawWin", "Button_Find", "", "btn_normal", "onClick", "bg/missing"),
            Row(2, "WithDrawWin", "Button_Find", "Next", "btn_normal", "onClick", "bg/goSliceBtn"));
        bed.Start();
        var win = bed.Open<WithDrawWin>(WithDrawWin.Tag);
        bed.Step(2);

        Assert.Single(Guides.Guides);
        Assert.False(bed.Panel.GuideMask!.GameObject.ActiveSelf);
        // This is the centre StandInWindow gives bg/goSliceBtn, so the press is counted only if
        // nothing above the window catches it.
        bed.Tap(new Vector2(0, -300));
        Assert.Equal(1, win.ClicksOf("bg/goSliceBtn"));
    }

    [Fact]
    public void A_last_bad_row_ends_the_tutorial_and_an_unknown_command_does_nothing()
    {
        // The only row is short of parameters and is followed by nothing, so dropping it has to
        // close the panel as well.
        using (var bed = new GuideBed(Row(1, "WithDrawWin", "Button_Find", "Next", "btn_normal")))
        {
            bed.Start();
            bed.Open<WithDrawWin>(WithDrawWin.Tag);
            Assert.False(bed.Panel.IsOpen);
        }

        // An unknown command differs from a bad row: it leaves the list without an error, and the
        // panel is still open after three steps.
        using (var bed = new GuideBed(Row(1, "WithDrawWin", "Jump", "Next", "x")))
        {
            bed.Start();
            bed.Open<WithDrawWin>(WithDrawWin.Tag);
            bed.Step(3);
            Assert.Empty(Guides.Guides);
            Assert.True(bed.Panel.IsOpen);
            Assert.Empty(bed.Ui.Errors);
        }
    }

    [Fact]
    public void The_shipped_rows_come_from_the_table_database_in_table_order_with_their_parameters_as_text()
    {
        using var bed = new GuideBed();
        Assert.Equal(Guides.AllGuides.Count, Guides.AllGuidesCount);
        // Comparing the ids with their own sorted copy fails as soon as one row stands out of
        // ascending order.
        Assert.Equal(Guides.AllGuides.Select(g => g.Id).Order(), Guides.AllGuides.Select(g => g.Id));
        var cut = Guides.AllGuides.Single(g => g.Id == 31);
        Assert.Equal("btn_normal|onClick|SliceControl/SingleSlice", string.Join("|", GuideManager.ParamTexts(cut)));
        var tier = Guides.AllGuides.Single(g => g.Id == 35);
        Assert.Equal("0", GuideManager.ParamTexts(tier)[3]);
    }

    [Theory]
    [InlineData("[\"btn_normal\", \"onClick\", \"bg/goSliceBtn\"]", "btn_normal|onClick|bg/goSliceBtn")]
    [InlineData("[\"a\", 0, 1.5, true]", "a|0|1.5|true")]
    public void Parameters_are_used_through_their_text_form(string json, string texts)
    {
        // Deserialising to object[] yields JsonElement values, not strings and numbers.
        // JsonElement.ToString would give "True" for the last value of the second case, so the
        // expected "true" also pins the lower-case form.
        var row = new Game.Data.Guide { Params = System.Text.Json.JsonSerializer.Deserialize<object[]>(json) };
        Assert.Equal(texts, string.Join("|", GuideManager.ParamTexts(row)));
    }
}
