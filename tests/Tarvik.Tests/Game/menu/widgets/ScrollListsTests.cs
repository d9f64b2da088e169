/*
 * Checks the scrolling lists of the menu together with the dots, compact list, spacer and scaler
 * used beside them. The List helper builds a list with its slots, fills it and sets its end, in
 * the order the lists need. The tests then set the coordinate or the current element by hand and
 * run ApplyMove or whole frames, comparing positions, indices and reported ids. Scrolling to later
 * items makes the coordinate negative: item i is centred at -i times the step, which is element
 * length plus offset.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class ScrollListsTests
{
    /// <summary>
    /// Together with Offset this gives a step of 110, the base of most expected positions below:
    /// items at 0, 110, 220 and so on.
    /// </summary>
    private const float Element = 100f;
    private const float Offset = 10f;

    /// <summary>A list of <paramref name="items"/> entries (ids "i0".., type Car) in <paramref name="slots"/> rows 100 units apart.</summary>
    private static T List<T>(int slots, int items, List<string>? reports = null) where T : HorizontalScrollList, new()
    {
        var o = new SceneObject("List");
        // Slots, element length and offset are filled in while the object is inactive, so they are
        // ready when the list wakes; Init and the items come only after that.
        o.SetActive(false);
        var list = o.AddComponent<T>();
        list.slots = new Transform[slots];
        for (int s = 0; s < slots; s++)
        {
            var slot = new SceneObject("Slot" + s);
            slot.transform.SetParent(o.transform, false);
            slot.transform.localPosition = new Vector3(0f, -100f * s, 0f);
            list.slots[s] = slot.transform;
        }
        list.elementLength = Element;
        list.offset = Offset;
        o.SetActive(true);
        list.Init();
        for (int i = 0; i < items; i++)
        {
            var item = new SceneObject("Item" + i).AddComponent<ButtonListItem>();
            item.type = ButtonListItem.Type.Car;
            item.itemId = "i" + i;
            list.AddElement(item.transform);
        }
        list.RefreshEnd();
        // The callback is set last, so filling the list leaves no entries and a test sees only the
        // changes it makes itself.
        if (reports != null) list.onElementChange = (t, id) => reports.Add(id);
        return list;
    }

    [Theory]
    [InlineData(1, 0, 0, 10f, "")]
    [InlineData(2, 0, 1, 10f, "")]
    [InlineData(1, 3, 3, 230f, "0,1,2")]
    [InlineData(2, 5, 3, 230f, "0,2,4|1,3")]
    [InlineData(3, 4, 2, 120f, "0,3|1|2")]
    public void Slots_fill_rows_left_to_right_and_set_the_end(int slots, int items, int columns, float end, string rows)
    {
        using var world = new GameWorld();
        var list = List<HorizontalScrollList>(slots, items);
        // Items are dealt to the rows in turn, so five items in two rows take three columns. The
        // end is (columns - 1) x 110 + 10, here 230, and never below 10, even for an empty list.
        Assert.Equal(columns, list.ColumnCount);
        Assert.Equal(end, list.end, 3);
        var expected = rows.Length == 0 ? Array.Empty<string>() : rows.Split('|');
        for (int r = 0; r < expected.Length; r++)
        {
            // A row is recognised by its local y, -100 times its number, and name[4..] cuts off
            // "Item" to leave the item's number.
            var row = list.items.Where(t => MathF.Abs(t.localPosition.Y + 100f * r) < 0.01f).OrderBy(t => t.localPosition.X).ToList();
            Assert.Equal(expected[r], string.Join(",", row.Select(t => t.name[4..])));
            for (int c = 0; c < row.Count; c++) Assert.Equal(c * (Element + Offset), row[c].localPosition.X, 3);
        }
        // Moves the range from 0..end to -end..0, which is where the coordinate runs when the
        // strip scrolls left.
        list.MoveBoundsBack();
        Assert.Equal(-end, list.start, 3);
        Assert.Equal(0f, list.end);
    }

    [Theory]
    // Items at 0, 110, 220, 330, 440: current element, list coordinate → the current element after one refresh while held.
    [InlineData(1, -110f, 1)]
    [InlineData(1, -165f, 1)] // a tie keeps the current element
    [InlineData(1, -170f, 2)]
    [InlineData(1, -40f, 0)]
    [InlineData(0, -400f, 4)] // the previous of the first is the last
    [InlineData(4, -40f, 3)] // both neighbours are nearer (the next, wrapped to the first, even more): the previous wins
    public void While_held_the_list_moves_its_current_element_to_a_nearer_neighbour(int current, float coord, int expected)
    {
        using var world = new GameWorld();
        var reports = new List<string>();
        var list = List<HorizontalScrollList>(1, 5, reports);
        // With false only the index changes; the coordinate stays and nothing is reported, so
        // every report below comes from ApplyMove.
        list.ForceCurrentElement(current, false);
        list.isHeld = true;
        list.currentCoord = coord;
        // One call moves by one neighbour at most. At -170 item 2 is 50 away and item 1 is 60, so
        // 2 takes over; at -165 both are 55 away and 1 stays.
        list.ApplyMove();
        Assert.Equal(expected, list.currentElementIndex);
        Assert.Equal(expected == current ? Array.Empty<string>() : ["i" + expected], reports);
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 0)]
    [InlineData(2, 2)]
    public void AutoChangeCurrentElement_wraps_once_and_reports_the_item(int n, int expected)
    {
        using var world = new GameWorld();
        var reports = new List<string>();
        var list = List<HorizontalScrollList>(1, 5, reports);
        // An index one past either end comes round to the other: -1 becomes 4 and 5 becomes 0 in a
        // list of five.
        list.AutoChangeCurrentElement(n);
        Assert.Equal(expected, list.currentElementIndex);
        Assert.Equal(["i" + expected], reports);
    }

    [Theory]
    [InlineData(3, 7, 2, -220f)]
    [InlineData(3, -2, 0, 0f)]
    [InlineData(0, 3, 0, 0f)]
    public void Forcing_an_element_outside_the_list_clamps_it_to_the_items(int items, int index, int current, float coord)
    {
        using var world = new GameWorld();
        var list = List<HorizontalScrollList>(1, items);
        // Index 7 of three items is held to 2, at -2 x 110 = -220, and an empty list gives index 0
        // and coordinate 0. GetElementCoord clamps the same way.
        list.ForceCurrentElement(index, true);
        Assert.Equal(current, list.currentElementIndex);
        Assert.Equal(coord, list.currentCoord, 3);
        Assert.Equal(coord, list.GetElementCoord(index), 3);
    }

    [Fact]
    public void Forcing_by_a_predicate_that_matches_nothing_makes_the_first_element_current()
    {
        using var world = new GameWorld();
        var list = List<HorizontalScrollList>(1, 4);
        list.ForceCurrentElement(t => t.name == "Item2", true);
        Assert.Equal(2, list.currentElementIndex);
        Assert.Equal(-220f, list.currentCoord, 3);
        list.ForceCurrentElement(t => t.name == "nothing", false);
        Assert.Equal(0, list.currentElementIndex);
    }

    [Fact]
    public void A_released_slow_list_glides_to_its_current_element()
    {
        using var rig = new MenuRig();
        var list = List<HorizontalScrollList>(1, 4);
        // Opens the range -340..0, so that the goal of -220 lies inside the bounds.
        list.MoveBoundsBack();
        list.ForceCurrentElement(2, false);
        list.enabled = true;
        rig.Frames(1);
        // Five per cent of the way each frame.
        Assert.Equal(-11f, list.currentCoord, 3);
        rig.Seconds(3f);
        Assert.Equal(-220f, list.currentCoord, 0);
    }

    [Theory]
    [InlineData(5, "3,4,0,1,2")]
    [InlineData(4, "3,0,1,2")]
    [InlineData(2, "0,1")]
    [InlineData(1, "0")]
    public void Balancing_puts_the_second_half_to_the_left_of_the_first(int count, string order)
    {
        using var world = new GameWorld();
        var list = List<CyclicHorizontalList>(1, count);
        list.BalanceList();
        // Item numbers stay with the items and only their x changes, so sorting by x shows the
        // order on screen. With five items two go to the left, with four only one, and with two or
        // fewer none.
        Assert.Equal(order, string.Join(",", list.items.OrderBy(t => t.localPosition.X).Select(t => t.name[4..])));
        Assert.InRange(list.leftElementIndex, 0, count - 1);
        Assert.InRange(list.rightElementIndex, 0, count - 1);
    }

    [Fact]
    public void A_carousel_moves_the_end_item_round_as_it_passes_three_quarters_of_a_step()
    {
        using var rig = new MenuRig();
        var list = List<CyclicHorizontalList>(1, 5);
        list.BalanceList();
        list.enabled = true;
        // Held, the list does not glide to its current element, so the coordinate stays under the
        // test's control.
        list.isHeld = true;
        list.currentCoord = 80f; // more than 0.75 × 110 would be 82.5: not yet
        rig.Frames(1);
        Assert.Equal("3,4,0,1,2", Order(list));
        list.currentCoord = 90f;
        rig.Frames(1);
        // Past 82.5 the rightmost item, 2, is taken round to the left end, which fills the side
        // that the strip is moving away from.
        Assert.Equal("2,3,4,0,1", Order(list));
        list.currentCoord = -20f; // back 110 from 90: the item moves back
        rig.Frames(1);
        Assert.Equal("3,4,0,1,2", Order(list));
        // Swiped round a whole turn one way, the order is the start again and no item is lost.
        for (int i = 0; i < 5; i++)
        {
            list.currentCoord -= 110f;
            rig.Frames(1);
        }
        // Five different x values show that no two items ended up in the same place after the full
        // turn of 5 x 110.
        Assert.Equal(5, list.items.Select(t => t.localPosition.X).Distinct().Count());
        Assert.Equal("3,4,0,1,2", Order(list));
    }

    private static string Order(HorizontalScrollList list) => string.Join(",", list.items.OrderBy(t => t.localPosition.X).Select(t => t.name[4..]));

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(4, 0, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(5, 4, 1)]
    public void The_filter_list_measures_steps_round_the_carousel(int n, int s, int d)
    {
        using var world = new GameWorld();
        var list = List<FilterList>(1, 5);
        // With d the difference between the two indices, the rows agree with the smaller of d and
        // 4 - d: a difference of 2 gives 2, and one of 3 gives 1.
        Assert.Equal(d, list.SwipeDistance(n, s));
    }

    [Fact]
    public void One_swipe_on_a_limited_filter_list_reports_no_element_further_than_one_step()
    {
        using var rig = new MenuRig();
        var reports = new List<string>();
        var list = List<FilterList>(1, 7, reports);
        // Items side by side: the limit's reach (one item length) is then exactly one step.
        list.offset = 0f;
        // The items were placed at steps of 110 when they were added, and a new offset does not
        // move them, so they are put at steps of 100 by hand.
        for (int i = 0; i < list.Count; i++) list.items[i].localPosition = new Vector3(i * Element, 0f, 0f);
        list.singleSwipeElementLimitEnabled = true;
        list.BalanceList();
        list.Pressed(new Vector2(640f, 360f));
        for (int i = 1; i <= 40; i++)
        {
            // Forty frames of 30 add up to 1200 units, more than a whole turn of seven items at
            // 100, so without the limit the swipe would report far elements.
            list.currentCoord -= 30f;
            rig.Frames(1);
        }
        list.Released();
        // The loop below would pass on an empty list of reports, so there must be at least one.
        Assert.NotEmpty(reports);
        foreach (var id in reports)
            Assert.True(list.SwipeDistance(int.Parse(id[1..]), 0) <= 1, id);
        // Released, the strip settles on an element at most one step from where the swipe began.
        rig.Seconds(3f);
        Assert.True(list.SwipeDistance(list.currentElementIndex, 0) <= 1);
        Assert.Equal(list.GetElementCoord(list.currentElementIndex), list.currentCoord, 0);
    }

    [Fact]
    public void The_filter_list_grows_and_lights_its_centred_item()
    {
        using var world = new GameWorld();
        var list = List<FilterList>(1, 3);
        foreach (var t in list.items)
        {
            var glow = new SceneObject("Glow").AddComponent<SpriteRenderer>();
            // The list helper gives its items no glow, so each gets one here for the list to
            // light.
            t.GetComponent<ButtonListItem>()!.glowRenderer = glow;
        }
        list.currentCoord = -55f; // halfway between items 0 and 1
        list.ApplyMove();
        // Both effects depend on the distance to the centre in element lengths, 55 / 100 = 0.55:
        // the scale is 1.2 - 0.4 x 0.55 = 0.98 and the glow 1 - 0.55 = 0.45. Item 2 is 165 away,
        // beyond one length, and rests at 0.8.
        Assert.Equal(1.2f - 0.4f * 0.55f, list.items[0].localScale.X, 3);
        Assert.Equal(0.45f, list.items[1].GetComponent<ButtonListItem>()!.glowRenderer!.color.a, 3);
        Assert.Equal(0.8f, list.items[2].localScale.X, 3);
    }

    [Fact]
    public void Left_and_Right_on_a_focused_item_step_the_list_and_Enter_presses_the_item()
    {
        using var rig = new MenuRig();
        var focus = rig.AddFocus();
        var clipObj = new SceneObject("Clip");
        clipObj.AddComponent<RectClip>().rect = new Rect(-200f, -100f, 400f, 200f);
        var listObj = new SceneObject("List");
        listObj.transform.SetParent(clipObj.transform, false);
        var list = listObj.AddComponent<HorizontalScrollList>();
        var slot = new SceneObject("Slot");
        slot.transform.SetParent(listObj.transform, false);
        list.slots = [slot.transform];
        list.elementLength = 124f;
        list.offset = 10f;
        list.Init();
        var pressed = new List<string>();
        var changed = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var item = ButtonListItem.Create();
            item.itemId = "car" + i;
            item.SetAction((_, id) => pressed.Add(id));
            // Linking the item to the list is what lets the arrow keys on its button step this
            // list.
            item.SetRoller(list);
            list.AddElement(item.transform);
        }
        list.RefreshEnd();
        list.MoveBoundsBack();
        list.FocusElement(0);
        // Set after the first element has been focused, so the list of changes holds only what the
        // keys do.
        list.onElementChange = (_, id) => changed.Add(id);
        rig.Frames(1);

        rig.Press(Key.Tab);
        Assert.Same(list.items[0].GetComponentInChildren<MenuButton>(), focus.focused);
        rig.Press(Key.Right);
        rig.Press(Key.Right);
        Assert.Equal(2, list.currentElementIndex);
        Assert.Equal(["car1", "car2"], changed);
        // The focus must move along with the current element, or the Enter below would press the
        // item that was focused first.
        Assert.Same(list.items[2].GetComponentInChildren<MenuButton>(), focus.focused);
        rig.Seconds(2f);
        Assert.Equal(list.GetElementCoord(2), list.currentCoord, 0);

        rig.Press(Key.Enter);
        rig.Frames(2);
        Assert.Equal(["car2"], pressed);

        // The first element has no previous one in a list that does not wrap: Left leaves it to focus navigation.
        list.ForceCurrentElement(0, true);
        // Forcing the element only sets the list, so the focus is put on the first item's button
        // separately before Left is pressed.
        focus.Focus(list.items[0].GetComponentInChildren<MenuButton>());
        rig.Press(Key.Left);
        Assert.Equal(0, list.currentElementIndex);
    }

    [Fact]
    public void Page_dots_centre_their_row_light_one_and_take_an_index_outside_the_row()
    {
        using var world = new GameWorld();
        var dots = new SceneObject("Dots").AddComponent<SelectedIndicators>();
        var plain = MenuTheme.DiscSprite(10, MenuTheme.PanelEdge);
        var lit = MenuTheme.DiscSprite(12, MenuTheme.Confirm);
        dots.field = plain;
        dots.selectedField = lit;
        dots.Select(2); // no dots yet: nothing happens
        // The Select(2) above is not remembered: the new row of three starts with its first dot
        // lit. Dots stand 30 apart round the centre.
        dots.Init(3);
        Assert.Equal([-30f, 0f, 30f], dots.indicators.Select(d => d.transform.localPosition.X));
        Assert.Same(lit, dots.indicators[0].sprite);
        // An index outside the row goes to the nearest end, so 7 lights the last dot and -3 the
        // first.
        dots.Select(7);
        Assert.Equal([plain, plain, lit], dots.indicators.Select(d => d.sprite));
        dots.Select(-3);
        Assert.Same(lit, dots.indicators[0].sprite);
        // Building an empty row removes the old dots, and selecting in it does nothing.
        dots.Init(0);
        dots.Select(1);
        Assert.Empty(dots.indicators);
    }

    [Fact]
    public void A_compact_list_lays_out_its_items_and_grows_the_active_one()
    {
        using var rig = new MenuRig();
        var list = new SceneObject("Compact").AddComponent<CompactList>();
        // Create calls the template for each id, so it has to be set first. The scale of 2 is
        // there to show that growth is measured from the item's own size.
        list.itemTemplate = parent =>
        {
            var o = new SceneObject("Item");
            o.transform.SetParent(parent, false);
            o.transform.localScale = new Vector3(2f, 2f, 2f);
            var item = o.AddComponent<CompactListItem>();
            var pic = new SceneObject("Pic");
            pic.transform.SetParent(o.transform, false);
            item.pic = pic.AddComponent<SpriteRenderer>();
            return item;
        };
        string? pressed = null;
        list.SetItemPressedAction(id => pressed = id);
        list.Create(["a", "b", "c"]);
        // Items stand 50 apart, starting at minus half of 3 x 50, so the first is at -75 and the
        // row ends at 25.
        Assert.Equal([-75f, -25f, 25f], list.items.Select(i => i.transform.localPosition.X));
        list.SetItemActive("b");
        // The growth takes time; after 0.6 s it is complete and the active item stands at 2 x 1.2
        // = 2.4.
        rig.Seconds(0.6f);
        Assert.Equal([2f, 2.4f, 2f], list.items.Select(i => MathF.Round(i.transform.localScale.X, 3)));
        list.items[2].PressedAction();
        Assert.Equal("c", pressed);
        // A second Create replaces the earlier items and does not add to them.
        list.Create(["x"]);
        Assert.Single(list.items);
    }

    [Theory]
    [InlineData(3, "-100,0,100")]
    [InlineData(2, "-100,100")]
    [InlineData(1, "0")]
    [InlineData(0, "")]
    public void The_item_spacer_spreads_its_items_and_centres_a_single_one(int count, string xs)
    {
        using var world = new GameWorld();
        var spacer = new SceneObject("Spacer").AddComponent<HorizontalItemSpacer>();
        spacer.minX = -100f;
        spacer.maxX = 100f;
        spacer.items = Enumerable.Range(0, count).Select(i => new SceneObject("I" + i).transform).ToArray();
        // The width of 200 is shared between the gaps: three items have two gaps of 100. A single
        // item has no gap and goes to the middle, and an empty array is left alone.
        spacer.Refresh();
        // The invariant culture keeps the minus sign and decimal point the same whatever the
        // machine's settings are.
        Assert.Equal(xs, string.Join(",", spacer.items.Select(t => t.localPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Theory]
    [InlineData(1280, 720, true, false, 1.3333f, 1.3333f)]
    [InlineData(1280, 720, true, true, 1.3333f, 1f)]
    [InlineData(1000, 800, true, false, 0.9375f, 0.9375f)]
    [InlineData(1000, 800, false, false, 1f, 1f)]
    [InlineData(1024, 768, true, false, 1f, 1f)]
    public void The_scaler_follows_the_screen_proportion_once(int w, int h, bool stretchBelow, bool onlyX, float sx, float sy)
    {
        using var world = new GameWorld();
        world.World.SetScreenSize(w, h);
        // The stored proportion must follow the new size before the object is activated, because
        // the scaler applies it when it wakes.
        Device.RefreshAspectRatio();
        var o = new SceneObject("Scaled");
        o.SetActive(false);
        var s = o.AddComponent<HorizontalUIScaler>();
        s.stretchBelowDesignRatio = stretchBelow;
        s.onlyByX = onlyX;
        o.SetActive(true);
        // The factor is the screen's proportion divided by 4 / 3: 1000 x 800 gives 1.25 / 1.3333 =
        // 0.9375. Without stretchBelowDesignRatio a narrower screen keeps the scale at 1.
        Assert.Equal(sx, o.transform.localScale.X, 3);
        Assert.Equal(sy, o.transform.localScale.Y, 3);
    }
}
