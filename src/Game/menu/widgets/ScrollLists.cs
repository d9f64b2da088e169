using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// A horizontal roller that lays its items out in slots (one slot per row, each row filled left to right) and keeps a
/// current element: while held it re-picks the nearest neighbour each frame, and once released and slow it glides to
/// the current element (5 % of the way per frame). Left and Right on a focused item move the current element.
/// </summary>
public class HorizontalScrollList : HorizontalRoller, IFocusKeyTarget
{
    public const float SnapFactor = 0.05f;

    public Transform[] slots = Array.Empty<Transform>();
    public Vector3[] initialSlotPositions = Array.Empty<Vector3>();
    public float elementLength = 100f;
    public float offset;
    public List<Transform> items = new();
    public int currentElementIndex;

    /// <summary>Hears the current element's type and id when the list itself changes it.</summary>
    public Action<ButtonListItem.Type, string>? onElementChange;

    public bool snapToElement = true;
    public float snapSpeedThreshold = 100f;
    public bool hasSwappedElementsThisTouch;

    public int Count => items.Count;

    /// <summary>Columns the items fill: (Count - 1) / slots + 1 with truncating division (0 for an empty one-slot list).</summary>
    public int ColumnCount => (Count - 1) / Math.Max(1, slots.Length) + 1;

    protected override void InternalInit()
    {
        base.InternalInit();
        initialSlotPositions = new Vector3[slots.Length];
        for (int i = 0; i < slots.Length; i++) initialSlotPositions[i] = slots[i].localPosition;
    }

    public virtual void AddElement(Transform item)
    {
        item.SetParent(transform, false);
        if (slots.Length > 0)
        {
            var slot = slots[Count % slots.Length];
            item.localPosition = slot.localPosition;
            slot.localPosition = ChangedPos(slot.localPosition);
        }
        items.Add(item);
    }

    public virtual Vector3 ChangedPos(Vector3 p) => new(p.X + elementLength + offset, p.Y, p.Z);

    public float GetLength() => offset + (elementLength + offset) * ColumnCount;

    public void RefreshEnd() => end = offset + (elementLength + offset) * Math.Max(ColumnCount - 1, 0);

    public void MoveBoundsBack()
    {
        start = -end;
        end = 0f;
    }

    /// <summary>Bounds for a list that should sit inside the screen: centred when it is shorter, else scrolling over its overhang.</summary>
    public void FitBoundsToLength()
    {
        float l = GetLength();
        float r = Device.UIRange;
        if (l < 2f * r * camScale) end = start = offset + elementLength / 2f - l / 2f;
        else
        {
            end = offset + elementLength / 2f - r * camScale;
            start = end - (l - 2f * r * camScale);
        }
        MoveToEnd();
    }

    /// <summary>The index kept inside the items (0 for an empty list).</summary>
    public int ClampIndex(int index) => Count == 0 ? 0 : Math.Clamp(index, 0, Count - 1);

    /// <summary>The list coordinate that brings item i to x = 0; an index outside the items counts as the nearest item.</summary>
    public float GetElementCoord(int i) => Count == 0 ? 0f : -items[ClampIndex(i)].localPosition.X;

    public void ForceCurrentElement(int index, bool focus)
    {
        currentElementIndex = ClampIndex(index);
        if (!focus) return;
        currentCoord = GetElementCoord(currentElementIndex);
        ApplyMove();
    }

    public void ForceCurrentElement(Transform item) => currentElementIndex = ClampIndex(items.IndexOf(item));

    public void ForceCurrentElement(Predicate<Transform> match, bool focus)
    {
        int i = items.FindIndex(match);
        currentElementIndex = i < 0 ? 0 : i;
        if (!focus) return;
        currentCoord = GetElementCoord(currentElementIndex);
        ApplyMove();
        speed = 0f;
    }

    public void ChangeCurrentElement(int index) => currentElementIndex = index;

    public void FocusElement(int index)
    {
        currentCoord = GetElementCoord(index);
        ApplyMove();
    }

    /// <summary>Makes element n current (wrapping once at either end) and reports it.</summary>
    public virtual void AutoChangeCurrentElement(int n)
    {
        if (Count == 0)
        {
            currentElementIndex = 0;
            return;
        }
        if (n < 0) n += Count;
        else if (n >= Count) n -= Count;
        currentElementIndex = n;
        if (onElementChange == null) return;
        var item = items[ClampIndex(n)].GetComponent<ButtonListItem>();
        if (item != null) onElementChange(item.type, item.itemId);
    }

    public virtual void Clear()
    {
        currentElementIndex = 0;
        for (int i = 0; i < slots.Length && i < initialSlotPositions.Length; i++) slots[i].localPosition = initialSlotPositions[i];
        foreach (var item in items)
            if (item.IsAlive()) Destroy(item.gameObject);
        items.Clear();
        MoveToStart();
    }

    public override void ApplyMove()
    {
        base.ApplyMove();
        if (snapToElement && !isHeld && MathF.Abs(speed) < snapSpeedThreshold)
            currentCoord = MathEx.Lerp(currentCoord, GetElementCoord(currentElementIndex), SnapFactor);
        else RefreshCurrentElement();
    }

    /// <summary>Moves the current element to a neighbour that lies nearer the list's coordinate (ties keep it; the previous wins).</summary>
    protected void RefreshCurrentElement()
    {
        if (Count < 2) return;
        int cur = ClampIndex(currentElementIndex);
        int prev = cur - 1 < 0 ? Count - 1 : cur - 1;
        int next = cur + 1 >= Count ? 0 : cur + 1;
        float dc = MathF.Abs(GetElementCoord(cur) - currentCoord);
        float dp = MathF.Abs(GetElementCoord(prev) - currentCoord);
        float dn = MathF.Abs(GetElementCoord(next) - currentCoord);
        if (dc > dp) AutoChangeCurrentElement(cur - 1);
        else if (dc > dn) AutoChangeCurrentElement(cur + 1);
    }

    /// <summary>Whether Left on the first and Right on the last element go round.</summary>
    protected virtual bool WrapsAround => false;

    /// <summary>Left and Right on a focused item: the neighbour becomes current (reported) and the list glides to it.</summary>
    public virtual Touchable? FocusStep(Touchable focused, int direction)
    {
        if (Count == 0) return null;
        int n = ClampIndex(currentElementIndex) + direction;
        if (!WrapsAround && (n < 0 || n >= Count)) return null;
        if (!MenuControl.InputEnabled) return focused;
        BeforeKeyStep();
        AutoChangeCurrentElement(n);
        enabled = true;
        speed = 0f;
        return items[ClampIndex(currentElementIndex)].GetComponentInChildren<Touchable>() ?? focused;
    }

    protected virtual void BeforeKeyStep()
    {
    }

    /// <summary>Bringing a point into view makes the item nearest to it current, so the list glides there.</summary>
    public override void BringIntoView(Vector3 world, float margin = 12f)
    {
        if (Count == 0 || isHeld) return;
        var local = transform.InverseTransformPoint(world);
        int best = 0;
        for (int i = 1; i < Count; i++)
            if (MathF.Abs(items[i].localPosition.X - local.X) < MathF.Abs(items[best].localPosition.X - local.X)) best = i;
        currentElementIndex = best;
        enabled = true;
    }
}

/// <summary>
/// An endless carousel: items that drift out of one end move to the other, so the list never reaches a bound.
/// Call <see cref="BalanceList"/> once after filling.
/// </summary>
public class CyclicHorizontalList : HorizontalScrollList
{
    public int rightElementIndex;
    public int leftElementIndex;
    public float moveSinceBalance;
    public float lastCoord;

    protected override bool WrapsAround => true;

    /// <summary>Moves the second half of the items to the left of the first, so element 0 has neighbours on both sides.</summary>
    public void BalanceList()
    {
        float l = GetLength();
        int half = Count / 2;
        for (int i = half + 1; i < Count; i++)
        {
            var p = items[i].localPosition;
            items[i].localPosition = new Vector3(p.X - l, p.Y, p.Z);
        }
        rightElementIndex = Count == 0 ? 0 : half;
        // With one or two items the left end is the first item again, not an index past the items.
        leftElementIndex = Count == 0 ? 0 : (half + 1) % Count;
        moveSinceBalance = 0f;
        lastCoord = currentCoord;
    }

    protected override void Step()
    {
        float f = isHeld ? 0.7f : 0.9f;
        speed *= f;
        currentCoord += speed;
        moveSinceBalance += currentCoord - lastCoord;
        lastCoord = currentCoord;
        Rebalance();
        ApplyMove();
    }

    private void Rebalance()
    {
        float step = elementLength + offset;
        if (Count == 0 || step <= 0f) return;
        float l = GetLength();
        while (MathF.Abs(moveSinceBalance) > 0.75f * step)
        {
            if (moveSinceBalance >= 0f)
            {
                Shift(items[rightElementIndex], -l);
                rightElementIndex = rightElementIndex - 1 < 0 ? Count - 1 : rightElementIndex - 1;
                leftElementIndex = leftElementIndex - 1 < 0 ? Count - 1 : leftElementIndex - 1;
                moveSinceBalance -= step;
            }
            else
            {
                Shift(items[leftElementIndex], l);
                rightElementIndex = rightElementIndex + 1 >= Count ? 0 : rightElementIndex + 1;
                leftElementIndex = leftElementIndex + 1 >= Count ? 0 : leftElementIndex + 1;
                moveSinceBalance += step;
            }
        }
    }

    private static void Shift(Transform t, float dx)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X + dx, p.Y, p.Z);
    }
}

/// <summary>
/// The filter strip: a carousel whose centred item grows (×1.2, down to ×0.8 a width away) and glows, and that can be
/// limited to one element per swipe.
/// </summary>
public class FilterList : CyclicHorizontalList
{
    public SpriteRenderer? underlay;
    public bool singleSwipeElementLimitEnabled;
    public int startedSwipeOnElementIndex;

    public override void Pressed(Vector2 touchPoint)
    {
        base.Pressed(touchPoint);
        startedSwipeOnElementIndex = currentElementIndex;
    }

    /// <summary>The steps between two elements round the carousel.</summary>
    public int SwipeDistance(int n, int s)
    {
        if (n == s) return 0;
        int k = Count - 1;
        return Math.Min(Math.Abs(n - s), Math.Abs(k + Math.Min(n, s) - Math.Max(n, s)));
    }

    public override void AutoChangeCurrentElement(int n)
    {
        if (singleSwipeElementLimitEnabled && SwipeDistance(n, startedSwipeOnElementIndex) > 1) return;
        base.AutoChangeCurrentElement(n);
    }

    protected override void BeforeKeyStep() => startedSwipeOnElementIndex = currentElementIndex;

    public override void ApplyMove()
    {
        float w = elementLength;
        if (singleSwipeElementLimitEnabled && Count > 0)
        {
            float e = GetElementCoord(startedSwipeOnElementIndex);
            if (e < currentCoord - w) currentCoord = MathEx.Lerp(currentCoord, e + w, 0.2f);
            else if (e > currentCoord + w) currentCoord = MathEx.Lerp(currentCoord, e - w, 0.2f);
        }
        for (int i = 0; i < Count; i++)
        {
            float t = w <= 0f ? 1f : Math.Clamp(MathF.Abs(currentCoord - GetElementCoord(i)) / w, 0f, 1f);
            float s = 1.2f - 0.4f * t;
            items[i].localScale = new Vector3(s, s, s);
            var item = items[i].GetComponent<ButtonListItem>();
            if (item != null && item.glowRenderer.IsAlive()) item.glowRenderer!.color = item.glowRenderer.color.WithAlpha(1f - t);
        }
        base.ApplyMove();
    }
}

/// <summary>A vertical roller that lays its items out downwards in slots; it keeps no current element.</summary>
public class VerticalScrollList : VerticalRoller
{
    public Transform[] slots = Array.Empty<Transform>();
    public Vector3[] initialSlotPositions = Array.Empty<Vector3>();
    public float elementLength = 100f;
    public float offset;
    public int elementCount;
    public List<Transform> items = new();

    public override void Init()
    {
        base.Init();
        initialSlotPositions = new Vector3[slots.Length];
        for (int i = 0; i < slots.Length; i++) initialSlotPositions[i] = slots[i].localPosition;
    }

    public void AddElement(Transform item, float length)
    {
        elementLength = length;
        AddElement(item);
    }

    public void AddElement(Transform item)
    {
        item.SetParent(transform, false);
        if (slots.Length > 0)
        {
            var slot = slots[elementCount % slots.Length];
            item.localPosition = slot.localPosition;
            slot.localPosition = ChangedPos(slot.localPosition);
        }
        elementCount++;
        items.Add(item);
    }

    public Vector3 ChangedPos(Vector3 p) => new(p.X, p.Y - (elementLength + offset), p.Z);

    public float GetLength() => offset + (elementLength + offset) * elementCount;

    public void RefreshEnd() => end = offset + (elementLength + offset) * ((elementCount - 1) / Math.Max(1, slots.Length));

    public void FitBoundsToLength()
    {
        float l = GetLength();
        float r = Device.UIRange;
        if (l < 2f * r) end = start = offset + elementLength / 2f - l / 2f;
        else
        {
            end = offset + elementLength / 2f - r;
            start = end - (l - 2f * r);
        }
        MoveToEnd();
    }

    public void Clear()
    {
        elementCount = 0;
        for (int i = 0; i < slots.Length && i < initialSlotPositions.Length; i++) slots[i].localPosition = initialSlotPositions[i];
        foreach (var item in items)
            if (item.IsAlive()) Destroy(item.gameObject);
        items.Clear();
        MoveToStart();
    }
}

/// <summary>
/// The standard list entry: a menu button with a type and an id, an icon, a name and a glow behind (turning slowly on
/// filter items). Its button calls <see cref="PressedAction"/>.
/// </summary>
public class ButtonListItem : Component
{
    public enum Type
    {
        FilterTier = 0,
        FilterManufacturer = 1,
        Car = 2,
        Upgrade = 3,
        GarageCar = 4,
        Decal = 5,
        Daily = 6,
    }

    public const string TemplateName = "ButtonListItem";
    public const string FilterTemplateName = "FilterButtonListItem";

    /// <summary>Degrees per second of the rotating glow.</summary>
    public const float GlowTurnSpeed = 36f;

    public MenuButton? button;
    public Type type;
    public string itemId = "";
    public Action<Type, string>? onPressAction;
    public TextMesh? nameDisplay;
    public SpriteRenderer? iconRenderer;
    public SpriteRenderer? glowRenderer;
    public bool rotatingGlow;

    /// <summary>A filter item (the rounder entry with a turning glow) at the origin of the scene.</summary>
    public static ButtonListItem CreateFilter() => ListItemTemplates.Filter();

    /// <summary>A plain list entry at the origin of the scene.</summary>
    public static ButtonListItem Create() => ListItemTemplates.Plain();

    /// <summary>Touches on the item's button scroll this roller.</summary>
    public void SetRoller(Roller? roller)
    {
        if (button.IsAlive()) button!.roller = roller;
    }

    /// <summary>Shows a tier: its name ("tier" with the number), its icon and the id "T" + tier.</summary>
    public void SetTier(string tier)
    {
        if (nameDisplay.IsAlive()) MenuTheme.SetText(nameDisplay!, LocalizationManager.GetText("tier", tier));
        itemId = "T" + tier;
        if (iconRenderer.IsAlive()) iconRenderer!.sprite = MenuSprites.GetTierSprite(tier);
        type = Type.FilterTier;
    }

    public void SetAction(Action<Type, string>? action) => onPressAction = action;

    public void PressedAction() => onPressAction?.Invoke(type, itemId);

    protected override void Update()
    {
        if (!rotatingGlow || !glowRenderer.IsAlive()) return;
        var e = glowRenderer!.transform.localEulerAngles;
        glowRenderer.transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + GlowTurnSpeed * Time.deltaTime);
    }
}

/// <summary>Builds the two list entries in the menu style.</summary>
public static class ListItemTemplates
{
    public const int PlainWidth = 124;
    public const int PlainHeight = 124;
    public const int FilterWidth = 96;
    public const int FilterHeight = 96;

    public static ButtonListItem Plain() => Build(ButtonListItem.TemplateName, PlainWidth, PlainHeight, rotating: false);

    public static ButtonListItem Filter() => Build(ButtonListItem.FilterTemplateName, FilterWidth, FilterHeight, rotating: true);

    private static ButtonListItem Build(string name, int width, int height, bool rotating)
    {
        var root = new SceneObject(name);
        var button = MenuFactory.Button<MenuButton>(root.transform, "", ButtonStyle.Neutral, width, height, Vector3.Zero, name: "Button");
        button.transform.Find("Caption")!.gameObject.SetActive(false);
        var item = root.AddComponent<ButtonListItem>();
        button.control = item;
        button.methodToCall = nameof(ButtonListItem.PressedAction);
        item.button = button;
        item.rotatingGlow = rotating;
        var glow = MenuTheme.AddSprite(button.transform, MenuSprites.GlowSprite((int)(width * 1.5f), MenuTheme.Confirm, rotating ? 8 : 0),
            new Vector3(0f, 10f, 0.5f), 19, "Glow");
        glow.color = Color.white.WithAlpha(rotating ? 0f : 0.3f);
        item.glowRenderer = glow;
        item.iconRenderer = MenuTheme.AddSprite(button.transform, MenuSprites.Instance.errorSprite, new Vector3(0f, 12f, -0.1f), 22, "Icon");
        item.iconRenderer.transform.localScale = new Vector3(rotating ? 0.62f : 0.85f, rotating ? 0.62f : 0.85f, 1f);
        item.nameDisplay = MenuTheme.AddText(button.transform, "", TextRole.Small, new Vector3(0f, -height / 2f + 18f, -0.1f), MenuTheme.Text, order: 23, name: "Name");
        item.nameDisplay.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        return item;
    }
}

/// <summary>A list entry made of several roller buttons.</summary>
public class ScrollListItem : Component
{
    public RollerButton[] scrollListButtons = Array.Empty<RollerButton>();

    public void InitButtons(Roller? roller)
    {
        foreach (var b in scrollListButtons)
            if (b.IsAlive()) b.roller = roller;
    }
}

/// <summary>The page dots under a list: a row centred on the object, one of them lit.</summary>
public class SelectedIndicators : Component
{
    public const int InterfaceLayer = 5;

    public Sprite? field;
    public Sprite? selectedField;
    public float distanceBetweenIndicators = 30f;
    public Vector3 indicatorScale = Vector3.One;
    public SpriteRenderer[] indicators = Array.Empty<SpriteRenderer>();

    public void Init(int indicatorsAmount)
    {
        Clear();
        int n = Math.Max(0, indicatorsAmount);
        float d = distanceBetweenIndicators;
        indicators = new SpriteRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Indicator" + i) { layer = InterfaceLayer };
            o.transform.SetParent(transform, false);
            o.transform.localPosition = new Vector3(d * i + d * (1 - n) / 2f, 0f, 0f);
            o.transform.localScale = indicatorScale;
            var sr = MenuTheme.AddSprite(o, field!, 30);
            indicators[i] = sr;
        }
        Select(0);
    }

    /// <summary>Lights one dot (an index outside the row lights the nearest end; with no dots nothing happens).</summary>
    public void Select(int index)
    {
        if (indicators.Length == 0) return;
        int k = Math.Clamp(index, 0, indicators.Length - 1);
        for (int i = 0; i < indicators.Length; i++)
            if (indicators[i].IsAlive()) indicators[i].sprite = i == k ? selectedField : field;
    }

    public void Clear()
    {
        foreach (var sr in indicators)
            if (sr.IsAlive()) Destroy(sr.gameObject);
        indicators = Array.Empty<SpriteRenderer>();
    }
}

/// <summary>A short row of picture items, one of them highlighted (grown and lit).</summary>
public class CompactList : Component
{
    /// <summary>Builds one item under the list (the scene's item template).</summary>
    public Func<Transform, CompactListItem>? itemTemplate;

    public List<CompactListItem> items = new();
    public Action<string>? onItemPressed;

    public void Create(string[] ids)
    {
        foreach (var it in items)
            if (it.IsAlive()) Destroy(it.gameObject);
        items.Clear();
        if (itemTemplate == null) return;
        int n = ids.Length;
        for (int i = 0; i < n; i++)
        {
            var item = itemTemplate(transform);
            float w = item.width;
            var p = item.transform.localPosition;
            item.transform.localPosition = new Vector3(-n * w / 2f + w * i, p.Y, p.Z);
            item.initialScaleX = item.transform.localScale.X;
            item.control = this;
            item.itemId = ids[i];
            items.Add(item);
        }
    }

    public void SetItemActive(string id)
    {
        foreach (var it in items)
            if (it.IsAlive()) it.Toggle(it.itemId == id);
    }

    public void SetItemPressedAction(Action<string>? action) => onItemPressed = action;

    public void ItemPressed(string id) => onItemPressed?.Invoke(id);
}

/// <summary>One picture of a <see cref="CompactList"/>; on, it grows by a fifth over 0.5 s and its blend fades in.</summary>
public class CompactListItem : Component
{
    public CompactList? control;
    public string itemId = "";
    public SpriteRenderer? pic;
    public SpriteRenderer? blend;
    public float initialScaleX;
    public float width = 50f;

    public void Toggle(bool on)
    {
        if (pic.IsAlive()) QuickTween.ScaleTo(gameObject, on ? initialScaleX * 1.2f : initialScaleX, 0.5f);
        if (blend.IsAlive()) QuickTween.ColorTo(blend!.gameObject, Color.white.WithAlpha(on ? 1f : 0f), 0.3f);
    }

    public void PressedAction()
    {
        if (control.IsAlive()) control!.ItemPressed(itemId);
    }
}

/// <summary>Spreads its items evenly from <see cref="minX"/> to <see cref="maxX"/>; a single item sits in the middle.</summary>
public class HorizontalItemSpacer : Component
{
    public Transform[] items = Array.Empty<Transform>();
    public float minX;
    public float maxX;

    public void Refresh()
    {
        int n = items.Length;
        for (int i = 0; i < n; i++)
        {
            float x = n == 1 ? (minX + maxX) / 2f : minX + (maxX - minX) / (n - 1) * i;
            var p = items[i].localPosition;
            items[i].localPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}

/// <summary>
/// Scales its object with the screen's width for height (4:3 leaves it as it is): when created, and again from the scale it
/// was built with whenever the window changes its proportion.
/// </summary>
public class HorizontalUIScaler : Component
{
    public float designRatio = 1.3333334f;
    public bool stretchBelowDesignRatio = true;
    public bool onlyByX;

    private Vector3 builtScale;
    private float appliedRange = float.NaN;

    protected override void Awake()
    {
        builtScale = transform.localScale;
        Apply();
    }

    protected override void LateUpdate()
    {
        Device.RefreshIfResized();
        if (Device.UIRange != appliedRange) Apply();
    }

    private void Apply()
    {
        float r = Device.UIRange;
        appliedRange = r;
        if (r < designRatio && !stretchBelowDesignRatio) r = designRatio;
        float k = r / designRatio;
        var s = builtScale;
        transform.localScale = onlyByX ? new Vector3(s.X * k, s.Y, s.Z) : s * k;
    }
}
