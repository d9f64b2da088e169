using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// A text field typed through the engine's text entry (the desktop's on-screen keyboard): <see cref="ToggleKeyboard"/>
/// opens it on the field's text; while it is open the field follows what is typed (cut to <see cref="maxLength"/>) with a
/// blinking caret, Enter runs the done actions and Escape closes it keeping what was typed. Idle, it does no work per frame.
/// </summary>
public class OnScreenKeyboardField : Component
{
    /// <summary>Seconds the caret stays on, then off.</summary>
    public const float CaretBlink = 0.5f;

    /// <summary>The field's value; callers read it directly.</summary>
    public string text = "";

    /// <summary>Most characters (16-bit text units) kept; 0 or less: no limit.</summary>
    public int maxLength;

    /// <summary>The open entry, else none.</summary>
    public TextEntrySession? tsk;

    private readonly List<Action> onDoneCallback = new();

    /// <summary>The text that shows the value.</summary>
    public TextMesh? display;

    /// <summary>Whether the caret shows now (while the entry is open).</summary>
    public bool CaretVisible => tsk != null && (Time.unscaledTime % (2f * CaretBlink)) < CaretBlink;

    // Idle unless a keyboard was opened before the first frame (its closing is then seen by the step).
    protected override void Start() => enabled = tsk != null;

    public void SetText(string value)
    {
        text = value ?? "";
        Show();
    }

    public void ToggleKeyboard(bool active)
    {
        if (active)
        {
            tsk = TextEntry.Open(text, maxLength > 0 ? maxLength : 0);
            enabled = true;
            TrimAndDisplay();
            return;
        }
        tsk?.Close();
        enabled = false;
        tsk = null;
        Show();
    }

    public void AddDoneCallback(Action action)
    {
        if (action != null) onDoneCallback.Add(action);
    }

    public void RemoveDoneCallback(Action action) => onDoneCallback.Remove(action);

    /// <summary>Runs the done actions.</summary>
    public void InputDone()
    {
        foreach (var a in onDoneCallback.ToArray()) a();
    }

    protected override void Update()
    {
        if (tsk == null)
        {
            enabled = false;
            return;
        }
        TrimAndDisplay();
        if (!tsk.active || tsk.status == TextEntryStatus.Canceled) ToggleKeyboard(false);
        else if (tsk.status == TextEntryStatus.Done) InputDone();
    }

    private void TrimAndDisplay()
    {
        if (tsk != null)
        {
            if (maxLength > 0 && tsk.text.Length > maxLength) tsk.text = tsk.text[..maxLength];
            text = tsk.text;
        }
        Show();
    }

    private void Show()
    {
        if (!display.IsAlive()) return;
        MenuTheme.SetText(display!, CaretVisible ? text + "|" : text);
    }
}

/// <summary>Switches its object off when it wakes, on every device the game is built for: what the scene puts under it never shows.</summary>
public sealed class DisableOnAndroid : Component
{
    protected override void Awake() => gameObject.SetActive(false);
}
