/*
 * Drives the main window without a server: MainBed records the requests it sends, and the tests
 * feed the replies by hand. The usual path is to log in, open the window, feed a shelf and step
 * the host, since the shelf is built over several frames. A press on a stone's button then sends a
 * buy request, and the fed reply decides whether the slicing window opens. Assertions read the
 * shelf list, the recorded requests, the open windows and the log lines. Logging in clears the
 * recorded requests, so the counts start after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Net;
using Game.Slice;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>The main window: the shelf built from the server's list one stone a frame, buying, the pictures.</summary>
public sealed class MainWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each InlineData row, so every case starts
    /// with its own bed and no recorded requests.
    /// </summary>
    private readonly MainBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// 9999 and 10000 sit on either side of the switch to the larger unit. 25000 is 2.5 ten
    /// thousands and shows as 2万, without a decimal.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1万")]
    [InlineData(25000, "2万")]
    [InlineData(0, "0")]
    public void A_price_shows_whole_coins_below_ten_thousand_and_ten_thousands_with_the_unit_above(int price, string text) =>
        Assert.Equal(text, Game.UI.Main.PriceText(price));

    /// <summary>
    /// Pins the timing other tests rely on: n stones stand after n + 2 frames, so three stones take
    /// five.
    /// </summary>
    [Fact]
    public void A_shelf_of_n_stones_is_built_in_n_plus_2_frames_one_stone_a_frame_in_shelf_order_with_price_and_size()
    {
        _bed.LoggedIn();
        var main = _bed.OpenMain();
        var stones = new[] { (101, 1), (203, 4), (302, 6) };
        _bed.Shelf(stones);
        // One material index per stone is there as soon as the reply is handled, before a frame
        // has run; the build reads them later.
        Assert.Equal(3, main.meteraiIndexs.Count);

        var built = new List<int>();
        for (var frame = 0; frame < stones.Length + 2; frame++)
        {
            _bed.Host.Step();
            built.Add(main.ShelfStones.Count);
        }
        // A wait, the clearing, then one stone each frame.
        Assert.Equal(new[] { 0, 0, 1, 2, 3 }, built);
        Assert.Contains("stones:3", _bed.Ui.Infos);
        _bed.Host.Step();
        Assert.Equal(3, main.ShelfContent!.ChildCount);
        for (var i = 0; i < stones.Length; i++)
        {
            var (id, prefab) = stones[i];
            var stone = main.ShelfStones[i];
            Assert.Same(stone.Transform, main.ShelfContent.GetChild(i));
            var model = stone.Transform.Find("stone0" + prefab);
            Assert.NotNull(model);
            var row = DataManager.getInst.One<Stone>(id)!;
            var template = Framework.ZorviResources.Load<GameObject>("Bundle/Stone/Prefab/Stone" + prefab)!;
            // The expected size is the prefab's own scale times the factor for the stone's table
            // row, so changed art or tables don't break the test.
            var scale = template.Transform.Find("stone0" + prefab)!.LocalScale.X * DataManager.getInst.StoneScale(row);
            Assert.Equal(scale, model!.LocalScale.X, 3);
            Assert.True(stone.Transform.Find("Price")!.GameObject.ActiveSelf);
            Assert.Equal(Game.UI.Main.PriceText(row.Price), stone.Transform.Find("Price/Count")!.GameObject.GetComponent<Text>()!.text);
            var material = model.Find("default")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
            // The index at i picks the path in meterai for the stone at i, and the path's last
            // segment must end the material's name, whatever the case.
            Assert.EndsWith(main.meterai[main.meteraiIndexs[i]].Split('/').Last(), material.Name, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Two stones stand first, so the zero afterwards proves that the old ones were removed. The
    /// empty list still runs the build, which logs a count of 0.
    /// </summary>
    [Fact]
    public void An_empty_shelf_empties_the_grid_and_builds_nothing()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1), (102, 2));
        Assert.Equal(2, main.ShelfContent!.ChildCount);

        _bed.Shelf();
        _bed.Host.Step(4);

        Assert.Equal(0, main.ShelfContent.ChildCount);
        Assert.Empty(main.ShelfStones);
        Assert.Contains("stones:0", _bed.Ui.Infos);
    }

    [Fact]
    public void A_second_shelf_reply_stops_the_build_under_way_and_only_the_new_shelf_stands()
    {
        _bed.LoggedIn();
        var main = _bed.OpenMain();
        _bed.Shelf((101, 1), (102, 2), (103, 3), (201, 4), (202, 5));
        // Three frames are the wait, the clearing and the first stone, so the second reply arrives
        // with one of five stones built.
        _bed.Host.Step(3);
        Assert.Single(main.ShelfStones);

        _bed.Shelf((301, 6), (302, 1));
        // Ten frames are more than the four the new shelf needs and also enough for the old
        // build's last four stones, so a build that had kept running would show up in the child
        // count.
        _bed.Host.Step(10);

        Assert.Equal(2, main.ShelfContent!.ChildCount);
        Assert.NotNull(main.ShelfStones[0].Transform.Find("stone06"));
        Assert.NotNull(main.ShelfStones[1].Transform.Find("stone01"));
    }

    /// <summary>
    /// Prefab 9 has no model, as the window knows six. Its place stays in ShelfStones without a
    /// button; if it were dropped, stone 203 would move to index 1 and the request would name the
    /// wrong stone to the server.
    /// </summary>
    [Fact]
    public void A_stone_whose_model_does_not_load_keeps_its_place_so_a_later_stone_still_buys_itself()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1), (102, 9), (203, 3));
        Assert.Equal(3, main.ShelfContent!.ChildCount);
        Assert.Null(main.ShelfStones[1].Transform.Find("Button"));

        MainBed.BuyButton(main.ShelfStones[2]).onClick.Invoke();
        _bed.Receive("S2C_StoneBuyRsp", "{\"Error\":0,\"Req\":{\"StoneIndex\":2}}");

        Assert.Equal(2, Assert.Single(_bed.SentOf<C2S_StoneBuyReq>()).StoneIndex);
        var table = (SliceStone)UIManager.Inst.GetWindow(WinEnum.Win_SliceStone)!;
        Assert.Equal(203, table.StoneInfo!.Id);
        Assert.NotNull(table.Stone!.Find("stone03/default"));
        Assert.False(main.IsOpen);
    }

    /// <summary>
    /// The request goes out even with 10 coins; the refusal comes with the reply. Until then a
    /// second press sends nothing, and afterwards the button works again.
    /// </summary>
    [Fact]
    public void Buying_sends_one_request_until_its_reply_and_a_refused_buy_only_shows_its_toast()
    {
        _bed.LoggedIn(coins: 10);
        var main = _bed.MainWithShelf((101, 1), (203, 2));
        var buy = MainBed.BuyButton(main.ShelfStones[1]);

        buy.onClick.Invoke();
        buy.onClick.Invoke();
        Assert.Equal(new[] { ("C2S_StoneBuyReq", 1) }, _bed.Sent.Select(s => (s.Route.Split('.').Last(), ((C2S_StoneBuyReq)s.Body!).StoneIndex)));
        // PrefabIndex is the stone's prefab number, not its position. The material is copied from
        // the actual value, so this comparison doesn't check it.
        Assert.Equal(new WinMsgChooseStonePanelEnter { ChooseStoneIndex = 1, PrefabIndex = 2, ChooseStoneMaterial = main.enterData.ChooseStoneMaterial }, main.enterData);

        // The error code is also the id of the Tips row whose text becomes the toast.
        _bed.Receive("S2C_StoneBuyRsp", "{\"Error\":2,\"Req\":{\"StoneIndex\":1}}");
        Assert.True(main.IsOpen);
        Assert.Contains(DataManager.getInst.One<Tips>(2)!.Des, _bed.Toasts);

        buy.onClick.Invoke();
        Assert.Equal(2, _bed.SentOf<C2S_StoneBuyReq>().Count);
    }

    /// <summary>
    /// A closed window still receives the reply and must clear its pending buy, or the next opening
    /// would refuse to send one.
    /// </summary>
    [Fact]
    public void A_buy_reply_that_reaches_the_closed_window_opens_nothing()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1));
        MainBed.BuyButton(main.ShelfStones[0]).onClick.Invoke();
        UIManager.Inst.CloseWindow(WinEnum.Win_Main);

        _bed.Receive("S2C_StoneBuyRsp", "{\"Error\":0,\"Req\":{\"StoneIndex\":0}}");

        // The pattern is false for a missing window as well as for a closed one, and either is
        // right here.
        Assert.False(UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) is IComponent { IsOpen: true });
        Assert.False(main.BuyPending);
    }

    [Fact]
    public void A_press_on_a_stone_that_turns_into_a_drag_scrolls_the_shelf_and_buys_nothing()
    {
        _bed.LoggedIn();
        // Three rows: more than the viewport holds, so the shelf can scroll.
        var main = _bed.MainWithShelf((101, 1), (102, 2), (103, 3), (201, 4), (202, 5), (203, 6), (301, 1), (302, 2), (303, 3));
        // The shelf alone takes the pointer here: the withdraw hints that lie over its lower part are closed.
        UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
        UIManager.Inst.CloseWindow(WinEnum.Win_LargeAmount);
        // Index 4 is the middle stone of the three by three grid.
        var button = (RectTransform)main.ShelfStones[4].Transform.Find("Button")!;
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var content = (RectTransform)main.ShelfContent!;
        var before = content.AnchoredPosition.Y;

        // The pointer goes down, moves up in six steps of 20 and is released at 120. A frame runs
        // after each feed so that the movement is seen as a drag and not as one jump.
        Input.Feed(at, true);
        _bed.Host.Step();
        for (var dy = 20; dy <= 120; dy += 20)
        {
            Input.Feed(at + new Vector2(0, dy), true);
            _bed.Host.Step();
        }
        Input.Feed(at + new Vector2(0, 120), false);
        _bed.Host.Step();

        Assert.Empty(_bed.SentOf<C2S_StoneBuyReq>());
        Assert.NotEqual(before, content.AnchoredPosition.Y);

        // A plain press on the same stone buys it.
        button.GetWorldCorners(corners);
        // The target is worked out again from fresh corners, because the drag moved the button
        // along with the shelf.
        at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Input.Feed(at, true);
        _bed.Host.Step();
        Input.Feed(at, false);
        _bed.Host.Step();
        Assert.Equal(4, Assert.Single(_bed.SentOf<C2S_StoneBuyReq>()).StoneIndex);
    }

    /// <summary>
    /// The stone's id decides, not its position: 203 is taken at index 1, 403 at index 0, while
    /// 101, 102 and 201 don't qualify and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { 101, 203, 303 }, 1)]
    [InlineData(new[] { 403, 101 }, 0)]
    [InlineData(new[] { 101, 102, 201 }, -1)]
    public void The_forced_buy_takes_the_first_large_stone_on_the_shelf_or_sends_nothing(int[] ids, int expected)
    {
        _bed.LoggedIn();
        // Prefabs are numbered i + 1, which is why the final check expects PrefabIndex to be one
        // more than the position.
        var main = _bed.MainWithShelf(ids.Select((id, i) => (id, i + 1)).ToArray());

        // The message is sent twice to show that a forced buy also holds back a second request
        // while the first has no reply.
        UIManager.Inst.SendMessage(WinEnum.Win_Main, new UIMessageData(WinMsgEnum.WinMsg_GuideGoSlice, null));
        UIManager.Inst.SendMessage(WinEnum.Win_Main, new UIMessageData(WinMsgEnum.WinMsg_GuideGoSlice, null));

        var sent = _bed.SentOf<C2S_StoneBuyReq>();
        if (expected < 0)
        {
            Assert.Empty(sent);
            return;
        }
        Assert.Equal(expected, Assert.Single(sent).StoneIndex);
        Assert.Equal((expected, expected + 1), (main.enterData.ChooseStoneIndex, main.enterData.PrefabIndex));
    }

    /// <summary>
    /// The main window is closed when the sale reply comes, yet it still asks for the shelf. A
    /// reply with an error asks for nothing, and PrefabMaxCount comes from the length of
    /// StonePrefabs.
    /// </summary>
    [Fact]
    public void A_good_sale_asks_for_a_new_shelf_with_the_number_of_stone_models()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1));
        UIManager.Inst.CloseWindow(WinEnum.Win_Main);

        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":3}");
        Assert.Empty(_bed.SentOf<C2S_StonesReq>());
        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":0,\"Rewards\":[]}");

        Assert.Equal(6, main.StonePrefabs.Length);
        Assert.Equal(6, Assert.Single(_bed.SentOf<C2S_StonesReq>()).PrefabMaxCount);
        Assert.Equal("C2S_StonesReq", _bed.Sent.Single().Route.Split('.').Last());
    }

    /// <summary>
    /// A loaded window that hasn't been shown ignores a shelf reply: six frames would be ample for
    /// two stones, which need four. The list is therefore fed again after the opening.
    /// </summary>
    [Fact]
    public void The_first_shelf_waits_for_the_first_opening_and_a_shelf_while_not_yet_opened_builds_nothing()
    {
        _bed.LoggedIn();
        var main = (Game.UI.Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        _bed.Shelf((101, 1), (102, 2));
        _bed.Host.Step(6);
        Assert.Empty(main.ShelfStones);

        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        _bed.Shelf((101, 1), (102, 2));
        _bed.Host.Step(6);
        Assert.Equal(2, main.ShelfStones.Count);
    }

    /// <summary>
    /// OpenMain sets isFirstOpenMain and the opening clears it again. Whether a window was asked
    /// for is read from the log lines that carry its name.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_opening_opens_the_top_bar_and_the_gift_window_only_until_the_gift_is_taken(int received, bool giftAsked)
    {
        _bed.LoggedIn(receivedGift: received);
        var main = _bed.OpenMain();

        Assert.True(_bed.Top!.IsOpen);
        Assert.False(main.isFirstOpenMain);
        Assert.Equal(giftAsked, _bed.Ui.Infos.Any(l => l.Contains("Win_RedPacket", StringComparison.Ordinal)));
        Assert.Contains(_bed.Ui.Infos, l => l.Contains("Win_SmallWithDraw", StringComparison.Ordinal));
        Assert.False(main.Transform!.Find("mask")!.GameObject.ActiveSelf);
        Assert.Equal("5万", main.Money!.text);
    }

    /// <summary>
    /// The field index holds the next picture to show, not the current one: with 2 on screen it is
    /// 3. At count 2 picture 4 appears and index wraps to 1; count 3 is odd, so both stay as they
    /// are.
    /// </summary>
    [Fact]
    public void Backgrounds_run_two_to_the_last_then_from_one_and_stand_still_while_the_cut_count_is_odd()
    {
        _bed.LoggedIn();
        var main = _bed.OpenMain();
        // Four pictures in the package: 2 at the start, then 3, 4, 1, 2 for the even counts; the odd ones change nothing.
        var steps = new (int Cuts, string Shown, int Next)[] { (0, "3/3", 4), (2, "4/4", 1), (3, "4/4", 1), (4, "1/1", 2), (6, "2/2", 3), (7, "2/2", 3) };
        // The pictures load in the background.
        _bed.Ui.StepUntil(() => Shown(main) == "2/2");
        Assert.Equal(3, main.index);
        foreach (var (cuts, shown, next) in steps)
        {
            DataManager.getInst.gameData!.tavixGameData!.TotalStoneIncisionCount = cuts;
            // The index moves at once while the pictures load later, so the index is checked
            // directly and the pictures are waited for.
            main.changeBg();
            Assert.Equal(next, main.index);
            _bed.Ui.StepUntil(() => Shown(main) == shown);
        }
    }

    /// <summary>
    /// Joins the names of the background and the character, so "3/3" means that both have changed
    /// to the same number. Both images need an active sprite by then, or this throws.
    /// </summary>
    private static string Shown(Game.UI.Main main) =>
        main.ImageBg!.ActiveSprite!.Texture.Name + "/" + main.PeoplePic!.ActiveSprite!.Texture.Name.Replace("rw_", "", StringComparison.Ordinal);

    /// <summary>
    /// The cut count is 0 and therefore even, so the buy moves the background on by one; index
    /// starts at 3 here and doesn't wrap.
    /// </summary>
    [Fact]
    public void A_good_buy_changes_the_background_hands_the_stone_to_the_table_and_closes_the_main_window()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1), (302, 5));
        var before = main.index;

        MainBed.BuyButton(main.ShelfStones[1]).onClick.Invoke();
        _bed.Receive("S2C_StoneBuyRsp", "{\"Error\":0,\"Req\":{\"StoneIndex\":1}}");

        Assert.Equal(before + 1, main.index);
        Assert.False(main.IsOpen);
        var table = (SliceStone)UIManager.Inst.GetWindow(WinEnum.Win_SliceStone)!;
        Assert.True(table.IsOpen);
        Assert.Equal(302, table.StoneInfo!.Id);
        // The table holds its own copy of the shelf stone, without the price and the button.
        Assert.NotSame(main.ShelfStones[1].Transform, table.Stone);
        Assert.NotNull(table.Stone!.Find("stone05/default"));
        Assert.False(table.Stone.Find("Price")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The frame counts catch the new shelf at different stages: 0 before its build has run, 1
    /// during the wait, 3 with the first of two stones built, and 12 with both standing. In each
    /// case position 1 must mean 401, not the old shelf's 203.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void A_buy_reply_after_a_new_shelf_opens_the_stone_the_server_sold(int framesBetween)
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1), (203, 2));
        MainBed.BuyButton(main.ShelfStones[1]).onClick.Invoke();
        // The shelf asked for after the sale comes first; the server sold position 1 of it.
        _bed.Shelf((302, 5), (401, 3));
        _bed.Host.Step(framesBetween);
        // CurStones is JSON text held inside a JSON string, so the shelf is serialised once more
        // to escape its quotes.
        var shelf = System.Text.Json.JsonSerializer.Serialize(MainBed.ShelfJson((302, 5), (401, 3)));
        _bed.Receive("S2C_StoneBuyRsp", "{\"Error\":0,\"Req\":{\"StoneIndex\":1},\"TavixGameData\":{\"CurStoneBuyId\":401,"
            + "\"CurStoneBuyState\":\"init\",\"CurStoneBuyPrefab\":3,\"CurStones\":" + shelf + "}}");

        var table = (SliceStone)UIManager.Inst.GetWindow(WinEnum.Win_SliceStone)!;
        // The sold stone may not be built yet when the reply arrives, so the table can receive it
        // some frames later.
        _bed.Ui.StepUntil(() => table.Stone != null, 120);
        Assert.True(table.IsOpen);
        Assert.False(main.IsOpen);
        Assert.Equal(401, table.StoneInfo!.Id);
        Assert.NotNull(table.Stone!.Find("stone03/default"));
        Assert.Null(table.Stone.Find("stone02"));
        Assert.DoesNotContain(_bed.Ui.Errors, e => e.Contains("not on the shelf", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pending buy belongs to the window, not to a shelf: new stones and new buttons don't
    /// release it, so the second press sends nothing.
    /// </summary>
    [Fact]
    public void A_buy_still_out_when_a_new_shelf_comes_sends_no_second_buy_and_a_new_login_forgets_it()
    {
        _bed.LoggedIn();
        var main = _bed.MainWithShelf((101, 1), (203, 2));
        MainBed.BuyButton(main.ShelfStones[0]).onClick.Invoke();
        _bed.Shelf((302, 5), (401, 3));
        _bed.Host.Step(5);
        MainBed.BuyButton(main.ShelfStones[1]).onClick.Invoke();
        Assert.Single(_bed.SentOf<C2S_StoneBuyReq>());
        Assert.True(main.BuyPending);

        // Setting this flag marks a new login, and it alone drops the pending buy here, since no
        // reply has come.
        main.isFirstOpenMain = true;
        Assert.False(main.BuyPending);
    }
}
