/*
 * Lets the player repaint the current vehicle and preview, buy and fit its decals or body kits.
 * CustomizeCarPane holds the garage showcase and, on entering PaintDecals, has
 * CustomizeDecalsWindow load the current vehicle; the window's cyclers and thumbnails then feed
 * its Change methods, which move an index and update the preview and the panel. The flag
 * hasPartGroups splits the window into kits or decals, which share the thumbnails, the price group
 * and the use button. Colours are stored at once, while a picked decal or kit is stored by
 * ConfirmBuy or UseButtonAction, so WillHide puts the stored look back.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The customisation of the current vehicle on the garage turntable: paint and decal colour for free, and the decals
/// (or, for a vehicle with body kits, the kits) to preview, buy once and fit. Leaving shows the stored look again.
/// </summary>
public class CustomizeCarPane : Pane
{
    /// <summary>
    /// PaintDecals is the state that shows the decals bar and loads the vehicle; the other three
    /// all just hide the bar.
    /// </summary>
    public enum State
    {
        Main = 0,
        Customize = 1,
        PaintDecals = 2,
        Plate = 3,
    }

    public SceneObject? mainBar;
    public SceneObject? customizeBar;
    public SceneObject? decalsBar;
    public CustomizeDecalsWindow? paintAndDecalsWindow;
    public State currentState;

    public CarShowcase? Showcase => MenuControl.instance?.mainShowcase;

    /// <summary>
    /// The name under which this pane holds the showcase. Taking and releasing must use the same
    /// one, or the hold would stay.
    /// </summary>
    private string HolderName => gameObject.name;

    public override void Init()
    {
        base.Init();
        Build();
        // Comes after Build, which creates the window and its cyclers; Init then connects them to
        // the Change methods.
        paintAndDecalsWindow?.Init();
    }

    public override void WillShow()
    {
        base.WillShow();
        var showcase = Showcase;
        if (showcase.IsAlive())
        {
            showcase!.ShowCurrentPlayerCar();
            showcase.SetActive(HolderName, true);
        }
        MenuControl.instance?.ShowcaseHoldersChanged();
        // Reloads the window at each show, so a vehicle changed elsewhere in the meantime is
        // picked up. It has to precede PlaceHints, which needs hasPartGroups and the final
        // positions of the selectors.
        SetForState(State.PaintDecals);
        MenuAudio.instance?.SwitchToGarage();
        if (!TutorialManager.CustomizeDone)
        {
            paintAndDecalsWindow?.PlaceHints();
            Hint(MenuControl.instance?.TutPopCustomize1, true);
        }
    }

    public void SetForState(State state)
    {
        currentState = state;
        switch (state)
        {
            case State.PaintDecals:
                decalsBar?.SetActive(true);
                paintAndDecalsWindow?.LoadCurrentPlayerCar();
                break;
            case State.Main or State.Customize or State.Plate:
                decalsBar?.SetActive(false);
                break;
        }
    }

    public override void WillHide()
    {
        base.WillHide();
        // Runs at the start of the hide, while this pane still holds the showcase; the hold is
        // released in HideFinished.
        ShowStoredLook();
        MenuAudio.instance?.SwitchFromGarage();
        if (!TutorialManager.CustomizeDone)
        {
            var menu = MenuControl.instance;
            Hint(menu?.TutPopCustomize1, false);
            Hint(menu?.TutPopCustomize2, false);
            Hint(menu?.TutPopCustomize3, false);
            // The first leave ends the tutorial, whether or not anything was changed or bought.
            // From then on WillShow places no arrows and the window's Change methods leave them
            // alone.
            TutorialManager.CustomizeDone = true;
        }
    }

    public override void HideFinished()
    {
        // The window's leave-without-buying report belongs to the leave, before the object goes.
        base.HideFinished();
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetActive(HolderName, false);
        MenuControl.instance?.ShowcaseHoldersChanged();
    }

    public override void WillDestroy()
    {
        // Releases the hold here too, for a pane that is destroyed without HideFinished having
        // run.
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetActive(HolderName, false);
    }

    // Previews of kits and decals are dropped: the vehicle as stored.
    private void ShowStoredLook()
    {
        var showcase = Showcase;
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (!showcase.IsAlive() || car == null) return;
        showcase!.ShowCurrentPlayerCar();
        // For a vehicle with kits the stored kit is set explicitly as well, so that a kit that was
        // only previewed does not stay on the model.
        if (car.Data?.HasPartGroups() == true) showcase.SetCurrentCarPartGroupId(car.carId, car.GetCurrentPartGroupId());
    }

    internal static void Hint(SceneObject? hint, bool on)
    {
        if (hint.IsAlive()) hint!.SetActive(on);
    }

    // ------------------------------------------------------------------ buttons

    public void PaintDecalsAction() => SetForState(State.PaintDecals);

    public void ChoosePlateAction() => SetForState(State.Plate);

    public void GoBackFromPlate() => SetForState(State.Main);

    /// <summary>The plate's text is kept on the current vehicle in memory only (not stored).</summary>
    public void GoBackFromPlate(string text)
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        car?.SetCustomPlateText(text);
        SetForState(State.Main);
    }

    public void NextAction() => MenuControl.instance?.ShowPane(PaneType.Tiers, true);

    // ------------------------------------------------------------------ the layout

    private void Build()
    {
        Heading(this, "customize_heading", "customize_sub");
        float half = MathF.Min(MenuLayout.HalfWidth, 640f);
        var bar = MenuLayout.Child(transform, "DecalsBar", Vector3.Zero);
        decalsBar = bar.gameObject;
        paintAndDecalsWindow = CustomizeDecalsWindow.Build(bar, half);
        BackButton(this);
        MenuFactory.Button<MenuButton>(transform, T("customize_next") + "  ›", ButtonStyle.Confirm, 220, 64, new Vector3(half - 140f, -340f, -0.5f), this, nameof(NextAction), 40, "Next");
    }
}

/// <summary>The win bonus of a decal or kit: "+2 500 per win" beside the cash icon.</summary>
public class DecalBonusDisplay : Component
{
    public TextMesh? bonusDisplay;

    /// <summary>The bonus in the game's number format inside the localised "per win" line.</summary>
    public void SetBonus(int bonus)
    {
        if (bonusDisplay.IsAlive()) MenuTheme.SetText(bonusDisplay!, T("customize_bonus", bonus.ToString("n0", FormatHelper.numberFormatter)));
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>
/// The paint-and-decals panel of the customisation: paint and decal colour (free, stored at once), and the decals or
/// body kits with their price, bonus and use button. It works on the current vehicle.
/// </summary>
public class CustomizeDecalsWindow : Component
{
    public OptionCycler? colorPicker;
    public OptionCycler? decalColorPicker;
    /// <summary>
    /// Null when the garage has no usable vehicle. The showing, changing and buying methods return
    /// early then, so this is the window's test for having something to work on.
    /// </summary>
    public PlayerCar? currentPlayerCar;
    public PriceButtonGroup? priceButtons;
    public SceneObject? buttonBg;
    public ToggleMenuButton? button;
    public DecalBonusDisplay? bonusDisplay;
    /// <summary>
    /// The decal on show, which may be a mere preview; the fitted one is what the vehicle's
    /// GetCurrentDecalId returns.
    /// </summary>
    public CarDecalData? currentDecal;
    public CarDecalData[] decals = [];
    public int currentDecalIndex;
    public int[] colorIds = [];
    /// <summary>
    /// A position in colorIds, not a paint id. ChangeColor looks the id up before storing it.
    /// </summary>
    public int currentColorIndex;
    public int maxDecalColorId;
    /// <summary>
    /// Unlike the paint index, this number is itself the decal colour's id and goes to the vehicle
    /// and the showcase as it is.
    /// </summary>
    public int currentDecalColorIndex;
    public CompactList? decalCompactList;
    public OptionCycler? decalCycler;
    public OptionCycler? partGroupCycler;
    public CarPartGroupData[] partGroups = [];
    /// <summary>
    /// Read together with hasPartGroups. After switching to a vehicle without kits it can still
    /// hold the previous vehicle's kit.
    /// </summary>
    public CarPartGroupData? currentPartGroup;
    public int currentPartGroupIndex;
    /// <summary>
    /// Chooses the mode of the whole window: true for kits, false for decals with a decal colour.
    /// LoadCurrentPlayerCar sets it from the vehicle's data.
    /// </summary>
    public bool hasPartGroups;
    public bool boughtAnything;

    /// <summary>The labels over the selectors, the panel's line for a garage without a vehicle, and the selectors' group.</summary>
    public SceneObject? decalColorLabel, decalLabel, kitLabel, selectors, noVehicle;
    private TextMesh? buttonCaption;

    public static string GetTag() => "[CustomizeDecalsWindow] ";

    private CarShowcase? Showcase => MenuControl.instance?.mainShowcase;

    private static bool TutorialOpen => !TutorialManager.CustomizeDone;

    public void Init()
    {
        colorPicker?.SetChangeAction(ChangeColor);
        decalCycler?.SetChangeAction(ChangeDecal);
        decalColorPicker?.SetChangeAction(ChangeDecalColor);
        partGroupCycler?.SetChangeAction(ChangePartGroup);
        decalCompactList?.SetItemPressedAction(ItemPressed);
    }

    /// <summary>
    /// Starts a new visit: OnDisable reports a leave without buying unless ConfirmBuy has set the
    /// flag since this point.
    /// </summary>
    protected override void OnEnable() => boughtAnything = false;

    protected override void OnDisable()
    {
        if (!boughtAnything) GameAnalytics.PlayerLeftCustomizationWithoutBuying();
    }

    // ------------------------------------------------------------------ loading

    public void LoadCurrentPlayerCar()
    {
        // Fills every selector from the vehicle's data and stored choices. The order matters:
        // lists and indices first, then hasPartGroups, then what is shown, and last Refresh, which
        // reads all of them.
        currentPlayerCar = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        var data = currentPlayerCar?.Data;
        if (currentPlayerCar == null || data == null)
        {
            // Nothing to customise yet: one line instead of the selectors, the price and the use button.
            currentPlayerCar = null;
            selectors?.SetActive(false);
            priceButtons?.SetActive(false);
            button?.Set(false, false);
            buttonBg?.SetActive(false);
            bonusDisplay?.SetActive(false);
            decalCompactList?.gameObject.SetActive(false);
            noVehicle?.SetActive(true);
            Layout(2, withFoot: false);
            return;
        }
        noVehicle?.SetActive(false);
        selectors?.SetActive(true);
        decalCompactList?.gameObject.SetActive(true);

        LoadColors(data.colorIds ?? []);

        decals = data.decals ?? [];
        // A vehicle with decals but none stored gets its default now, so that the lookups below
        // find a fitted decal. This writes to the vehicle and not just to the preview.
        if (string.IsNullOrEmpty(currentPlayerCar.GetCurrentDecalId()) && decals.Length > 0) currentPlayerCar.SetCurrentDecalToDefault();
        string? decalId = currentPlayerCar.GetCurrentDecalId();
        // FindIndex gives -1 for an id that is not in the list, and Max turns that into 0. With an
        // empty list the index is 0 as well, so readers check the length before using it.
        currentDecalIndex = Math.Max(0, Array.FindIndex(decals, d => d.decalId == decalId));
        if (decalCompactList.IsAlive())
        {
            var thumbs = decals.Select(d => GarageLook.DecalThumb(CarManager.GetDecal(d.decalId).iconName, 64)).ToArray();
            // Counts the calls of the template, so that the n-th thumbnail made gets the n-th
            // decal's picture. The Min below keeps the index at the last picture if more are asked
            // for.
            int made = 0;
            decalCompactList!.itemTemplate = t => GarageLook.Thumb(t, thumbs[Math.Min(made++, thumbs.Length - 1)]);
            decalCompactList.Create(decals.Select(d => d.decalId ?? "").ToArray());
            GarageLook.Choose(decalCompactList, decalId ?? "");
        }
        // If the vehicle's stored id is not found among its decals, the one at the index is shown
        // instead.
        currentDecal = CarManager.GetCarDecal(currentPlayerCar.carId, decalId) ?? (decals.Length > 0 ? decals[currentDecalIndex] : null);

        LoadDecalColors(CarManager.DecalColorCount);

        partGroups = data.partGroups ?? [];
        if (partGroups.Length == 0) hasPartGroups = false;
        else
        {
            string? groupId = currentPlayerCar.GetCurrentPartGroupId();
            // As with decals, a vehicle with kits but none stored is given its default kit before
            // the index is looked up.
            if (string.IsNullOrEmpty(groupId))
            {
                groupId = currentPlayerCar.GetDefaultPartGroupId();
                currentPlayerCar.SetCurrentPartGroup(groupId);
            }
            currentPartGroupIndex = Math.Max(0, Array.FindIndex(partGroups, g => g.id == groupId));
            // The list filled with decals above is filled again with kits, so the thumbnails
            // belong to whichever mode is on. ItemPressed relies on this when it searches an id in
            // just one of the arrays.
            if (decalCompactList.IsAlive())
            {
                int made = 0;
                // The kit pictures go up to number 2: kits one to three get 0, 1 and 2, and a
                // fourth gets 2 again.
                decalCompactList!.itemTemplate = t => GarageLook.Thumb(t, GarageLook.KitChip(Math.Min(made++, 2), 64));
                decalCompactList.Create(partGroups.Select(g => g.id ?? "").ToArray());
                GarageLook.Choose(decalCompactList, partGroups[currentPartGroupIndex].id ?? "");
            }
            currentPartGroup = partGroups[currentPartGroupIndex];
            hasPartGroups = true;
        }

        // Only one of the two sets of cyclers is on at a time, as the kit cycler stands in the
        // same slot as the decal colour.
        if (hasPartGroups)
        {
            partGroupCycler?.SetActive(true);
            partGroupCycler?.Set(true, true);
            decalCycler?.SetActive(false);
            decalColorPicker?.SetActive(false);
        }
        else
        {
            partGroupCycler?.SetActive(false);
            decalCycler?.SetActive(true);
            decalCycler?.Set(true, true);
            decalColorPicker?.SetActive(true);
            decalColorPicker?.Set(true, true);
        }
        RefreshLabels();
        // Goes before Refresh, because Layout runs Init on the price group, and Refresh may then
        // set a price and centre a lone button in that group.
        Layout(hasPartGroups ? 2 : 3, withFoot: true);
        Refresh();
        // Needed besides Refresh: ShowPartGroup does not update the swatches, and Refresh shows
        // nothing at all when the vehicle has neither kit nor decal.
        RefreshSelectors();
    }

    public void LoadColors(int[] colorIds)
    {
        this.colorIds = colorIds ?? [];
        // An unknown paint id starts the selector at the first colour. With ids 4, 7 and 9, a
        // vehicle painted 7 gives index 1, while one painted 5 gives -1 and so 0. The stored paint
        // is left as it is until the player changes it.
        int at = currentPlayerCar == null ? -1 : Array.IndexOf(this.colorIds, currentPlayerCar.currentColorId);
        currentColorIndex = at < 0 ? 0 : at;
    }

    public void LoadDecalColors(int count)
    {
        // A count below zero becomes 0, which ChangeDecalColor and RefreshSelectors take as having
        // no colours to choose from.
        maxDecalColorId = Math.Max(0, count);
        currentDecalColorIndex = currentPlayerCar?.currentDecalColorId ?? 0;
    }

    // ------------------------------------------------------------------ showing

    public void Refresh()
    {
        if (currentPlayerCar == null) return;
        // Shows the chosen item again after something about it changed, such as its being bought
        // or fitted. It moves no index.
        if (hasPartGroups && currentPartGroup != null) ShowPartGroup(currentPartGroup.id);
        else if (!hasPartGroups && currentDecal != null) ShowDecal(currentDecal.decalId);
    }

    public void ShowDecal(string? id)
    {
        // Sets the panel and the preview for one of three cases: fitted (use button shown but
        // disabled), owned (use button enabled) or not owned (price shown instead). Callers move
        // currentDecalIndex first, since this method leaves it alone and RefreshSelectors takes
        // the numeral from it. The vehicle's stored decal is not touched.
        var car = currentPlayerCar;
        if (car == null) return;
        // An id that is not among the vehicle's decals keeps the decal shown before; if there was
        // none either, the method ends.
        currentDecal = CarManager.GetCarDecal(car.carId, id) ?? currentDecal;
        if (currentDecal == null) return;
        bool current = car.GetCurrentDecalId() == id;
        bool owned = car.IsDecalOwned(id);
        // The entry for no decal has nothing to colour, so the colour selector and its label go
        // away with it.
        bool colourable = id != DecalData.NoneId;
        decalColorPicker?.SetActive(colourable && !hasPartGroups);
        decalColorLabel?.SetActive(colourable && !hasPartGroups);
        var showcase = Showcase;
        if (current || owned)
        {
            priceButtons?.SetActive(false);
            // Enabled just for a decal that is owned but not fitted; for the fitted one the same
            // button says so and takes no press.
            SetButton(true, !current);
            buttonBg?.SetActive(true);
            if (showcase.IsAlive()) showcase!.SetCurrentCarDecalColorId(currentDecalColorIndex);
        }
        else
        {
            SetPrice(currentDecal.price);
            SetButton(false, false);
            buttonBg?.SetActive(false);
            if (showcase.IsAlive()) showcase!.SetCurrentCarDecalColorId(0);
        }
        ShowBonus(currentDecal.cashBonus);
        if (showcase.IsAlive()) showcase!.SetCurrentCarDecal(currentDecal.decalId);
        GarageLook.Choose(decalCompactList, id ?? "");
        RefreshSelectors();
    }

    public void ShowPartGroup(string? id)
    {
        // The kit is taken from currentPartGroupIndex, while id serves for the ownership test and
        // the chosen thumbnail. Callers must therefore move the index first and pass the id of
        // that same kit.
        var car = currentPlayerCar;
        if (car == null || partGroups.Length == 0) return;
        currentPartGroupIndex = Math.Clamp(currentPartGroupIndex, 0, partGroups.Length - 1);
        currentPartGroup = partGroups[currentPartGroupIndex];
        bool current = currentPartGroup.id == car.GetCurrentPartGroupId();
        bool owned = car.IsPartGroupOwned(id);
        if (current || owned)
        {
            priceButtons?.SetActive(false);
            SetButton(true, !current);
            buttonBg?.SetActive(true);
        }
        else
        {
            SetPrice(currentPartGroup.price);
            SetButton(false, false);
            buttonBg?.SetActive(false);
        }
        ShowBonus(currentPartGroup.winReward.Cash);
        partGroupCycler?.Set(KitName(currentPartGroup), true, true);
        var showcase = Showcase;
        // This changes the model on the turntable; the vehicle keeps its stored kit until the
        // shown one is bought or used.
        if (showcase.IsAlive()) showcase!.SetCurrentCarPartGroupId(car.carId, currentPartGroup.id);
        GarageLook.Choose(decalCompactList, id ?? "");
    }

    /// <summary>A kit's name: its text id localised (a name that is no id shows as it is).</summary>
    public static string KitName(CarPartGroupData group) => string.IsNullOrEmpty(group.displayName) ? group.id ?? "" : T(group.displayName!);

    /// <summary>The decal selector's label: the decal's place as a Roman numeral, nothing for the first (no decal).</summary>
    public static string DecalLabel(int index) => index <= 0 ? "" : FormatHelper.IntToRoman(index);

    private void ShowBonus(int cash)
    {
        if (!bonusDisplay.IsAlive()) return;
        // A bonus of zero or less hides the line rather than showing 0 per win.
        bonusDisplay!.SetActive(cash > 0);
        if (cash > 0) bonusDisplay.SetBonus(cash);
    }

    private void SetButton(bool active, bool enabled)
    {
        // The use button has three looks here: active and enabled offers to fit the item, active
        // and disabled says it is fitted, and inactive leaves the place to the price buttons.
        if (!button.IsAlive()) return;
        button!.Set(active, enabled);
        button.SetDisabledLook(!enabled);
        if (buttonCaption.IsAlive()) MenuTheme.SetText(buttonCaption!, T(enabled ? "customize_use" : "customize_fitted"));
    }

    // The swatches and the decal's numeral.
    private void RefreshSelectors()
    {
        var car = currentPlayerCar;
        if (car == null) return;
        // The swatch shows the body colour the vehicle reports, so the paint must be stored before
        // this call. Both flags turn false for a vehicle without paint ids.
        colorPicker?.Set(car.GetColor().bodyColor, colorIds.Length > 0, colorIds.Length > 0);
        Place(colorPicker, currentColorIndex, colorIds.Length);
        Place(decalColorPicker, currentDecalColorIndex, maxDecalColorId);
        if (!hasPartGroups)
        {
            decalColorPicker?.Set(CarManager.GetDecalColor(currentDecalColorIndex), maxDecalColorId > 0, maxDecalColorId > 0);
            decalCycler?.Set(DecalLabel(currentDecalIndex), decals.Length > 0, decals.Length > 0);
            // Has to follow the Set above, as the dash depends on the label's new text.
            if (decalCycler.IsAlive()) ShowNoDecalMark();
        }
    }

    // The swatch's place among the choices ("3 / 8"), beside it in the well.
    private static void Place(OptionCycler? cycler, int index, int count)
    {
        // Finds the text by its object name, given in Swatch. If the name differs there, the
        // lookup gives null and the place is silently left out.
        var text = cycler.IsAlive() ? cycler!.transform.Find("Place")?.GetComponent<TextMesh>() : null;
        if (text == null) return;
        text.gameObject.SetActive(count > 0);
        if (count > 0) MenuTheme.SetText(text, PaneKit.I(index + 1) + " / " + PaneKit.I(count));
    }

    // Index 0 has no numeral; the empty well shows a dash in its place so it does not look broken.
    private void ShowNoDecalMark()
    {
        var mark = decalCycler!.transform.Find("NoDecal");
        if (mark != null) mark.gameObject.SetActive(decalCycler.tmpLabel.IsAlive() && decalCycler.tmpLabel!.text.Length == 0);
    }

    private void RefreshLabels()
    {
        decalLabel?.SetActive(!hasPartGroups);
        decalColorLabel?.SetActive(!hasPartGroups);
        kitLabel?.SetActive(hasPartGroups);
    }

    // ------------------------------------------------------------------ changes

    public void ChangeColor(int change)
    {
        var car = currentPlayerCar;
        if (car == null || colorIds.Length == 0) return;
        // ClampRepeat brings the moved index back into 0 to Length - 1; the empty list, which has
        // no such range, was turned away above.
        currentColorIndex = Helper.ClampRepeat(currentColorIndex + change, 0, colorIds.Length - 1);
        int id = colorIds[currentColorIndex];
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetCurrentCarColorId(id);
        // Paint is free, so it is stored right here. It goes before the swatch update, which reads
        // the colour back from the vehicle.
        car.SetColorId(id);
        colorPicker?.Set(car.GetColor().bodyColor, true, true);
        Place(colorPicker, currentColorIndex, colorIds.Length);
        // Choosing paint brings the tutorial back to its first arrow, at the decal or kit
        // selector; ChangeDecal is what moves it on.
        if (TutorialOpen)
        {
            var menu = MenuControl.instance;
            CustomizeCarPane.Hint(menu?.TutPopCustomize1, true);
            CustomizeCarPane.Hint(menu?.TutPopCustomize2, false);
            CustomizeCarPane.Hint(menu?.TutPopCustomize3, false);
        }
    }

    public void ChangeDecalColor(int change)
    {
        var car = currentPlayerCar;
        if (car == null || maxDecalColorId == 0) return;
        // The highest index is the count minus one: with 8 decal colours the index runs from 0 to
        // 7.
        currentDecalColorIndex = Helper.ClampRepeat(currentDecalColorIndex + change, 0, maxDecalColorId - 1);
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetCurrentCarDecalColorId(currentDecalColorIndex);
        car.SetDecalColorId(currentDecalColorIndex);
        RefreshSelectors();
    }

    public void ChangeDecal(int change)
    {
        var car = currentPlayerCar;
        if (car == null || decals.Length == 0 || hasPartGroups) return;
        currentDecalIndex = Helper.ClampRepeat(currentDecalIndex + change, 0, decals.Length - 1);
        // The index above is already moved at this point, as ShowDecal needs for the numeral.
        ShowDecal(decals[currentDecalIndex].decalId);
        var showcase = Showcase;
        // ShowDecal puts a decal that is not owned on colour 0. Setting the chosen colour again
        // makes the preview match the swatch, which still shows that colour.
        if (showcase.IsAlive()) showcase!.SetCurrentCarDecalColorId(currentDecalColorIndex);
        car.SetDecalColorId(currentDecalColorIndex);
        if (TutorialOpen)
        {
            var menu = MenuControl.instance;
            // Once a decal has been picked, the first arrow goes and the other two appear.
            CustomizeCarPane.Hint(menu?.TutPopCustomize1, false);
            CustomizeCarPane.Hint(menu?.TutPopCustomize2, true);
            CustomizeCarPane.Hint(menu?.TutPopCustomize3, true);
        }
    }

    public void ChangePartGroup(int change)
    {
        if (currentPlayerCar == null || !hasPartGroups || partGroups.Length == 0) return;
        // A change of 0 is allowed and simply shows the same kit again, as happens when the chosen
        // kit's thumbnail is pressed.
        currentPartGroupIndex = Helper.ClampRepeat(currentPartGroupIndex + change, 0, partGroups.Length - 1);
        ShowPartGroup(partGroups[currentPartGroupIndex].id);
    }

    // A thumbnail pressed: that decal or kit, as the cycler would reach it.
    private void ItemPressed(string id)
    {
        // A press is turned into the difference between two places: from index 1, a press on the
        // item at 4 gives a change of 3. The sum is a valid index, so ClampRepeat has nothing to
        // correct. An id that is not found is ignored.
        if (hasPartGroups)
        {
            int at = Array.FindIndex(partGroups, g => g.id == id);
            if (at >= 0) ChangePartGroup(at - currentPartGroupIndex);
        }
        else
        {
            int at = Array.FindIndex(decals, d => d.decalId == id);
            // Pressing the chosen decal does nothing, whereas a ChangeDecal of 0 would store the
            // colour again and move the tutorial on.
            if (at >= 0 && at != currentDecalIndex) ChangeDecal(at - currentDecalIndex);
        }
    }

    // ------------------------------------------------------------------ buying and fitting

    private Price CurrentPrice => hasPartGroups ? currentPartGroup?.price ?? default : currentDecal?.price ?? default;

    /// <summary>
    /// Both currencies take the same path, because the item's price says what is spent, not the
    /// button pressed.
    /// </summary>
    public void BuyWithCashAction() => BuyCurrent();

    public void BuyWithPremiumAction() => BuyCurrent();

    public void BuyCurrent()
    {
        if (currentPlayerCar == null) return;
        Price price = CurrentPrice;
        // Nothing is spent here. The popup gets ConfirmBuy as its action, and that method reads
        // the price again and does the spending.
        if (PlayerData.CanSpendResources(price)) PopupManager.CreateBuyDecalPopup(price, ConfirmBuy);
        else InsufficientFunds(price);
    }

    public void ConfirmBuy()
    {
        var car = currentPlayerCar;
        if (car == null) return;
        Price price = CurrentPrice;
        // Spending comes before unlocking, so when it fails the item stays locked and the player
        // gets the popup about missing funds.
        if (!PlayerData.TrySpendingResources(price))
        {
            InsufficientFunds(price);
            return;
        }
        string id;
        if (hasPartGroups && currentPartGroup?.id != null)
        {
            id = currentPartGroup.id;
            // A bought item is unlocked and then fitted at once, so the player need not press the
            // use button afterwards.
            car.UnlockPartGroup(id);
            car.SetCurrentPartGroup(id);
        }
        else if (currentDecal?.decalId != null)
        {
            id = currentDecal.decalId;
            car.UnlockDecal(id);
            car.SetCurrentDecal(id);
        }
        else return;
        // The item is now owned and fitted, so this swaps the price for the disabled use button.
        Refresh();
        GameAnalytics.DecalBought(car.carId ?? "", id, price.PremiumCurrency > 0);
        boughtAnything = true;
    }

    /// <summary>
    /// A price with any cash part is reported as a lack of cash: 500 cash and 5 premium names cash,
    /// while 0 cash and 5 premium names premium.
    /// </summary>
    private static void InsufficientFunds(Price price) =>
        PopupManager.CreateInsufficientFundsPopup(price.Cash > 0 ? CurrencyType.Cash : CurrencyType.Premium);

    public void UseButtonAction()
    {
        var car = currentPlayerCar;
        if (car == null) return;
        // Ownership is not tested here: ShowDecal and ShowPartGroup decide it, and enable the
        // button just for an item that is owned and not fitted.
        if (hasPartGroups) car.SetCurrentPartGroup(currentPartGroup?.id);
        else car.SetCurrentDecal(currentDecal?.decalId);
        Refresh();
    }

    // ------------------------------------------------------------------ the tutorial's arrows

    /// <summary>The new player's three arrows: at the decal (or kit) selector, at the price or use button, and at Back.</summary>
    public void PlaceHints()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        // The first arrow stands 194 units left of the selector's centre: half the cycler's width,
        // 160, and another 34 to clear its edge.
        Component? selector = hasPartGroups ? partGroupCycler : decalCycler;
        // From the left, so the arrows never cover the values they point at.
        Point(menu!.TutPopCustomize1, selector, CyclerWidth / 2f + 34f);
        // The plate behind the use button is 300 wide, so 170 puts this arrow 20 units outside its
        // left edge.
        Point(menu.TutPopCustomize2, buttonBg.IsAlive() ? buttonBg!.transform : null, 170f);
    }

    private static void Point(SceneObject? hint, Component? target, float left)
    {
        // Without a parent there is no space to convert the target's position into, so the arrow
        // stays where it is.
        if (!hint.IsAlive() || !target.IsAlive() || hint!.transform.parent == null) return;
        // The arrow is switched off while it is moved and then returned to its former state, so a
        // hidden one stays hidden.
        bool on = hint.activeSelf;
        hint.SetActive(false);
        // Arrow and target hang under different parents, so the point is taken in world space and
        // converted to the arrow's parent. The arrow's own z is kept, which leaves its depth in
        // the menu as it was.
        var local = hint.transform.parent.InverseTransformPoint(target!.transform.position - new Vector3(left, 0f, 0f));
        hint.transform.localPosition = new Vector3(local.X, local.Y, hint.transform.localPosition.Z);
        hint.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        hint.SetActive(on);
    }

    // ------------------------------------------------------------------ the layout

    public const int PanelWidth = 380;

    /// <summary>Top of the side panel; its height follows what the vehicle offers (decals or kits).</summary>
    public const float PanelTop = 250f;

    /// <summary>
    /// Distance between the centres of two selectors. With it the cyclers of slots 0, 1 and 2 lie
    /// at y = -72, -170 and -268 below the panel's top, each with its label 38 units higher.
    /// </summary>
    private const float SlotStep = 98f, CyclerWidth = 320f;

    private Transform? panelRoot, bonusRoot;
    private SpriteRenderer? panelBack;

    /// <summary>The panel at the right of the turntable and the thumbnails under the vehicle.</summary>
    public static CustomizeDecalsWindow Build(Transform parent, float halfWidth)
    {
        var root = MenuLayout.Child(parent, "PaintAndDecals", Vector3.Zero);
        var w = root.gameObject.AddComponent<CustomizeDecalsWindow>();
        // Leaves 24 units between the panel and the edge of the layout: with a half width of 640
        // the centre is at 426 and the panel reaches from 236 to 616.
        float px = halfWidth - PanelWidth / 2f - 24f;
        // The panel's origin is its top edge, so its content uses negative y and the panel can
        // grow downwards without moving the selectors.
        var panel = MenuLayout.Child(root, "Panel", new Vector3(px, PanelTop, 0f));
        w.panelRoot = panel;
        // The height of 300 is provisional: Layout, called at the end of this method, replaces the
        // sprite and its position.
        w.panelBack = MenuTheme.AddSprite(panel, MenuTheme.PanelSprite(PanelWidth, 300), new Vector3(0f, -150f, 1f), 10, "Back");
        var sel = MenuLayout.Child(panel, "Selectors", Vector3.Zero);
        w.selectors = sel.gameObject;
        Label(sel, "customize_paint", SlotLabelY(0));
        w.colorPicker = Swatch(sel, new Vector3(0f, SlotY(0), -0.5f), CyclerWidth, "Paint");
        w.decalColorLabel = Label(sel, "customize_decal_color", SlotLabelY(1));
        w.decalColorPicker = Swatch(sel, new Vector3(0f, SlotY(1), -0.5f), CyclerWidth, "DecalColor");
        w.decalLabel = Label(sel, "customize_decal", SlotLabelY(2));
        w.decalCycler = CyclerFocus.Build(sel, CyclerWidth, new Vector3(0f, SlotY(2), -0.5f), 30, "Decal");
        var dash = MenuTheme.AddSprite(w.decalCycler.transform, MenuTheme.PillSprite(26, 5, MenuTheme.TextMuted), new Vector3(0f, 0f, -0.1f), 31, "NoDecal");
        dash.gameObject.SetActive(false);
        // A kit takes the decal colour's place: kits and decals never show together.
        w.kitLabel = Label(sel, "customize_kit", SlotLabelY(1));
        w.partGroupCycler = CyclerFocus.Build(sel, CyclerWidth, new Vector3(0f, SlotY(1), -0.5f), 30, "Kit");

        // The bonus, then the price group or the use button at the panel's foot (placed by the layout).
        var bonus = MenuLayout.Child(panel, "Bonus", new Vector3(0f, 0f, -0.5f));
        w.bonusRoot = bonus;
        w.bonusDisplay = bonus.gameObject.AddComponent<DecalBonusDisplay>();
        var coin = MenuTheme.AddSprite(bonus, MenuSprites.CoinSprite(26), new Vector3(-120f, 0f, 0f), 24, "Cash");
        coin.transform.localScale = new Vector3(MenuSprites.FitScale(coin.sprite!, 26f), MenuSprites.FitScale(coin.sprite!, 26f), 1f);
        w.bonusDisplay.bonusDisplay = MenuFactory.FitCaption(MenuTheme.AddText(bonus, "", TextRole.Button, new Vector3(-98f, 0f, 0f), MenuSprites.CashColor, TextAnchor.MiddleLeft, 24, "Text"), 250f);
        w.bonusDisplay.bonusDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        // Fitted a second time because the scale was changed in between, so the limit of 250 is
        // applied to the text at its new scale.
        MenuFactory.FitCaption(w.bonusDisplay.bonusDisplay, 250f);

        // The price group and the use button share one place at the foot. ShowDecal and
        // ShowPartGroup turn one off when they turn the other on.
        w.priceButtons = PriceButtonGroup.Build(panel, new Vector3(0f, 0f, -0.5f), w, 150, 58, 40);
        var bg = MenuLayout.Child(panel, "UseBg", new Vector3(0f, 0f, -0.3f));
        MenuTheme.AddSprite(bg, MenuTheme.PillSprite(300, 72, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.2f), 22, "Back").color = Color.white.WithAlpha(0.6f);
        // The use button is a child of this object, so switching it off hides the plate and the
        // button together.
        w.buttonBg = bg.gameObject;
        w.button = MenuFactory.Button<ToggleMenuButton>(bg, "", ButtonStyle.Positive, 280, 58, new Vector3(0f, 0f, -0.3f), w, nameof(UseButtonAction), 40, "Use");
        w.button.bg = w.button.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        w.button.transparentWhenDisabled = true;
        // Looked up by the name of the button's child. Without a match the field stays null and
        // SetButton leaves the caption alone.
        w.buttonCaption = w.button.transform.Find("Caption")?.GetComponent<TextMesh>();

        var none = MenuLayout.Child(panel, "NoVehicle", new Vector3(0f, -110f, 0f));
        MenuLayout.Rich(none, T("customize_no_vehicle"), PanelWidth - 60f, 120f, new Vector3(0f, 0f, -0.5f), MenuTheme.BodySize, MenuTheme.TextMuted, order: 24, name: "Line");
        w.noVehicle = none.gameObject;
        none.gameObject.SetActive(false);

        // The thumbnails under the vehicle.
        var list = MenuLayout.Child(root, "Thumbs", new Vector3(-60f + GarageLook.ThumbWidth / 2f, -250f, -0.5f));
        w.decalCompactList = list.gameObject.AddComponent<CompactList>();
        w.Layout(slots: 3, withFoot: true);
        return w;
    }

    private static float SlotLabelY(int slot) => -34f - slot * SlotStep;

    private static float SlotY(int slot) => -72f - slot * SlotStep;

    /// <summary>Sizes the panel to its selectors (two for kits, three for decals) and puts the bonus and the price or use under them.</summary>
    public void Layout(int slots, bool withFoot)
    {
        // Works down from the last selector. Three slots give -268, so the bonus lies at -330, the
        // foot at -390 and the panel is 436 high; two slots give -170, -232, -292 and 338. Without
        // a foot the height is a fixed 240, enough for the line about having no vehicle.
        float bonusY = SlotY(slots - 1) - 62f, footY = bonusY - 60f;
        float height = withFoot ? -footY + 46f : 240f;
        if (panelBack.IsAlive())
        {
            panelBack!.sprite = MenuTheme.PanelSprite(PanelWidth, (int)height);
            // Moves the sprite down by half its height, so that its top edge stays at the panel's
            // origin whatever the height: at 436 it sits at -218.
            panelBack.transform.localPosition = new Vector3(0f, -height / 2f, 1f);
        }
        if (bonusRoot != null) bonusRoot.localPosition = new Vector3(0f, bonusY, -0.5f);
        if (priceButtons.IsAlive()) priceButtons!.transform.localPosition = new Vector3(0f, footY, -0.5f);
        if (buttonBg.IsAlive()) buttonBg!.transform.localPosition = new Vector3(0f, footY, -0.3f);
        priceButtons?.Init();
    }

    // A price in one currency shows its one button in the middle of the panel.
    private void SetPrice(Price price)
    {
        if (!priceButtons.IsAlive()) return;
        priceButtons!.SetActive(true);
        priceButtons.SetPrice(price);
        // Read after SetPrice, on which the visibility of the separator between the buttons
        // depends. If it is showing, both currencies are offered and the buttons stay side by
        // side.
        bool both = priceButtons.orGameobject.IsAlive() && priceButtons.orGameobject!.activeSelf;
        if (both) return;
        // Just the x is set to 0; height and depth remain as the group placed them.
        foreach (var b in new[] { priceButtons.cashButton, priceButtons.premiumButton })
            if (b.IsAlive() && b!.gameObject.activeSelf) b.transform.localPosition = new Vector3(0f, b.transform.localPosition.Y, b.transform.localPosition.Z);
    }

    private static SceneObject Label(Transform parent, string id, float y)
    {
        // The text id also serves as the object's name. The object is returned so that the window
        // can hide the label along with its selector.
        var t = MenuTheme.AddText(parent, T(id), TextRole.Small, new Vector3(-160f, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 24, id);
        MenuFactory.FitCaption(t, 320f);
        return t.gameObject;
    }

    // A cycler whose value is a round colour swatch.
    private static OptionCycler Swatch(Transform parent, Vector3 at, float width, string name)
    {
        var c = CyclerFocus.Build(parent, width, at, 30, name);
        // The ring is 44 across and the disc over it 38, which leaves a rim of 3 units; the
        // sorting orders 31 and 32 keep the disc in front.
        MenuTheme.AddSprite(c.transform, MenuTheme.DiscSprite(44, MenuTheme.PanelEdge), new Vector3(0f, 0f, 0.1f), 31, "SwatchRing");
        if (c.pic.IsAlive())
        {
            // The disc is drawn white, so the colour later given to the cycler shows unchanged
            // when it tints the sprite.
            c.pic!.sprite = MenuTheme.DiscSprite(38, new Color32(255, 255, 255, 255));
            c.pic.sortingOrder = 32;
        }
        // Starts empty and is filled by the Place method, which looks for this object name. On a
        // cycler 320 wide the text ends at x = 98.
        MenuTheme.AddText(c.transform, "", TextRole.Small, new Vector3(width / 2f - 62f, 0f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleRight, 32, "Place");
        return c;
    }
}
