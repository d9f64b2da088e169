using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The popup stack: only its top popup is active, and closing it re-activates the one below. Least form: the two kinds
/// of popup are built in code, and the factories are those the menu's race launch needs.
/// </summary>
public static class PopupManager
{
    public static readonly Vector3 popupPosition = new(0f, 0f, -4f);

    public static readonly PseudoStack<Popup> stack = new();

    private static bool initialized;

    static PopupManager()
    {
        ProcessState.Register(static () =>
        {
            initialized = false;
            stack.Clear();
        });
    }

    public static bool IsInitialized => initialized;

    public static string GetTag() => "[PopupManager] ";

    /// <summary>Once per process: hooks the stack's closed-popup handler up.</summary>
    public static void Init()
    {
        if (initialized) return;
        Popup.ClosedEvent += PopupClosed;
        initialized = true;
    }

    public static Popup GetCleanPopup() => Spawn<Popup>("Popup", character: false);

    public static CharacterPopup GetCleanCharPopup() => Spawn<CharacterPopup>("CharacterPopup", character: true);

    private static T Spawn<T>(string name, bool character) where T : Popup, new()
    {
        Init();
        var o = new SceneObject(name);
        o.transform.localPosition = popupPosition;
        var popup = o.AddComponent<T>();
        popup.Build(character);
        PushPopup(popup);
        return popup;
    }

    public static void PushPopup(Popup popup)
    {
        PruneStack();
        if (stack.Count > 0) stack.Peek()!.SetActive(false);
        popup.SetActive(true);
        stack.Push(popup);
    }

    public static void PruneStack()
    {
        while (stack.Count > 0 && !stack.Peek().IsAlive()) stack.Pop();
    }

    public static void PopupClosed(Popup popup)
    {
        PruneStack();
        if (stack.Count > 0)
        {
            for (int i = stack.Count - 1; i >= 0; i--)
                if (ReferenceEquals(stack[i], popup))
                {
                    stack.RemoveAt(i);
                    break;
                }
        }
        PruneStack();
        if (stack.Count > 0) stack.Peek()!.SetActive(true);
    }

    public static bool HasActivePopups() => stack.Count > 0;

    /// <summary>The popup on top, or none.</summary>
    public static Popup? Top
    {
        get
        {
            PruneStack();
            return stack.Peek();
        }
    }

    public static void ClearAll()
    {
        foreach (var p in stack)
            if (p.IsAlive()) EngineObject.Destroy(p.gameObject);
        stack.Clear();
    }

    public static string GetFormattedNumber(int value) => value.ToString("n0", FormatHelper.numberFormatter);

    /// <summary>The boss race looks out of reach: upgrade first, or race anyway.</summary>
    public static Popup CreateRaceImpossiblePopup(Action upgradeAction, Action raceAnywayAction)
    {
        var p = GetCleanPopup();
        p.Init(null);
        p.SetLabel("boss_impossible_title");
        p.SetBody("upgrade_advise");
        p.SetButtons(new[]
        {
            new PopupButtonParams(PopupButton.Variant.Red, raceAnywayAction, true, "race_anyway"),
            new PopupButtonParams(PopupButton.Variant.Orange, upgradeAction, true, "upgrade_button"),
        });
        return p;
    }

    /// <summary>The race would spend the last fuel while the daily race is open.</summary>
    public static Popup CreateLowFuelDailyPopup(Action cancelAction, Action confirmAction)
    {
        var p = GetCleanCharPopup();
        p.Init(cancelAction);
        p.SetLabel("daily_race_low_fuel_title");
        p.SetBody("daily_race_lov_fuel_desc");
        p.SetButtons(new[]
        {
            new PopupButtonParams(PopupButton.Variant.Red, cancelAction, true, "no_thanks"),
            new PopupButtonParams(PopupButton.Variant.Orange, confirmAction, true, "sure_button"),
        });
        return p;
    }

    /// <summary>A title, a body and one OK button; the back key closes it and runs <paramref name="closeAction"/>.</summary>
    public static Popup CreateInfoPopup(Action? confirmAction, Action? closeAction, string label, string body)
    {
        var p = GetCleanPopup();
        p.Init(closeAction);
        p.SetLabel(label);
        p.SetBody(body);
        p.SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Orange, confirmAction, true, "ok_button") });
        return p;
    }

    internal static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
