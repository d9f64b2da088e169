/*
 * Extends the showroom scene with pages, tabs and a page of value widgets. Attach re-parents what
 * the scene has built onto a first page, creates the others, fills the values page through its
 * builders and opens it. Two components on the root then do the work: MenuWidgetsPages shows one
 * page at a time and slides the tab underline, while MenuWidgetsValues holds the widgets, takes
 * their callbacks, reads keys and refreshes the bars each frame. Results go to the showroom's
 * status line. The scrolling lists need a fixed order: fields, Init and Clear, the elements, then
 * the starting position.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Dev;

/// <summary>
/// The second page of the developer scene "MenuWidgets": the info bar across the top with developer buttons that add
/// cash, premium currency and experience, sliders and bars, a list with its scroll bar, a carousel that snaps to its
/// centred item with page dots, the filter strip and a compact row of pictures. Tabs in the status bar (and the keys
/// 1 and 2) switch between the pages; the scene opens on this one.
/// </summary>
public static class MenuWidgetsValuesPage
{
    public const int RowCount = 12;
    /// <summary>
    /// Used for the items and for the dots under them, because a dot is selected by the index of
    /// its item.
    /// </summary>
    public const int CarouselCount = 6;
    public const int FilterCount = 6;

    private static string T(string id) => LocalizationManager.GetText(id);

    private static string T(string id, params string[] args) => LocalizationManager.GetText(id, args);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Moves what the scene built so far onto the first page and adds this page, the tabs and the info bar.</summary>
    public static void Attach(Transform root, MenuWidgetsShowroom show)
    {
        Global.Init();
        var first = Page(root, "ButtonsPage");
        // ToArray is needed: Children walks the live child list by index, and SetParent takes
        // entries out of that list, so a walk without the copy would skip children.
        foreach (var child in root.Children().ToArray())
        {
            // The new page is left out because it cannot become its own parent. The backdrop, the
            // bar and the status text stay on the root so that they show on all pages; these names
            // must match the ones given in MenuWidgetsScene.
            if (child == first || child.name is "Backdrop" or "StatusBar" or "Status") continue;
            // The page has no offset or scale of its own, so keeping the local position leaves the
            // child where it was on screen.
            child.SetParent(first, false);
        }
        var second = Page(root, "ValuesPage");
        var pages = root.gameObject.AddComponent<MenuWidgetsPages>();
        // Built after the loop above, so its content is not swept onto the first page.
        var third = MenuWidgetsPricesPage.Build(root, show);
        // The order counts: Show, the key handling and the tabs use 0 for the buttons, 1 for the
        // values and 2 for the prices.
        pages.pages = [first.gameObject, second.gameObject, third.gameObject];
        pages.showroom = show;

        // Sits on the root and not on the page, so it keeps running while the page is hidden: its
        // keys C, P and X work from the other pages too.
        var values = root.gameObject.AddComponent<MenuWidgetsValues>();
        values.showroom = show;
        InfoBarBuilder.Build(second);
        BuildValues(second, values);
        BuildList(second, values);
        BuildLists(second, values);
        BuildTabs(root, pages);
        // Comes last because it needs the pages array filled, and because the other pages are
        // hidden only once the building is done.
        pages.Show(1);
    }

    private static Transform Page(Transform root, string name)
    {
        var o = new SceneObject(name) { layer = root.gameObject.layer };
        o.transform.SetParent(root, false);
        return o.transform;
    }

    private static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    private static Transform Column(Transform page, float x, float y, int width, int height, string heading, string name)
    {
        var panel = MenuFactory.Panel(page, width, height, new Vector3(x, y, 0f), heading, 0, name);
        // A column at x = 0 is centred at any screen width, so only the outer ones need to float.
        if (x != 0f)
        {
            var f = panel.gameObject.AddComponent<UIFloatingElement>();
            f.side = x < 0 ? UIFloatingElement.UIFloatSide.Left : UIFloatingElement.UIFloatSide.Right;
            f.type = UIFloatingElement.UIFloatType.Proportional;
        }
        return panel;
    }

    private static TextMesh Caption(Transform p, string text, float y, float x = -134f) =>
        MenuTheme.AddText(p, text, TextRole.Small, new Vector3(x, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 6, "Caption");

    // ------------------------------------------------------------------ sliders and bars

    private static void BuildValues(Transform page, MenuWidgetsValues v)
    {
        var p = Column(page, -345f, -24f, 320, 560, T("widgets_values"), "Values");
        // Walks down the panel from block to block. A block places its caption and its bar
        // relative to y, so changing one step moves that block and the ones after it.
        float y = 178f;

        // A horizontal slider: the knob is the touch target and moves by the pointer's movement.
        Caption(p, T("widgets_music"), y + 22f);
        v.musicValue = MenuTheme.AddText(p, "", TextRole.Small, new Vector3(134f, y + 22f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 6, "MusicValue");
        UIRect.Create(p, new Vector2(252f, 12f), MenuTheme.NightDeep, new Vector3(0f, y - 6f, 0.3f), 0.5f, 4, "MusicTrack");
        // Stands at the track's left end with a pivot value of 0, where the centred track has 0.5,
        // so a new width from MusicChanged extends it to the right only.
        var musicFill = UIRect.Create(p, new Vector2(252f, 8f), MenuTheme.Confirm, new Vector3(-126f, y - 6f, 0.2f), 0f, 5, "MusicFill");
        var knob = Knob(p, new Vector3(0f, y - 6f, 0f), "MusicKnob");
        // The speed set below turns pixels into units: the picture is 768 units high, so on a
        // screen 1080 pixels high a movement of 100 pixels shifts the knob by about 71. It is
        // worked out once, here, and a height of 0 counts as 1.
        var slider = knob.AddComponent<HorizontalSlider>();
        slider.minX = -126f;
        slider.maxX = 126f;
        // Pixels of pointer movement to menu units.
        slider.speed = 768f / MathF.Max(1, Screen.height);
        v.music = slider;
        v.musicFill = musicFill;
        // The fields above have to be set first, as MusicChanged writes to them. The direct call
        // after Init brings the fill and the label in line with the starting value whether or not
        // Init reports it: 0.7 gives 176.4 units and 70 %.
        slider.Init(0.7f, v.MusicChanged);
        v.MusicChanged(slider.Progress);

        // A menu slider: the handle jumps to the pointer.
        y -= 66f;
        Caption(p, T("widgets_sound"), y + 22f);
        v.soundValue = MenuTheme.AddText(p, "", TextRole.Small, new Vector3(134f, y + 22f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 6, "SoundValue");
        var sObj = new SceneObject("SoundSlider") { layer = p.gameObject.layer };
        sObj.transform.SetParent(p, false);
        sObj.transform.localPosition = new Vector3(0f, y - 6f, 0f);
        UIRect.Create(sObj.transform, new Vector2(252f, 12f), MenuTheme.NightDeep, new Vector3(0f, 0f, 0.3f), 0.5f, 4, "Track");
        v.soundFill = UIRect.Create(sObj.transform, new Vector2(252f, 8f), MenuTheme.Positive, new Vector3(-126f, 0f, 0.2f), 0f, 5, "Fill");
        var handle = Knob(sObj.transform, Vector3.Zero, "Handle");
        // Reaches 19 units beyond the track at each end, so the extreme positions are easy to hit.
        sObj.AddComponent<BoxCollider>().size = new Vector3(290f, 44f, 2f);
        var menuSlider = sObj.AddComponent<MenuSlider>();
        menuSlider.minPos = -126f;
        menuSlider.maxPos = 126f;
        menuSlider.sliderHandle = handle.transform;
        menuSlider.ChangedEvent += v.SoundChanged;
        v.sound = menuSlider;

        // A bar that grows by scale, a canvas bar that grows by size, and a bar of a value with its gain.
        y -= 72f;
        Caption(p, T("widgets_boss_progress"), y + 18f);
        v.bossValue = MenuTheme.AddText(p, "", TextRole.Small, new Vector3(134f, y + 18f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 6, "BossValue");
        UIRect.Create(p, new Vector2(258f, 20f), MenuTheme.NightDeep, new Vector3(0f, y - 8f, 0.3f), 0.5f, 4, "BossFrame");
        var bossBar = new SceneObject("BossBar") { layer = p.gameObject.layer };
        bossBar.transform.SetParent(p, false);
        bossBar.transform.localPosition = new Vector3(-126f, y - 8f, 0f);
        // Begins at its holder's origin, which is the track's left end, with a pivot value of 0.
        // Scaling it therefore moves only the right end.
        var fill = UIRect.Create(bossBar.transform, new Vector2(252f, 14f), MenuTheme.Decline, Vector3.Zero, 0f, 5, "Fill");
        var progress = bossBar.AddComponent<ProgressBar>();
        progress.mainBar = fill.transform;
        progress.Init();
        v.boss = progress;

        y -= 58f;
        Caption(p, T("widgets_fuel_bar"), y + 18f);
        v.fuelValue = MenuTheme.AddText(p, "", TextRole.Small, new Vector3(134f, y + 18f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 6, "FuelValue");
        UIRect.Create(p, new Vector2(258f, 20f), MenuTheme.NightDeep, new Vector3(0f, y - 8f, 0.3f), 0.5f, 4, "FuelFrame");
        var fuelAnchor = new SceneObject("FuelBar") { layer = p.gameObject.layer };
        fuelAnchor.transform.SetParent(p, false);
        fuelAnchor.transform.localPosition = new Vector3(-126f, y - 8f, 0f);
        // Centred in its holder, unlike the boss bar's fill: the holder is at -126 and the
        // rectangle 126 to the right of it, so at full width it spans the same -126 to 126.
        var fuelRect = UIRect.Create(fuelAnchor.transform, new Vector2(252f, 14f), MenuTheme.Confirm, new Vector3(126f, 0f, 0f), 0.5f, 5, "Fill");
        var canvas = fuelAnchor.AddComponent<ProgressBarCanvas>();
        canvas.mainBar = fuelRect;
        canvas.Init();
        v.fuel = canvas;

        y -= 58f;
        Caption(p, T("widgets_acceleration"), y + 18f);
        UIRect.Create(p, new Vector2(258f, 20f), MenuTheme.NightDeep, new Vector3(0f, y - 8f, 0.3f), 0.5f, 4, "StatFrame");
        var stat = new SceneObject("StatBar") { layer = p.gameObject.layer };
        stat.transform.SetParent(p, false);
        stat.transform.localPosition = new Vector3(-126f, y - 8f, 0f);
        // Lies behind the main bar, with z 0.1 and order 5 against 0 and 6, and begins at the same
        // left end. Only the part that reaches beyond the main bar can be seen.
        var gain = UIRect.Create(stat.transform, new Vector2(252f, 14f), MenuTheme.Positive, new Vector3(0f, 0f, 0.1f), 0f, 5, "Gain");
        var main = UIRect.Create(stat.transform, new Vector2(252f, 14f), MenuTheme.Text, Vector3.Zero, 0f, 6, "Main");
        var colored = stat.AddComponent<ColoredBar>();
        colored.mainBar = main.transform;
        colored.secondaryBar = gain.transform;
        colored.Init();
        v.stat = colored;

        // Developer buttons: they change the player record, and the info bar counts.
        y -= 62f;
        Caption(p, T("widgets_player"), y, -134f);
        y -= 44f;
        // The amounts in these captions are plain text. AddCash and AddPremium hold the numbers
        // that are really added, so change both together.
        Rich(MenuFactory.Button<MenuButton>(p, "", ButtonStyle.Neutral, 84, 52, new Vector3(-92f, y, 0f), v, nameof(MenuWidgetsValues.AddCash), name: "AddCash"),
            MenuSprites.GetCurrencyTextTag(CurrencyType.Cash, 0) + " +500");
        Rich(MenuFactory.Button<MenuButton>(p, "", ButtonStyle.Neutral, 84, 52, new Vector3(0f, y, 0f), v, nameof(MenuWidgetsValues.AddPremium), name: "AddPremium"),
            MenuSprites.GetCurrencyTextTag(CurrencyType.Premium, 0) + " +5");
        MenuFactory.Button<MenuButton>(p, T("widgets_add_xp"), ButtonStyle.Positive, 84, 52, new Vector3(92f, y, 0f), v, nameof(MenuWidgetsValues.AddXp), name: "AddXp");
        var keys = MenuTheme.AddText(p, T("widgets_values_keys"), TextRole.Small, new Vector3(0f, y - 46f, 0f), null, TextAnchor.MiddleCenter, 6, "Keys");
        keys.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        // Measures the text at its scale of 0.85 and shrinks it if it is wider than 280. A text
        // 400 wide measures 340, so the scale becomes 0.85 × 280 / 340 = 0.7, and 400 × 0.7 is 280
        // again.
        float kw = keys.textBounds.size.X * 0.85f;
        if (kw > 280f) keys.transform.localScale = new Vector3(0.85f * 280f / kw, 0.85f * 280f / kw, 1f);
    }

    /// <summary>
    /// Makes the handle that both sliders use. Its collider of 48 by 44 is larger than the 30-unit
    /// face, which makes it easier to grab; the two discs are stacked towards the camera, the dot
    /// in front of the face.
    /// </summary>
    private static SceneObject Knob(Transform parent, Vector3 at, string name)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        MenuTheme.AddSprite(o.transform, MenuTheme.DiscSprite(30, MenuTheme.Text), new Vector3(0f, 0f, -0.2f), 8, "Face");
        MenuTheme.AddSprite(o.transform, MenuTheme.DiscSprite(12, MenuTheme.Confirm), new Vector3(0f, 0f, -0.3f), 9, "Dot");
        o.AddComponent<BoxCollider>().size = new Vector3(48f, 44f, 2f);
        return o;
    }

    // A rich-text caption with the currency icons of the menu sprites.
    private static void Rich(MenuButton b, string text)
    {
        b.transform.Find("Caption")!.gameObject.SetActive(false);
        var o = new SceneObject("RichCaption") { layer = b.gameObject.layer };
        o.transform.SetParent(b.transform, false);
        o.transform.localPosition = new Vector3(0f, 1f, -0.2f);
        o.transform.localScale = new Vector3(10f, 10f, 1f);
        var label = o.AddComponent<RichTextLabel>();
        // At the scale of 10 this is 76 by 50 units, just inside a button of 84 by 52. A button of
        // another size would need another box.
        label.size = new Vector2(7.6f, 5f);
        label.alignment = TextAlignment.Center;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.wordWrap = false;
        label.font = MenuTheme.BoldFont;
        label.fontSize = 22f;
        label.color = MenuTheme.Text;
        label.spriteSheet = MenuSprites.Instance.textSprites;
        label.sortingOrder = 22;
        label.text = text;
    }

    // ------------------------------------------------------------------ a vertical list with its scroll bar

    private static void BuildList(Transform page, MenuWidgetsValues v)
    {
        var p = Column(page, 0f, -24f, 320, 560, T("widgets_scroll_list"), "ScrollList");
        // The window is 196 + 262 = 458 units high. The clip, the drag area, the scroll range and
        // the scroll bar are worked out from these numbers, so a change here carries through.
        const float top = 196f, bottom = -262f, rowHeight = 58f, gap = 10f;
        var clipObj = new SceneObject("Clip") { layer = p.gameObject.layer };
        clipObj.transform.SetParent(p, false);
        clipObj.AddComponent<RectClip>().rect = new Rect(-146f, bottom, 280f, top - bottom);
        var area = new SceneObject("Area") { layer = p.gameObject.layer };
        area.transform.SetParent(clipObj.transform, false);
        area.transform.localPosition = new Vector3(-6f, (top + bottom) / 2f, 4f);
        area.AddComponent<BoxCollider>().size = new Vector3(280f, top - bottom, 1f);
        var control = area.AddComponent<MenuRollerControl>();

        var content = new SceneObject("Content") { layer = p.gameObject.layer };
        content.transform.SetParent(clipObj.transform, false);
        var slot = new SceneObject("Slot") { layer = p.gameObject.layer };
        slot.transform.SetParent(content.transform, false);
        // Centre of a first row that begins one gap below the window's top: 196 - 10 - 29 = 157.
        slot.transform.localPosition = new Vector3(-6f, top - gap - rowHeight / 2f, 0f);
        var list = content.AddComponent<VerticalScrollList>();
        list.slots = [slot.transform];
        list.camScale = 384f;
        list.offset = gap;
        list.Init();
        list.Clear();
        control.roller = list;
        string[] names = ["widgets_row_engine", "widgets_row_turbo", "widgets_row_intake", "widgets_row_nitro", "widgets_row_body", "widgets_row_tires", "widgets_row_gearbox"];
        for (int i = 0; i < RowCount; i++)
        {
            // Created at the origin, because the row gets its place in the list from AddElement,
            // which is told its height.
            var row = MenuFactory.Button<MenuButton>(content.transform, "", ButtonStyle.Neutral, 264, (int)rowHeight, Vector3.Zero, name: "Row" + (i + 1));
            row.roller = list;
            var action = row.gameObject.AddComponent<MenuWidgetsRow>();
            action.values = v;
            // Seven names serve twelve rows, so the modulo lets rows 8 to 12 repeat the first
            // five.
            action.title = T(names[i % names.Length]);
            row.control = action;
            row.methodToCall = nameof(MenuWidgetsRow.Pressed);
            var caption = row.transform.Find("Caption")!.GetComponent<TextMesh>()!;
            caption.anchor = TextAnchor.MiddleLeft;
            caption.transform.localPosition = new Vector3(-112f, 1f, 0f);
            MenuTheme.SetText(caption, T(names[i % names.Length]));
            MenuTheme.AddSprite(row.transform, MenuSprites.TierBadge(i % MenuSprites.TierIconCount + 1, 72), new Vector3(-120f + 0f, 0f, -0.1f), 22, "Badge")
                .transform.localScale = new Vector3(0.42f, 0.42f, 1f);
            caption.transform.localPosition = new Vector3(-96f, 1f, 0f);
            // Comes out as 0 for even and 3 for odd indexes (1 × 3 % 6 = 3, 2 × 3 % 6 = 0), so a
            // row shows either none or three of its five dots lit.
            int stage = (i * 3) % 6;
            for (int s = 0; s < 5; s++)
                MenuTheme.AddSprite(row.transform, MenuTheme.PillSprite(12, 12, s < stage ? MenuTheme.Confirm : MenuTheme.NightDeep), new Vector3(56f + s * 15f, 0f, -0.1f), 22, "Stage" + s);
            list.AddElement(row.transform, rowHeight);
        }
        list.RefreshEnd();
        list.start = 0f;
        // Start and end are set by hand after RefreshEnd, so these values are the ones that hold.
        // The distance is the list's length plus one gap, less the window's 458: a length of 806
        // would give 358. A list shorter than the window gets 0 and cannot scroll.
        list.end = MathF.Max(0f, list.GetLength() + gap - (top - bottom));

        // The scroll bar: a track and a thumb that mirrors the list and, dragged, scrolls it.
        MenuTheme.AddSprite(p, MenuTheme.PillSprite(8, (int)(top - bottom - 12f), MenuTheme.NightDeep), new Vector3(146f, (top + bottom) / 2f, 0.5f), 5, "ScrollTrack");
        var thumb = new SceneObject("ScrollThumb") { layer = p.gameObject.layer };
        thumb.transform.SetParent(p, false);
        const float thumbH = 80f;
        thumb.transform.localPosition = new Vector3(146f, top - 6f - thumbH / 2f, 0f);
        MenuTheme.AddSprite(thumb.transform, MenuTheme.PillSprite(8, (int)thumbH, MenuTheme.Confirm), Vector3.Zero, 6, "Face");
        // 30 units wide for a thumb of 8, so it can be caught without aiming exactly.
        thumb.AddComponent<BoxCollider>().size = new Vector3(30f, thumbH, 2f);
        var bar = thumb.AddComponent<Qelvo.ScrollBarVertical>();
        bar.roller = list;
        // The bar's positions count upwards while the list runs downwards: startScroll is the
        // thumb's lowest centre, -216, and endScroll its highest, 150, which is where the thumb is
        // placed above.
        bar.startScroll = bottom + 6f + thumbH / 2f;
        bar.endScroll = top - 6f - thumbH / 2f;
        // Dragging the thumb a whole track moves the list its whole length.
        float track = bar.endScroll - bar.startScroll;
        // List units per unit of thumb travel: over the track's 366 units a range of 358 gives
        // about 0.98. The inner Max keeps the factor above 0 when the list has nothing to scroll,
        // and the test on track avoids dividing by 0.
        bar.speed = track <= 0f ? 1f : MathF.Max(1f, list.end - list.start) / track;
        // Links the pair the other way round: the bar already knows the list through roller, and
        // now the list knows the bar. The list is moved to its start only after that.
        list.scrollBarVertical = bar;
        list.MoveToStart();
        list.enabled = false;
    }

    // ------------------------------------------------------------------ horizontal lists

    private static void BuildLists(Transform page, MenuWidgetsValues v)
    {
        var p = Column(page, 345f, -24f, 320, 560, T("widgets_carousel"), "Lists");

        // The carousel: a list that snaps to its centred item, with page dots under it.
        const float carouselY = 136f;
        // HorizontalClip returns a list that is not initialised yet. Item width, gap and camera
        // scale are set here first, then come Init and Clear, and only then the items.
        var list = HorizontalClip<HorizontalScrollList>(p, carouselY, 150f, out var carousel);
        list.elementLength = ListItemTemplates.PlainWidth;
        list.offset = 14f;
        list.camScale = 384f * Device.UIRange;
        list.Init();
        list.Clear();
        for (int i = 0; i < CarouselCount; i++)
        {
            var item = ButtonListItem.Create();
            item.type = ButtonListItem.Type.Car;
            // ItemPressed and NameOf receive this id. NameOf cuts off the prefix car and shows the
            // rest, so the prefix has to stay the same in both places.
            item.itemId = "car" + (i + 1);
            if (item.iconRenderer.IsAlive()) item.iconRenderer!.sprite = MenuSprites.TierBadge(i % MenuSprites.TierIconCount + 1, 72);
            if (item.nameDisplay.IsAlive()) MenuTheme.SetText(item.nameDisplay!, T("widgets_car", N(i + 1)));
            item.SetAction(v.ItemPressed);
            item.SetRoller(list);
            list.AddElement(item.transform);
        }
        list.RefreshEnd();
        list.MoveBoundsBack();
        list.FocusElement(0);
        list.ForceCurrentElement(0, false);
        // Assigned only after the first item has been chosen, so that choice cannot call back. The
        // dots still get their first selection from LateUpdate in MenuWidgetsValues.
        list.onElementChange = v.CarouselChanged;
        v.carousel = list;

        var dotsObj = new SceneObject("Dots") { layer = p.gameObject.layer };
        dotsObj.transform.SetParent(p, false);
        dotsObj.transform.localPosition = new Vector3(0f, carouselY - 78f, -1f);
        var dots = dotsObj.AddComponent<SelectedIndicators>();
        dots.field = MenuTheme.DiscSprite(10, MenuTheme.PanelEdge);
        dots.selectedField = MenuTheme.PillSprite(22, 10, MenuTheme.Confirm);
        // Between the selected mark, 22 wide, and a plain one, 10 wide, this leaves 24 - 11 - 5 =
        // 8 units.
        dots.distanceBetweenIndicators = 24f;
        dots.Init(CarouselCount);
        v.dots = dots;

        // The filter strip: an endless carousel whose centred item grows and glows, one item per swipe.
        const float filterY = -44f;
        MenuTheme.AddText(p, T("widgets_filter"), TextRole.Button, new Vector3(-134f, filterY + 76f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 6, "FilterHeading")
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var filter = HorizontalClip<FilterList>(p, filterY, 130f, out _);
        filter.elementLength = ListItemTemplates.FilterWidth;
        // Side by side: the one-per-swipe limit reaches exactly one item length.
        filter.offset = 0f;
        filter.camScale = 384f * Device.UIRange;
        filter.singleSwipeElementLimitEnabled = true;
        filter.Init();
        filter.Clear();
        for (int i = 0; i < FilterCount; i++)
        {
            var item = ButtonListItem.CreateFilter();
            item.SetTier(N(i + 1));
            item.SetAction(v.ItemPressed);
            item.SetRoller(filter);
            filter.AddElement(item.transform);
        }
        filter.BalanceList();
        filter.FocusElement(0);
        filter.ForceCurrentElement(0, false);
        // Set after the starting item is forced; otherwise that step could already write a
        // filter's name into the status line while the scene is being built.
        filter.onElementChange = v.FilterChanged;
        v.filter = filter;

        // A compact row of pictures: the paint colours, one of them chosen.
        const float compactY = -214f;
        MenuTheme.AddText(p, T("widgets_compact"), TextRole.Button, new Vector3(-134f, compactY + 48f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 6, "CompactHeading")
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var row = new SceneObject("Compact") { layer = p.gameObject.layer };
        row.transform.SetParent(p, false);
        row.transform.localPosition = new Vector3(0f, compactY, 0f);
        var compact = row.AddComponent<CompactList>();
        Color32[] paints = [MenuTheme.Confirm, MenuTheme.Decline, new(0x4F, 0xA8, 0xE8), MenuTheme.Positive, MenuSprites.PremiumColor];
        int made = 0;
        // The template is given a parent but no id, so the captured counter is what ties paints to
        // ids: the first call takes the first paint, which belongs to orange. Keep both arrays in
        // the same order. With more ids than paints the modulo starts over.
        compact.itemTemplate = parent => CompactItem(parent, paints[made++ % paints.Length], v);
        compact.Create(["orange", "red", "blue", "green", "violet"]);
        compact.SetItemPressedAction(v.PaintPressed);
        // Has to be one of the ids passed to Create, so this call comes after it.
        compact.SetItemActive("orange");
        v.compact = compact;
    }

    /// <summary>
    /// Makes the frame shared by the carousel and the filter strip: a clip 300 units wide centred
    /// at height y, a drag area behind it, and a content object carrying a list of the requested
    /// type. The single slot stays at the centre of the clip.
    /// </summary>
    private static TList HorizontalClip<TList>(Transform p, float y, float height, out Transform clip) where TList : HorizontalScrollList, new()
    {
        var clipObj = new SceneObject("Clip") { layer = p.gameObject.layer };
        clipObj.transform.SetParent(p, false);
        clipObj.transform.localPosition = new Vector3(0f, y, 0f);
        clipObj.AddComponent<RectClip>().rect = new Rect(-150f, -height / 2f, 300f, height);
        var area = new SceneObject("Area") { layer = p.gameObject.layer };
        area.transform.SetParent(clipObj.transform, false);
        area.transform.localPosition = new Vector3(0f, 0f, 4f);
        area.AddComponent<BoxCollider>().size = new Vector3(300f, height, 1f);
        var control = area.AddComponent<MenuRollerControl>();
        // Soft edges: the night colour fading in at both ends of the strip.
        var content = new SceneObject("Content") { layer = p.gameObject.layer };
        content.transform.SetParent(clipObj.transform, false);
        var slot = new SceneObject("Slot") { layer = p.gameObject.layer };
        slot.transform.SetParent(content.transform, false);
        var list = content.AddComponent<TList>();
        list.slots = [slot.transform];
        control.roller = list;
        clip = clipObj.transform;
        return list;
    }

    private static CompactListItem CompactItem(Transform parent, Color32 paint, MenuWidgetsValues v)
    {
        var o = new SceneObject("Paint") { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        var item = o.AddComponent<CompactListItem>();
        // Set first, because the picture's offset of 28 and the collider's width of 52 are taken
        // from it. The collider leaves 2 units free on each side, so it stays within the item.
        item.width = 56f;
        // The picture sits half a width in, so the row is centred on the list.
        var holder = new SceneObject("Holder") { layer = parent.gameObject.layer };
        holder.transform.SetParent(o.transform, false);
        holder.transform.localPosition = new Vector3(item.width / 2f, 0f, 0f);
        var blend = MenuTheme.AddSprite(holder.transform, MenuSprites.GlowSprite(76, MenuTheme.Text, 0), new Vector3(0f, 0f, 0.3f), 9, "Blend");
        // The glow starts fully transparent; the item can reach it through its blend field.
        blend.color = Color.white.WithAlpha(0f);
        item.blend = blend;
        item.pic = MenuTheme.AddSprite(holder.transform, MenuTheme.DiscSprite(40, paint), Vector3.Zero, 10, "Pic");
        holder.AddComponent<BoxCollider>().size = new Vector3(item.width - 4f, 48f, 2f);
        var b = holder.AddComponent<MenuButton>();
        // The button and its collider are on the holder, while the press goes to the item on the
        // parent object.
        b.control = item;
        b.methodToCall = nameof(CompactListItem.PressedAction);
        return item;
    }

    // ------------------------------------------------------------------ tabs

    /// <summary>The width of a page tab (the popups' button sits left of the three).</summary>
    public const int TabWidth = 176;

    /// <summary>
    /// Places the tabs from the right end of the status bar leftwards, then gives the status text
    /// the room that is left. With half at 505 the text starts at -481 and may take 252 units; a
    /// wider screen leaves it more.
    /// </summary>
    private static void BuildTabs(Transform root, MenuWidgetsPages pages)
    {
        // Repeats the formula of the status bar in MenuWidgetsScene, so the tabs end 20 units
        // inside the bar at any screen width.
        float half = 345f * MathF.Max(1f, Device.UIRange / 1.3333334f) + 160f;
        float x = half - 20f;
        const int tabW = TabWidth;
        // The tabs are 176 wide with gaps of 8, so their centres lie 184 apart. With x at 485 they
        // come to 397, 213 and 29.
        var b3 = MenuFactory.Button<MenuButton>(root, T("widgets_tab_prices"), ButtonStyle.Neutral, tabW, 32, new Vector3(x - tabW / 2f, -350f, -1f), pages, nameof(MenuWidgetsPages.ShowPrices), 30, "TabPrices");
        var b2 = MenuFactory.Button<MenuButton>(root, T("widgets_tab_values"), ButtonStyle.Neutral, tabW, 32, new Vector3(x - tabW * 1.5f - 8f, -350f, -1f), pages, nameof(MenuWidgetsPages.ShowValues), 30, "TabValues");
        var b1 = MenuFactory.Button<MenuButton>(root, T("widgets_tab_buttons"), ButtonStyle.Neutral, tabW, 32, new Vector3(x - tabW * 2.5f - 16f, -350f, -1f), pages, nameof(MenuWidgetsPages.ShowButtons), 30, "TabButtons");
        foreach (var b in new[] { b1, b2, b3 })
        {
            var cap = b.transform.Find("Caption")!.GetComponent<TextMesh>()!;
            cap.transform.localScale = new Vector3(0.66f, 0.66f, 1f);
            // Width of the caption at its scale of 0.66. Above 152 the scale is cut in proportion:
            // a caption 300 wide measures 198, gets 0.66 × 152 / 198, about 0.51, and is 152 wide
            // again.
            float w = cap.textBounds.size.X * 0.66f;
            if (w > tabW - 24f) cap.transform.localScale = new Vector3(0.66f * (tabW - 24f) / w, 0.66f * (tabW - 24f) / w, 1f);
            MenuTheme.Fit(cap, tabW - 24f);
        }
        // Left to right is also the page order, so current can index this array as well as the
        // pages.
        pages.tabs = [b1.transform, b2.transform, b3.transform];
        // The status line ends before the popups' button, left of the tabs.
        if (root.Find("Status")?.GetComponent<TextMesh>() is { } status)
            MenuTheme.Fit(status, half - 20f - (3 * tabW + 16f) - 8f - 150f - 12f - status.transform.localPosition.X);
        // Begins under the prices tab. LateUpdate slides it to the current one, so only y and z
        // are lasting here.
        pages.underline = MenuTheme.AddSprite(root, MenuTheme.PillSprite(tabW - 40, 4, MenuTheme.Confirm), new Vector3(x - tabW / 2f, -369f, -1.5f), 33, "TabUnderline").transform;
    }
}

/// <summary>Switches the developer scene's pages (tabs and the keys 1, 2 and 4; 3 opens a popup).</summary>
public sealed class MenuWidgetsPages : Component
{
    /// <summary>
    /// Must be filled before Show is called: with no pages the upper limit is -1, and Math.Clamp
    /// throws when the limits are reversed.
    /// </summary>
    public SceneObject[] pages = Array.Empty<SceneObject>();
    public Transform[] tabs = Array.Empty<Transform>();
    public Transform? underline;
    public MenuWidgetsShowroom? showroom;
    public int current;

    /// <summary>
    /// A number out of range opens the nearest page; with three pages, 7 opens index 2. Only the
    /// active states change here, and the underline follows later because LateUpdate reads current.
    /// </summary>
    public void Show(int page)
    {
        current = Math.Clamp(page, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == current);
    }

    public void ShowButtons() => Show(0);

    public void ShowValues() => Show(1);

    public void ShowPrices() => Show(2);

    protected override void Update()
    {
        // Digits typed into a text field belong to that field and must not switch the page.
        if (TextEntry.IsActive) return;
        if (Input.GetKeyDown(Key.Alpha1)) Show(0);
        else if (Input.GetKeyDown(Key.Alpha2)) Show(1);
        else if (Input.GetKeyDown(Key.Alpha4)) Show(2);
    }

    protected override void LateUpdate()
    {
        // A page without a tab of its own leaves the underline where it is.
        if (underline == null || current >= tabs.Length) return;
        var goal = tabs[current].localPosition;
        var p = underline.localPosition;
        // Share of the remaining distance covered in this frame, about 21 % at 60 frames a second.
        // The exponential keeps the pace the same at other frame rates, and unscaled time keeps
        // the line moving while the game's time stands still.
        float k = 1f - MathF.Exp(-Time.unscaledDeltaTime * 14f);
        underline.localPosition = new Vector3(p.X + (goal.X - p.X) * k, p.Y, p.Z);
    }
}

/// <summary>The second page's actions and the readouts of its sliders and bars.</summary>
public sealed class MenuWidgetsValues : Component
{
    /// <summary>
    /// Assigned after the component has been added: this one in Attach, the widgets below as their
    /// builders make them. The methods therefore check for missing ones and skip them.
    /// </summary>
    public MenuWidgetsShowroom? showroom;
    public HorizontalSlider? music;
    public UIRect? musicFill;
    public TextMesh? musicValue;
    public MenuSlider? sound;
    public UIRect? soundFill;
    public TextMesh? soundValue;
    public ProgressBar? boss;
    public TextMesh? bossValue;
    public ProgressBarCanvas? fuel;
    public TextMesh? fuelValue;
    public ColoredBar? stat;
    public HorizontalScrollList? carousel;
    public SelectedIndicators? dots;
    public FilterList? filter;
    public CompactList? compact;

    /// <summary>
    /// The event is reached through the type and not an instance, so it outlives the scene. Without
    /// the removal in OnDestroy it would go on holding and calling this component.
    /// </summary>
    protected override void Awake() => MenuControl.NavigationRequested += Navigated;

    protected override void OnDestroy() => MenuControl.NavigationRequested -= Navigated;

    // The bar's back and shop buttons ask the menu controller; here the status line tells what was asked.
    private void Navigated(string what) => showroom?.SetStatus(LocalizationManager.GetText(what == "shop" ? "shop" : "widgets_back"));

    /// <summary>
    /// Rounds to whole percent, with exact halves going to the even number: 0.45 gives 45 % and
    /// 0.125 gives 12 %.
    /// </summary>
    private static string Percent(float p) => ((int)MathF.Round(p * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    protected override void Start()
    {
        // The slider's starting value. SoundChanged, subscribed in BuildValues, turns a progress
        // into a width and a label: 0.45 stands for 113.4 units and 45 %.
        if (sound.IsAlive()) sound!.Progress = 0.45f;
        // Without a vehicle of the player's own, the bar shows the first one of the catalogue (as the dealer does).
        if (InfoBar.instance.IsAlive() && (!Garage.CarManager.HasInstance() || Garage.CarManager.Instance.CurrentPlayerCar == null)
            && GameData.instance?.cars is { Length: > 0 } cars)
            InfoBar.instance!.SetCar(cars[0]);
    }

    protected override void Update()
    {
        // The letters also occur in typed text, so they count only while no text entry is active.
        // The chain handles one key per frame, with C before P and P before X.
        if (!TextEntry.IsActive)
        {
            if (Input.GetKeyDown(Key.C)) AddCash();
            else if (Input.GetKeyDown(Key.P)) AddPremium();
            else if (Input.GetKeyDown(Key.X)) AddXp();
        }
        // The bars follow the two sliders and a slow wave, so they show growing and shrinking.
        float m = music.IsAlive() ? music!.Progress : 0f;
        // As with the music above, a slider that is missing counts as 0 and empties its bar.
        float s = sound.IsAlive() ? sound!.Progress : 0f;
        // Swings between 0 and 1 about once in 7 seconds (2π / 0.9), which moves the first value
        // of the stat bar between 0.35 and 0.65 while the other two stay fixed.
        float wave = 0.5f + 0.5f * MathF.Sin(Time.time * 0.9f);
        // The boss bar mirrors the music slider and the fuel bar the sound slider. Both are read
        // afresh each frame, so they do not depend on the sliders' callbacks.
        boss?.Set(m);
        if (bossValue.IsAlive()) MenuTheme.SetText(bossValue!, Percent(m));
        fuel?.Set(s);
        if (fuelValue.IsAlive()) MenuTheme.SetText(fuelValue!, Percent(s));
        stat?.Set(0.35f + 0.3f * wave, 0.2f, 0f);
    }

    /// <summary>
    /// Called back by the slider and once directly by BuildValues. The fill is held within the
    /// 252-unit track even if p leaves the range from 0 to 1, and its height is kept.
    /// </summary>
    public void MusicChanged(float p)
    {
        if (musicFill.IsAlive()) musicFill!.size = new Vector2(252f * Math.Clamp(p, 0f, 1f), musicFill.size.Y);
        if (musicValue.IsAlive()) MenuTheme.SetText(musicValue!, Percent(p));
    }

    public void SoundChanged()
    {
        // The event brings no value, unlike the music callback, so the progress has to be read
        // from the slider. A change that arrives before the field is assigned is passed over.
        if (!sound.IsAlive()) return;
        if (soundFill.IsAlive()) soundFill!.size = new Vector2(252f * sound!.Progress, soundFill.size.Y);
        if (soundValue.IsAlive()) MenuTheme.SetText(soundValue!, Percent(sound!.Progress));
    }

    public void AddCash()
    {
        PlayerData.AddCurrency(CurrencyType.Cash, 500);
        showroom?.SetStatus(LocalizationManager.GetText("widgets_added_cash"));
    }

    public void AddPremium()
    {
        PlayerData.AddCurrency(CurrencyType.Premium, 5);
        showroom?.SetStatus(LocalizationManager.GetText("widgets_added_premium"));
    }

    /// <summary>Adds 40 % of a level's experience and awards the levels that became due.</summary>
    public void AddXp()
    {
        // Rounded up and at least 1, so some experience is added however small the step is: a
        // requirement of 101 gives 40.4 and adds 41.
        PlayerData.AddExp(Math.Max(1, (int)MathF.Ceiling(PlayerData.NextLevelXP() * 0.4f)));
        // More than one level can be due, so they are awarded in a loop. The counter ends it after
        // 100 rounds should a level stay pending.
        int guard = 0;
        while (PlayerData.IsLevelPending() && guard++ < 100) PlayerData.AwardLevel();
        showroom?.SetStatus(LocalizationManager.GetText("widgets_added_xp"));
    }

    /// <summary>
    /// NameOf cuts the prefix off the id and puts the rest into a localized text; an id whose type
    /// or prefix does not fit is shown unchanged.
    /// </summary>
    public void ItemPressed(ButtonListItem.Type type, string id) => showroom?.SetStatus(LocalizationManager.GetText("widgets_item", NameOf(type, id)));

    /// <summary>What a list item shows as its name: "Tier 3" for "T3", "Car 2" for "car2".</summary>
    public static string NameOf(ButtonListItem.Type type, string id) => type switch
    {
        ButtonListItem.Type.FilterTier when id.StartsWith('T') => LocalizationManager.GetText("tier", id[1..]),
        ButtonListItem.Type.Car when id.StartsWith("car", StringComparison.Ordinal) => LocalizationManager.GetText("widgets_car", id[3..]),
        _ => id,
    };

    /// <summary>
    /// The arguments go unused: the dots need a position, which the list holds as
    /// currentElementIndex.
    /// </summary>
    public void CarouselChanged(ButtonListItem.Type type, string id)
    {
        if (carousel.IsAlive() && dots.IsAlive()) dots!.Select(carousel!.currentElementIndex);
    }

    /// <summary>
    /// Reports a newly chosen filter in the same words as a pressed item, so swiping and pressing
    /// read alike in the status line.
    /// </summary>
    public void FilterChanged(ButtonListItem.Type type, string id) => showroom?.SetStatus(LocalizationManager.GetText("widgets_item", NameOf(type, id)));

    public void RowPressed(string name) => showroom?.SetStatus(LocalizationManager.GetText("widgets_item", name));

    public void PaintPressed(string id)
    {
        compact?.SetItemActive(id);
        // The status counts from 1: an item at index 2 shows as 3. A missing list or an unknown id
        // gives -1 and so shows as 0.
        int i = compact == null ? -1 : compact.items.FindIndex(x => x.itemId == id);
        showroom?.SetStatus(LocalizationManager.GetText("widgets_paint", (i + 1).ToString(CultureInfo.InvariantCulture)));
    }

    protected override void LateUpdate()
    {
        // Keyboard steps on the carousel report through the list; dots follow in every case.
        if (carousel.IsAlive() && dots.IsAlive()) dots!.Select(carousel!.currentElementIndex);
    }
}

/// <summary>One row of the scroll list: tells the page its number.</summary>
public sealed class MenuWidgetsRow : Component
{
    public MenuWidgetsValues? values;
    /// <summary>
    /// Finished text, already localized by BuildList. It is what Pressed reports, not a row number,
    /// so two rows with the same name give the same status.
    /// </summary>
    public string title = "";

    public void Pressed() => values?.RowPressed(title);
}
