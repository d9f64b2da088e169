using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// A previous/next chooser: a value shown as a text or a picture between two arrows. An arrow that is off shows at half
/// strength and ignores presses; a press of one that is on tells the owner -1 or +1, and the owner moves its index and
/// calls <c>Set</c> again.
/// </summary>
public class OptionCycler : Component
{
    public TextMesh? tmpLabel;
    public SpriteRenderer? pic;
    public SpriteRenderer? previousArrow;
    public SpriteRenderer? nextArrow;
    public bool prevEnabled = true;
    public bool nextEnabled = true;
    public Action<int>? onChangeAction;

    /// <summary>The widest a text value may be between the arrows (0: as wide as it comes).</summary>
    public float valueWidth;

    // The label's scale as built: a long value is shrunk from it, a short one gets it back.
    private Vector3 labelScale = Vector3.One;

    public void SetChangeAction(Action<int>? action) => onChangeAction = action;

    public void Set(bool prevEnabled, bool nextEnabled)
    {
        this.prevEnabled = prevEnabled;
        this.nextEnabled = nextEnabled;
        Fade(previousArrow, prevEnabled);
        Fade(nextArrow, nextEnabled);
    }

    public void Set(string text, bool prevEnabled, bool nextEnabled)
    {
        if (tmpLabel.IsAlive())
        {
            MenuTheme.SetText(tmpLabel!, text);
            tmpLabel!.transform.localScale = labelScale;
            if (valueWidth > 0f) MenuFactory.FitCaption(tmpLabel, valueWidth);
            tmpLabel.gameObject.SetActive(true);
        }
        if (pic.IsAlive()) pic!.enabled = false;
        Set(prevEnabled, nextEnabled);
    }

    public void Set(Sprite sprite, bool prevEnabled, bool nextEnabled)
    {
        if (tmpLabel.IsAlive()) tmpLabel!.gameObject.SetActive(false);
        if (pic.IsAlive())
        {
            pic!.sprite = sprite;
            pic.enabled = true;
        }
        Set(prevEnabled, nextEnabled);
    }

    public void Set(Color color, bool prevEnabled, bool nextEnabled)
    {
        if (tmpLabel.IsAlive()) tmpLabel!.gameObject.SetActive(false);
        if (pic.IsAlive())
        {
            pic!.color = new Color(color.r, color.g, color.b, 1f);
            pic.enabled = true;
        }
        Set(prevEnabled, nextEnabled);
    }

    public void PreviousButtonPressed()
    {
        if (prevEnabled) onChangeAction?.Invoke(-1);
    }

    public void NextButtonPressed()
    {
        if (nextEnabled) onChangeAction?.Invoke(1);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    private static void Fade(SpriteRenderer? arrow, bool enabled)
    {
        if (arrow.IsAlive()) arrow!.color = arrow.color.WithAlpha(enabled ? 1f : 0.5f);
    }

    /// <summary>
    /// A cycler in the menu's look: a dark well <paramref name="width"/> wide holding the value, with round arrow buttons
    /// at its ends that call <see cref="PreviousButtonPressed"/> and <see cref="NextButtonPressed"/>.
    /// </summary>
    public static OptionCycler Create(Transform parent, float width, Vector3 at, int order = 22, string name = "Cycler")
    {
        var root = MenuLayout.Child(parent, name, at);
        var cycler = root.gameObject.AddComponent<OptionCycler>();
        const int arrow = 52;
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)width, arrow, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.5f), order, "Well");
        float ax = width / 2f - arrow / 2f;
        var prev = MenuFactory.Button<MenuButton>(root, "‹", ButtonStyle.Neutral, arrow, arrow, new Vector3(-ax, 0f, -0.5f), cycler, nameof(PreviousButtonPressed), order + 2, "Previous");
        var next = MenuFactory.Button<MenuButton>(root, "›", ButtonStyle.Neutral, arrow, arrow, new Vector3(ax, 0f, -0.5f), cycler, nameof(NextButtonPressed), order + 2, "Next");
        cycler.previousArrow = prev.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        cycler.nextArrow = next.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        cycler.tmpLabel = MenuTheme.AddText(root, "", TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, order: order + 1, name: "Value");
        cycler.tmpLabel.transform.localScale = cycler.labelScale = new Vector3(0.8f, 0.8f, 1f);
        cycler.valueWidth = width - 2f * arrow - 12f;
        var picture = MenuLayout.Child(root, "Picture", Vector3.Zero);
        cycler.pic = picture.gameObject.AddComponent<SpriteRenderer>();
        cycler.pic.sharedMaterial = MenuTheme.NewMaterial();
        cycler.pic.sortingOrder = order + 1;
        cycler.pic.enabled = false;
        return cycler;
    }
}

/// <summary>
/// A two-position switch built on the slider: a drag moves the knob and its release reports where it stopped; a tap, or
/// Left and Right, throws it to the other end (Left and Right to their own end) and reports that.
/// </summary>
public class SwitchSlider : HorizontalSlider, IFocusKeyTarget
{
    private bool dragged;

    public override void OnTouchDown()
    {
        dragged = false;
        base.OnTouchDown();
    }

    public override void OnTouchDrag()
    {
        if (!MenuControl.InputEnabled) return;
        if (TouchDelta != Vector2.Zero) dragged = true;
        base.OnTouchDrag();
    }

    public override void OnTouchUp()
    {
        if (!MenuControl.InputEnabled) return;
        if (!dragged) Progress = Progress > 0.5f ? 0f : 1f;
        onChange?.Invoke(Progress);
    }

    public new Touchable? FocusStep(Touchable focused, int direction)
    {
        if (!MenuControl.InputEnabled) return this;
        Progress = direction > 0 ? 1f : 0f;
        onChange?.Invoke(Progress);
        return this;
    }
}

/// <summary>Keeps a slider's lit fill as long as the knob's way from the left end.</summary>
public sealed class SliderFill : Component
{
    public HorizontalSlider? slider;
    public Transform? fill;
    public float width;

    protected override void LateUpdate()
    {
        if (!slider.IsAlive() || fill == null) return;
        float p = Math.Clamp(slider!.Progress, 0f, 1f);
        fill.localScale = new Vector3(MathF.Max(0.001f, p), 1f, 1f);
    }
}
