using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Dev;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The starter-pack offer over the dimmed menu: the current pack in one of six layouts (its vehicle turning on a small
/// stage of the window's own, the unlimited fuel, the cash and premium parts with their amounts), the countdown to the
/// offer's end, the total worth struck through and the price on a big buy button. Buying goes through the store; a
/// bought pack with a vehicle makes it the current one and opens the garage.
/// </summary>
/// <remarks>
/// Keys: focus starts on Close, Enter presses the focused button, B buys, Escape closes. The mouse clicks every button.
/// </remarks>
public class StarterPackWindow : Window, IEscapeBackable
{
    /// <summary>The layouts, by what a pack holds.</summary>
    public enum StraterPackEnum
    {
        MotorHard = 0,
        MotorHardSoft = 1,
        UnlimitedFuelHard = 2,
        UnlimitedFuelHardSoft = 3,
        HardSoft = 4,
        MotorUnlimitedFuelHard = 5,
    }

    public StarterPackVariantItem? MotorHard, MotorHardSoft, UnlimitedFuelHard, UnlimitedFuelHardSoft, HardSoft, MotorUnlimitedFuelHard;
    public TextMesh? totalWorthDisplay;
    public TextMesh? priceDisplay;
    public StarterPackData? currentPack;

    /// <summary>The menu's starter-pack button (the garage's); none leaves it to the garage.</summary>
    public SceneObject? mainButton;

    /// <summary>The struck-through old price with its discount badge: hidden when the discount gives no old price.</summary>
    public SceneObject? oldPriceGroup;
    public SpriteRenderer? strike;
    public TextMesh? discountDisplay;
    public MenuButton? closeButton;
    public MenuButton? buyButton;

    /// <summary>The stage the pack's vehicle stands on, far from the menu, and the camera that films it into the window.</summary>
    public Transform? carStage;
    public Camera? carCamera;
    public SpriteRenderer? carView;

    private bool storeHandlerAdded;
    private bool purchaseHandlerAdded;

    public static string GetTag() => "[StarterPackWindow] ";

    /// <summary>The layout items in <see cref="StraterPackEnum"/> order.</summary>
    public StarterPackVariantItem?[] Items => [MotorHard, MotorHardSoft, UnlimitedFuelHard, UnlimitedFuelHardSoft, HardSoft, MotorUnlimitedFuelHard];

    public StarterPackVariantItem? ItemFor(StraterPackEnum layout) => Items[(int)layout];

    // ------------------------------------------------------------------ setting up

    public void ShowForCurrent()
    {
        SetupForCurrent();
        Show();
    }

    public void SetupForCurrent() => SetupFor(PromotionManager.Instance.currentStarterPackId);

    /// <summary>Sets the window up for the pack of that id; an id the catalogue does not hold leaves it as it was.</summary>
    public void SetupFor(string? packId)
    {
        var pack = GameData.instance?.shopData?.GetStarterPack(packId ?? "");
        if (pack == null || string.IsNullOrEmpty(packId))
        {
            Debug.LogWarning(GetTag() + "no starter pack \"" + packId + "\"; the window stays as it was.");
            return;
        }
        SetupFor(pack);
    }

    public void SetupFor(StarterPackData packData)
    {
        currentPack = packData;
        foreach (var item in Items)
        {
            if (!item.IsAlive()) continue;
            item!.ClearCar();
            item.gameObject.SetActive(false);
        }
        var layout = GetEnum(packData);
        var chosen = ItemFor(layout);
        if (chosen.IsAlive())
        {
            chosen!.gameObject.SetActive(true);
            chosen.Setup(packData);
        }
        bool filmed = chosen.IsAlive() && chosen!.carSpawn != null && packData.HasCar();
        if (carCamera.IsAlive()) carCamera!.enabled = filmed;
        var store = StoreManager.HasInstance() ? StoreManager.Instance : null;
        if (store == null || !store.IsInitialized()) SetStoreHandler(true);
        RefreshIAPPrices();
    }

    /// <summary>The layout of a pack by its premium part, cash part, vehicle and unlimited fuel; any other mix is HardSoft.</summary>
    public static StraterPackEnum GetEnum(StarterPackData pack)
    {
        bool soft = HasPart(pack, CurrencyType.Cash), hard = HasPart(pack, CurrencyType.Premium);
        bool car = pack.HasCar(), fuel = pack.HasUnlimitedFuel();
        return (hard, soft, car, fuel) switch
        {
            (true, false, true, false) => StraterPackEnum.MotorHard,
            (true, true, true, false) => StraterPackEnum.MotorHardSoft,
            (true, false, false, true) => StraterPackEnum.UnlimitedFuelHard,
            (true, true, false, true) => StraterPackEnum.UnlimitedFuelHardSoft,
            (true, false, true, true) => StraterPackEnum.MotorUnlimitedFuelHard,
            _ => StraterPackEnum.HardSoft,
        };
    }

    /// <summary>Whether either currency part of the pack has a picture and is of that currency.</summary>
    public static bool HasPart(StarterPackData pack, CurrencyType type) =>
        (pack.HasCurrency1() && pack.currency1!.type == type) || (pack.HasCurrency2() && pack.currency2!.type == type);

    // ------------------------------------------------------------------ prices

    /// <summary>
    /// The old price ("offer_old_price", then the price before the discount with two decimals and the currency code right
    /// behind it) and the price on the buy button. A discount outside 0 to 99 has no old price: its line is hidden.
    /// </summary>
    public void RefreshIAPPrices()
    {
        if (currentPack?.id is not { } id) return;
        decimal p = StoreManager.GetPriceFor(id);
        string code = StoreManager.GetCurrencyCodeFor(id);
        int discount = currentPack.discountPercent;
        bool hasOld = discount is >= 0 and <= 99;
        oldPriceGroup?.SetActive(hasOld);
        if (hasOld && totalWorthDisplay.IsAlive())
        {
            MenuTheme.SetText(totalWorthDisplay!, OldPriceText(p, discount, code));
            if (strike.IsAlive())
            {
                float width = MathF.Min(totalWorthDisplay!.textBounds.size.X, totalWorthDisplay.fitWidth > 0f ? totalWorthDisplay.fitWidth : float.MaxValue);
                strike!.transform.localScale = new Vector3(MathF.Max(8f, width + 10f) / 100f, 1f, 1f);
                strike.transform.localPosition = totalWorthDisplay.transform.localPosition + new Vector3(width / 2f, 1f, -0.05f);
            }
        }
        if (hasOld && discountDisplay.IsAlive()) MenuTheme.SetText(discountDisplay!, T("starter_pack_off", I(discount)));
        if (priceDisplay.IsAlive()) MenuTheme.SetText(priceDisplay!, StoreManager.GetPriceStringFor(id));
    }

    /// <summary>"offer_old_price", a blank, the price before the discount ("f2") and the currency code right behind it.</summary>
    public static string OldPriceText(decimal price, int discountPercent, string currencyCode)
    {
        decimal old = price / (1m - discountPercent / 100m);
        return T("offer_old_price") + " " + old.ToString("f2", CultureInfo.InvariantCulture) + currencyCode;
    }

    public void StoreInitialized()
    {
        RefreshIAPPrices();
        SetStoreHandler(false);
    }

    private void SetStoreHandler(bool on)
    {
        // Held once: an earlier subscription goes first.
        if (storeHandlerAdded) StoreManager.Initd -= StoreInitialized;
        storeHandlerAdded = on;
        if (on) StoreManager.Initd += StoreInitialized;
    }

    private void SetPurchaseHandler(bool on)
    {
        if (on == purchaseHandlerAdded) return;
        purchaseHandlerAdded = on;
        if (on) StoreManager.ItemPurchasedEvent += ItemPurchased;
        else StoreManager.ItemPurchasedEvent -= ItemPurchased;
    }

    /// <summary>Whether the window waits for the store to start (to show its prices).</summary>
    public bool WaitsForStore => storeHandlerAdded;

    // ------------------------------------------------------------------ buttons

    /// <summary>Without a connection the no-network popup; otherwise the store's purchase of the pack.</summary>
    public void BuyAction()
    {
        if (currentPack?.id is not { } id) return;
        if (!Device.IsConnected())
        {
            PopupManager.CreateNoNetPopup(null);
            return;
        }
        if (StoreManager.HasInstance()) StoreManager.Instance!.PurchaseItem(id);
    }

    public void HideAction() => Hide();

    public void EscapeButtonAction() => Hide();

    /// <summary>A purchase while the window shows: its pack is cleared (its vehicle made current, the garage shown); any purchase closes it.</summary>
    public void ItemPurchased(string id, int arg)
    {
        var pack = currentPack;
        if (pack != null && id == pack.id)
        {
            PromotionManager.ClearStarterPack();
            if (pack.HasCar() && CarManager.HasInstance())
            {
                CarManager.Instance.CurrentPlayerCarId = pack.carId;
                ShowGarageOn(pack.carId);
            }
        }
        Hide();
    }

    // The garage on the new vehicle: shown, or, when it is on top already, turned to the vehicle's league and the vehicle.
    private static void ShowGarageOn(string? carId)
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        var garage = menu!.garagePane;
        if (menu.GetCurrentPaneType() != PaneType.Garage || !garage.IsAlive())
        {
            menu.ShowPane(PaneType.Garage, true);
            return;
        }
        var car = CarManager.Instance.GetPlayerCar(carId);
        garage!.LoadCarsForTier(car?.Data?.tier ?? garage.ShownTier);
        garage.currentCarIndex = Math.Max(0, Array.IndexOf(garage.playerCars, car));
        garage.RefreshTopBar();
        garage.ShowCurrentCar();
    }

    // ------------------------------------------------------------------ showing

    public override void Show()
    {
        base.Show();
        TakeBackKey();
        SetPurchaseHandler(true);
        MenuControl.instance?.TopBarColliderShow(null);
        FocusClose();
    }

    public override void Hide()
    {
        MenuControl.instance?.TopBarColliderHide();
        GameSessionInfo.manuallyEnteredIntoStarter = false;
        base.Hide();
        ReleaseBackKey();
        SetPurchaseHandler(false);
        var button = mainButton.IsAlive() ? mainButton : MenuControl.instance?.garagePane?.starterPackButton;
        button?.SetActive(PromotionManager.HasStarterPackActive());
        MenuControl.instance?.garagePane?.RefreshStarterPackButton();
        SetStoreHandler(false);
    }

    protected override void OnDestroy()
    {
        SetStoreHandler(false);
        SetPurchaseHandler(false);
        base.OnDestroy();
        if (carCamera.IsAlive() && carCamera!.targetTexture is { } rt) rt.Release();
    }

    // As on every purchase, keyboard focus starts on the way out.
    private void FocusClose()
    {
        var focus = MenuFocusLookup.Find();
        if (focus == null || !closeButton.IsAlive()) return;
        if (focus.ringVisible) focus.ShowRing(closeButton);
        else focus.Focus(closeButton);
    }

    // B buys while the window is on top (a popup over it takes the keys).
    protected override void Update()
    {
        if (!IsActive() || !MenuControl.InputEnabled || TextEntry.IsActive || PopupManager.HasActivePopups()) return;
        if (Input.GetKeyDown(Key.B)) BuyAction();
    }

    // ------------------------------------------------------------------ building

    public const int PanelWidth = 980, PanelHeight = 600;

    /// <summary>Where the vehicle's stage stands: far beyond every other camera's view.</summary>
    public static readonly Vector3 StageOffset = new(4000f, -400f, 0f);

    /// <summary>The layer of the vehicle's stage, drawn only by the window's camera.</summary>
    public const int StageLayer = 14;

    public const int ViewWidth = 452, ViewHeight = 262;

    /// <summary>Builds the window under <paramref name="parent"/>, inactive.</summary>
    public static StarterPackWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "StarterPackWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        var w = root.gameObject.AddComponent<StarterPackWindow>();
        MenuLayout.Shade(root, 0.72f, 540, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -14f, 0f), null, 541, "Panel");
        const float top = PanelHeight / 2f, left = -PanelWidth / 2f, right = PanelWidth / 2f;

        // The heading: a ribbon with the title and a line under it.
        var ribbon = MenuTheme.AddSprite(panel, MenuTheme.PillSprite(PanelWidth - 40, 84, MenuTheme.Scale(MenuTheme.Confirm, 0.34f)), new Vector3(0f, top - 58f, 0.6f), 542, "Ribbon");
        ribbon.color = Color.white.WithAlpha(0.9f);
        var title = MenuTheme.AddText(panel, T("starter_pack_title"), TextRole.Heading, new Vector3(left + 44f, top - 46f, -0.1f), MenuTheme.Text, TextAnchor.MiddleLeft, 546, "Title");
        title.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuTheme.Fit(title, 520f);
        MenuTheme.Fit(MenuTheme.AddText(panel, T("starter_pack_subtitle"), TextRole.Small, new Vector3(left + 44f, top - 80f, -0.1f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 546, "Subtitle"), 540f);

        w.carStage = BuildStage(root, out w.carCamera);
        var viewSprite = Sprite.Create(w.carCamera.targetTexture!, pixelsPerUnit: 2f, name: "starter pack vehicle");

        var items = MenuLayout.Child(panel, "Layouts", new Vector3(0f, 0f, -0.2f));
        foreach (StraterPackEnum layout in Enum.GetValues<StraterPackEnum>())
        {
            var item = BuildItem(items, layout, w.carStage, viewSprite, top, left, right);
            switch (layout)
            {
                case StraterPackEnum.MotorHard: w.MotorHard = item; break;
                case StraterPackEnum.MotorHardSoft: w.MotorHardSoft = item; break;
                case StraterPackEnum.UnlimitedFuelHard: w.UnlimitedFuelHard = item; break;
                case StraterPackEnum.UnlimitedFuelHardSoft: w.UnlimitedFuelHardSoft = item; break;
                case StraterPackEnum.HardSoft: w.HardSoft = item; break;
                default: w.MotorUnlimitedFuelHard = item; break;
            }
            item.gameObject.SetActive(false);
        }

        // The bottom: the total worth struck through with the discount, then Close and the big buy button.
        float barY = -top + 62f;
        var well = MenuTheme.AddSprite(panel, MenuTheme.PillSprite(PanelWidth - 40, 104, MenuTheme.NightDeep), new Vector3(0f, barY, 0.6f), 542, "BottomWell");
        well.color = Color.white.WithAlpha(0.75f);
        var old = MenuLayout.Child(panel, "OldPrice", new Vector3(0f, 0f, -0.2f));
        w.oldPriceGroup = old.gameObject;
        var badge = MenuLayout.Child(old, "Discount", new Vector3(left + 90f, barY, 0f));
        MenuTheme.AddSprite(badge, MenuTheme.PillSprite(128, 52, MenuTheme.Decline), Vector3.Zero, 546, "Back");
        w.discountDisplay = MenuTheme.Fit(MenuTheme.AddText(badge, "", TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.Text, order: 547, name: "Label"), 116f);
        w.totalWorthDisplay = MenuTheme.Fit(MenuTheme.AddText(old, "", TextRole.Body, new Vector3(left + 168f, barY, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 546, "TotalWorth"), 250f);
        w.strike = MenuTheme.AddSprite(old, MenuTheme.PillSprite(100, 4, MenuTheme.Decline), new Vector3(left + 300f, barY + 1f, -0.05f), 548, "Strike");

        w.closeButton = MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Neutral, 150, 70, new Vector3(right - 410f, barY, -0.5f), w, nameof(HideAction), 550, "Close");
        w.buyButton = MenuFactory.Button<MenuButton>(panel, "", ButtonStyle.Confirm, 290, 84, new Vector3(right - 175f, barY, -0.5f), w, nameof(BuyAction), 550, "Buy");
        var caption = w.buyButton.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        MenuTheme.SetText(caption, T("starter_pack_buy"));
        caption.transform.localPosition = new Vector3(0f, 16f, 0f);
        caption.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        MenuTheme.Fit(caption, 270f);
        w.priceDisplay = MenuTheme.Fit(MenuTheme.AddText(w.buyButton.transform, "", TextRole.Heading, new Vector3(0f, -12f, -0.1f), MenuTheme.TextOnAccent, order: 552, name: "Price"), 270f);
        w.priceDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuTheme.Fit(w.priceDisplay, 270f);

        root.gameObject.SetActive(false);
        return w;
    }

    // The vehicle's stage: a dark studio with a turntable disc, a spot on the floor and a camera into a texture.
    private static Transform BuildStage(Transform root, out Camera camera)
    {
        var stage = StageObj("CarStage", root, StageOffset);
        var floor = StageObj("Floor", stage.transform, new Vector3(0f, -0.03f, 0f));
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(3.4f, 0.03f, 64);
        var floorMat = new Material(VehicleShaders.Trim) { color = new Color(0.16f, 0.17f, 0.21f), name = "starter pack floor" };
        floorMat.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        floorMat.SetFloat(VehicleShaders.Reflect, 0.45f);
        floor.AddComponent<MeshRenderer>().sharedMaterial = floorMat;
        var glow = StageObj("Glow", stage.transform, new Vector3(0f, 0.01f, 0f));
        glow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        glow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(7.5f, 7.5f);
        glow.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare)
        {
            name = "starter pack glow",
            color = new Color(1f, 0.55f, 0.2f, 0.3f),
            mainTexture = Texture2D.Load(VehicleArt.FlareGlow),
        };
        var spawn = StageObj("CarSpawn", stage.transform, Vector3.Zero);
        spawn.AddComponent<StarterPackTurntable>();

        var eye = StageObj("Camera", stage.transform, new Vector3(-4.5f, 2.0f, 5.4f));
        eye.transform.LookAt(stage.transform.position + new Vector3(0f, 0.55f, 0f));
        camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 30f;
        camera.cullingMask = 1 << StageLayer;
        camera.backgroundColor = new Color32(0x1A, 0x1E, 0x28, 255);
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 60f;
        camera.targetTexture = new RenderTexture(ViewWidth * 2, ViewHeight * 2, 16) { name = "starter pack view" };
        camera.enabled = false;
        return stage.transform;
    }

    private static SceneObject StageObj(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name) { layer = StageLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o;
    }

    /// <summary>One layout: its hero (the vehicle, the unlimited fuel, or the currency tiles), its part rows and its countdown.</summary>
    private static StarterPackVariantItem BuildItem(Transform parent, StraterPackEnum layout, Transform stage, Sprite view, float top, float left, float right)
    {
        var o = MenuLayout.Child(parent, layout.ToString(), Vector3.Zero);
        var item = o.gameObject.AddComponent<StarterPackVariantItem>();
        bool car = layout is StraterPackEnum.MotorHard or StraterPackEnum.MotorHardSoft or StraterPackEnum.MotorUnlimitedFuelHard;
        bool fuel = layout is StraterPackEnum.UnlimitedFuelHard or StraterPackEnum.UnlimitedFuelHardSoft or StraterPackEnum.MotorUnlimitedFuelHard;
        bool soft = layout is StraterPackEnum.MotorHardSoft or StraterPackEnum.UnlimitedFuelHardSoft or StraterPackEnum.HardSoft;

        // The countdown, top right in the ribbon.
        var clock = MenuLayout.Child(o, "Countdown", new Vector3(right - 184f, top - 58f, -0.1f));
        MenuTheme.AddSprite(clock, MenuTheme.PillSprite(300, 56, MenuTheme.NightDeep), Vector3.Zero, 546, "Back");
        MenuTheme.Fit(MenuTheme.AddText(clock, T("starter_pack_ends_in"), TextRole.Small, new Vector3(-132f, 0f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 547, "Caption"), 96f);
        var time = MenuTheme.AddText(clock, "", TextRole.Button, new Vector3(134f, 0f, -0.1f), MenuTheme.Confirm, TextAnchor.MiddleRight, 547, "Time");
        MenuTheme.Fit(time, 160f);
        item.timeDisplay = time.gameObject.AddComponent<StarterPackCountdownDisplay>();
        item.timeDisplay.display = time;

        const float heroX = -230f, heroY = 22f, colX = 250f;
        if (layout == StraterPackEnum.HardSoft)
        {
            // Two big tiles side by side: the cash and the premium.
            var softTile = BigTile(o, "SoftTile", new Vector3(-230f, heroY, 0f), 440, 330, CurrencyType.Cash, T("starter_pack_cash"), out item.softPic, out item.softAmount);
            var hardTile = BigTile(o, "HardTile", new Vector3(230f, heroY, 0f), 440, 330, CurrencyType.Premium, T("starter_pack_premium"), out item.hardPic, out item.hardAmount);
            item.softGroup = softTile.gameObject;
            item.hardGroup = hardTile.gameObject;
            return item;
        }

        if (car)
        {
            var hero = Tile(o, ViewWidth + 24, 352, new Vector3(heroX, heroY, 0f), "Vehicle");
            var shown = MenuTheme.AddSprite(hero, view, new Vector3(0f, 34f, -0.1f), 546, "View");
            shown.transform.localScale = Vector3.One;
            var plate = MenuTheme.AddSprite(hero, MenuTheme.PillSprite(ViewWidth, 64, MenuTheme.NightDeep), new Vector3(0f, -134f, -0.2f), 547, "Plate");
            plate.color = Color.white.WithAlpha(0.85f);
            item.tier = MenuTheme.AddSprite(hero, MenuSprites.GetTierSprite(1), new Vector3(-ViewWidth / 2f + 36f, -134f, -0.3f), 548, "Tier");
            item.tier.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
            item.motorName = MenuTheme.Fit(MenuTheme.AddText(hero, "", TextRole.Button, new Vector3(-ViewWidth / 2f + 76f, -134f, -0.3f), MenuTheme.Text, TextAnchor.MiddleLeft, 548, "Name"), 210f);
            var rating = MenuLayout.Child(hero, "Rating", new Vector3(ViewWidth / 2f - 84f, -134f, -0.3f));
            MenuTheme.AddSprite(rating, MenuTheme.PillSprite(150, 44, MenuTheme.Scale(MenuTheme.Confirm, 0.35f)), Vector3.Zero, 548, "Back");
            MenuTheme.Fit(MenuTheme.AddText(rating, T("stat_rating"), TextRole.Small, new Vector3(-64f, 0f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 549, "Caption"), 72f);
            item.motorOverall = MenuTheme.Fit(MenuTheme.AddText(rating, "", TextRole.Button, new Vector3(64f, 0f, -0.1f), MenuTheme.Confirm, TextAnchor.MiddleRight, 549, "Value"), 50f);
            item.carSpawn = stage.Find("CarSpawn");
        }
        else
        {
            // Unlimited fuel as the hero.
            var hero = Tile(o, ViewWidth + 24, 352, new Vector3(heroX, heroY, 0f), "Fuel");
            var glow = MenuTheme.AddSprite(hero, MenuSprites.GlowSprite(220, MenuTheme.Confirm, 12), new Vector3(0f, 46f, -0.05f), 545, "Glow");
            glow.color = Color.white.WithAlpha(0.45f);
            var pic = MenuTheme.AddSprite(hero, StarterPackArt.UnlimitedFuel(150), new Vector3(0f, 46f, -0.1f), 546, "Pic");
            pic.transform.localScale = Vector3.One;
            MenuTheme.Fit(MenuTheme.AddText(hero, T("starter_pack_unlimited_fuel"), TextRole.Heading, new Vector3(0f, -84f, -0.1f), MenuTheme.Text, order: 547, name: "Caption"), 420f)
                .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            MenuLayout.Rich(hero, T("starter_pack_unlimited_fuel_desc"), 420f, 60f, new Vector3(0f, -128f, -0.1f), MenuTheme.SmallSize, MenuTheme.TextMuted, order: 547, name: "Desc");
        }

        // The rows of the other parts, in the right column, centred on the hero.
        var rows = new List<Func<Transform, Vector3, Transform>>();
        if (fuel && car) rows.Add((p, at) => FuelRow(p, at));
        if (soft) rows.Add((p, at) => Row(p, "SoftRow", at, CurrencyType.Cash, T("starter_pack_cash"), out item.softPic, out item.softAmount));
        rows.Add((p, at) => Row(p, "HardRow", at, CurrencyType.Premium, T("starter_pack_premium"), out item.hardPic, out item.hardAmount));
        const float rowHeight = 108f, gap = 14f;
        float span = rows.Count * rowHeight + (rows.Count - 1) * gap;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i](o, new Vector3(colX, heroY + span / 2f - rowHeight / 2f - i * (rowHeight + gap), 0f));
            if (row.name == "SoftRow") item.softGroup = row.gameObject;
            if (row.name == "HardRow") item.hardGroup = row.gameObject;
        }
        // A plus between the hero and the column.
        MenuTheme.AddText(o, "+", TextRole.Title, new Vector3(4f, heroY + 4f, -0.1f), MenuTheme.Confirm, order: 547, name: "Plus").transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        return item;
    }

    private const int RowWidth = 420;

    // A part row: its picture at the left, the amount with the currency's icon, and what it is under it.
    private static Transform Row(Transform parent, string name, Vector3 at, CurrencyType type, string caption, out SpriteRenderer pic, out TextMesh amount)
    {
        var row = Tile(parent, RowWidth, 108, at, name);
        pic = MenuTheme.AddSprite(row, StarterPackArt.Picture(null, type, 84), new Vector3(-RowWidth / 2f + 62f, 0f, -0.1f), 546, "Pic");
        pic.transform.localScale = Vector3.One;
        amount = MenuTheme.Fit(MenuTheme.AddText(row, "", TextRole.Heading, new Vector3(RowWidth / 2f - 62f, 12f, -0.1f), Tint(type), TextAnchor.MiddleRight, 547, "Amount"), 230f);
        var icon = MenuTheme.AddSprite(row, type == CurrencyType.Cash ? MenuSprites.CoinSprite(30) : MenuSprites.GemSprite(30), new Vector3(RowWidth / 2f - 36f, 12f, -0.1f), 547, "Icon");
        icon.transform.localScale = Vector3.One;
        MenuTheme.Fit(MenuTheme.AddText(row, caption, TextRole.Small, new Vector3(RowWidth / 2f - 24f, -28f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleRight, 547, "Caption"), 270f);
        return row;
    }

    private static Transform FuelRow(Transform parent, Vector3 at)
    {
        var row = Tile(parent, RowWidth, 108, at, "FuelRow");
        MenuTheme.AddSprite(row, StarterPackArt.UnlimitedFuel(76), new Vector3(-RowWidth / 2f + 62f, 0f, -0.1f), 546, "Pic").transform.localScale = Vector3.One;
        MenuTheme.Fit(MenuTheme.AddText(row, T("starter_pack_unlimited_fuel"), TextRole.Button, new Vector3(RowWidth / 2f - 24f, 12f, -0.1f), MenuTheme.Text, TextAnchor.MiddleRight, 547, "Caption"), 270f);
        MenuTheme.Fit(MenuTheme.AddText(row, T("starter_pack_unlimited_fuel_desc"), TextRole.Small, new Vector3(RowWidth / 2f - 24f, -24f, -0.1f), MenuTheme.TextMuted, TextAnchor.MiddleRight, 547, "Desc"), 270f);
        return row;
    }

    // A big currency tile: the picture large above the amount and its name.
    private static Transform BigTile(Transform parent, string name, Vector3 at, int width, int height, CurrencyType type, string caption, out SpriteRenderer pic, out TextMesh amount)
    {
        var tile = Tile(parent, width, height, at, name);
        var glow = MenuTheme.AddSprite(tile, MenuSprites.GlowSprite(220, type == CurrencyType.Cash ? MenuSprites.CashColor : MenuSprites.PremiumColor, 12), new Vector3(0f, 50f, -0.05f), 545, "Glow");
        glow.color = Color.white.WithAlpha(0.35f);
        pic = MenuTheme.AddSprite(tile, StarterPackArt.Picture(null, type, 160), new Vector3(0f, 50f, -0.1f), 546, "Pic");
        pic.transform.localScale = Vector3.One;
        amount = MenuTheme.Fit(MenuTheme.AddText(tile, "", TextRole.Heading, new Vector3(width / 2f - 150f, -82f, -0.1f), Tint(type), TextAnchor.MiddleRight, 547, "Amount"), width - 180f);
        var icon = MenuTheme.AddSprite(tile, type == CurrencyType.Cash ? MenuSprites.CoinSprite(34) : MenuSprites.GemSprite(34), new Vector3(width / 2f - 122f, -82f, -0.1f), 547, "Icon");
        icon.transform.localScale = Vector3.One;
        MenuTheme.Fit(MenuTheme.AddText(tile, caption, TextRole.Small, new Vector3(0f, -126f, -0.1f), MenuTheme.TextMuted, order: 547, name: "Caption"), width - 40f);
        return tile;
    }

    // A well in the panel, lighter than it, for one part of the pack.
    private static Transform Tile(Transform parent, int width, int height, Vector3 at, string name)
    {
        var t = MenuLayout.Child(parent, name, at);
        var back = MenuTheme.AddSprite(t, MenuTheme.PanelSprite(width, height, 16), new Vector3(0f, 0f, 0.3f), 543, "Back");
        back.color = new Color(0.8f, 0.85f, 0.95f, 0.6f);
        return t;
    }

    private static Color32 Tint(CurrencyType type) => type == CurrencyType.Cash ? MenuSprites.CashColor : MenuSprites.PremiumColor;
}

/// <summary>One layout of the starter-pack window: fills its amounts, the vehicle's name, rating and tier, and spawns the vehicle.</summary>
public class StarterPackVariantItem : Component
{
    public TextMesh? softAmount, hardAmount, motorName, motorOverall;
    public SpriteRenderer? softPic, hardPic, tier;
    public StarterPackCountdownDisplay? timeDisplay;

    /// <summary>Where the vehicle's model goes (on the window's stage); none in a layout without a vehicle.</summary>
    public Transform? carSpawn;

    /// <summary>The rows or tiles of the cash and premium parts: shown only when the pack holds that part.</summary>
    public SceneObject? softGroup, hardGroup;

    /// <summary>The vehicle model on the stage, while one is shown.</summary>
    public CarModel? carModel;

    public void Setup(StarterPackData packData)
    {
        bool soft = false, hard = false;
        foreach (var part in new[] { packData.currency1, packData.currency2 })
        {
            if (part == null || string.IsNullOrEmpty(part.picId)) continue;
            string text = "+ " + part.amount.ToString(CultureInfo.InvariantCulture);
            if (part.type == CurrencyType.Cash)
            {
                soft = true;
                if (softAmount.IsAlive()) MenuTheme.SetText(softAmount!, text);
                if (softPic.IsAlive()) softPic!.sprite = StarterPackArt.Picture(part.picId, part.type, softPic.sprite?.texture.width / 2 ?? 84);
            }
            else
            {
                hard = true;
                if (hardAmount.IsAlive()) MenuTheme.SetText(hardAmount!, text);
                if (hardPic.IsAlive()) hardPic!.sprite = StarterPackArt.Picture(part.picId, part.type, hardPic.sprite?.texture.width / 2 ?? 84);
            }
        }
        softGroup?.SetActive(soft);
        hardGroup?.SetActive(hard);
        // A lone tile of the two stands in the middle.
        if (softGroup.IsAlive() && hardGroup.IsAlive() && gameObject.name == nameof(StarterPackWindow.StraterPackEnum.HardSoft))
        {
            softGroup!.transform.localPosition = softGroup.transform.localPosition with { X = hard ? -230f : 0f };
            hardGroup!.transform.localPosition = hardGroup.transform.localPosition with { X = soft ? 230f : 0f };
        }

        var car = packData.HasCar() ? CarManager.GetCar(packData.carId) : null;
        ClearCar();
        if (car != null)
        {
            if (motorName.IsAlive()) MenuTheme.SetText(motorName!, car.displayName ?? car.id ?? "");
            if (motorOverall.IsAlive()) MenuTheme.SetText(motorOverall!, car.ratingBase.ToString(CultureInfo.InvariantCulture));
            if (tier.IsAlive() && car.tier is >= 1 and <= 5) tier!.sprite = MenuSprites.GetTierSprite(car.tier);
            if (carSpawn != null) SpawnCar(car);
        }

        if (timeDisplay.IsAlive())
        {
            timeDisplay!.Set(packData.time);
            timeDisplay.RefreshTime();
        }
    }

    private void SpawnCar(CarData car)
    {
        var model = CarModel.Spawn(car.modelId);
        if (model == null) return;
        model.carId = car.id;
        model.Setup();
        model.SetForMenu();
        model.SetPlate(Math.Max(1, car.tier));
        var t = model.transform;
        t.SetParent(carSpawn, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        SetLayer(model.gameObject, carSpawn!.gameObject.layer);
        carModel = model;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayer(o.transform.GetChild(i).gameObject, layer);
    }

    /// <summary>Destroys everything under the vehicle's spawn point.</summary>
    public void ClearCar()
    {
        carModel = null;
        if (carSpawn == null) return;
        for (int i = carSpawn.childCount - 1; i >= 0; i--)
        {
            var child = carSpawn.GetChild(i).gameObject;
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }
}

/// <summary>A countdown in hours, minutes and seconds that ticks once a second down to zero and stays there.</summary>
public class StarterPackCountdownDisplay : Component
{
    public TextMesh? display;

    /// <summary>Seconds shown; never below 0.</summary>
    public int currentSeconds;

    private const string TickKey = "StarterPackTick";

    public void Set(int seconds)
    {
        currentSeconds = seconds <= 0 ? 0 : seconds;
        CancelInvoke(TickKey);
        InvokeRepeating(Tick, 1f, 1f, TickKey);
        Refresh();
    }

    public void Tick()
    {
        currentSeconds = Math.Max(0, currentSeconds - 1);
        Refresh();
    }

    public void Refresh()
    {
        if (display.IsAlive()) MenuTheme.SetText(display!, FormatHelper.FormatSecondsHMS(currentSeconds));
    }

    /// <summary>The seconds the current pack has left.</summary>
    public void RefreshTime() => Set(PromotionManager.Instance.SecondsUntilCurrentPackEnd);

    public void SetActive(bool active)
    {
        gameObject.SetActive(active);
        if (!active) CancelInvoke(TickKey);
    }

    /// <summary>Whether the once-a-second tick is scheduled.</summary>
    public bool IsTicking => IsInvoking(TickKey);

    protected override void OnEnable() => AppStateEventDispatcher.WillResume += Resumed;

    protected override void OnDisable()
    {
        AppStateEventDispatcher.WillResume -= Resumed;
        CancelInvoke(TickKey);
    }

    // Time spent in the background comes off the countdown.
    private void Resumed()
    {
        if (!Global.PauseEventSuppressed()) RefreshTime();
    }
}

/// <summary>Turns the starter pack's vehicle slowly on its stage.</summary>
public sealed class StarterPackTurntable : Component
{
    public float degreesPerSecond = 14f;

    protected override void Update() => transform.localEulerAngles = transform.localEulerAngles + new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f);
}
