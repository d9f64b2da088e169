using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>The near-miss counter and the combo panel that slides in from the right.</summary>
public class NearMissCounterUI : Component
{
    /// <summary>Where the combo panel stands shown, and hidden off the edge.</summary>
    public static readonly Vector3 ComboShown = new(0f, -100f, 0f), ComboHidden = new(205f, -100f, 0f);

    public const float ComboMoveTime = 1f;
    public const string NearMissPrefix = "Nearmiss: ";
    public const string ComboPrefix = "ComboNearMiss: ";

    public SceneObject? comboNearMiss;
    public TextMesh? nearMissText;
    public TextMesh? comboText;

    private int shownNearMiss = -1, shownCombo = -1;

    // Where the panel is or is heading; a hide while hidden moves nothing (it comes every frame below 100 km/h).
    private bool comboOut;

    public bool ComboShowing => comboOut;

    public void UpdateNearMiss(int value)
    {
        if (value == shownNearMiss || nearMissText == null) return;
        shownNearMiss = value;
        MenuTheme.SetText(nearMissText, NearMissPrefix + value.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowNearMissCombo(int value)
    {
        if (comboText != null && value != shownCombo)
        {
            shownCombo = value;
            MenuTheme.SetText(comboText, ComboPrefix + value.ToString(CultureInfo.InvariantCulture));
        }
        Move(true);
    }

    public void HideNearMissCombo()
    {
        if (!comboOut) return;
        Move(false);
    }

    private void Move(bool show)
    {
        if (comboNearMiss == null) return;
        // Already there or on its way: a new move would only restart the same one.
        if (show == comboOut) return;
        comboOut = show;
        var t = comboNearMiss.transform;
        Tweens.Kill(t);
        t.TweenLocalMove(show ? ComboShown : ComboHidden, ComboMoveTime);
    }
}

/// <summary>
/// The round nitro gauge of the one-wheel stunt: its fill, the glow of the part a running stunt consumes, one
/// separator per segment, and a release on it starts the stunt.
/// </summary>
public class NitroOneWheelUI : MultiTouchable
{
    /// <summary>The separators' distance from the centre, HUD units.</summary>
    public const float SeparatorRadius = 46f;

    public SpriteRenderer? nitroFill;
    public SpriteRenderer? nitroFillFX;
    public SceneObject? separator;
    public Transform? centerGo;

    public readonly List<SceneObject> separators = new();

    private float fillStart = float.NaN, fxStart = float.NaN, fxEnd = float.NaN;

    /// <summary>How often the materials were rewritten (the gauge is rewritten only when its values change).</summary>
    public int Writes { get; private set; }

    public void CreateSeparators(int amount)
    {
        if (amount <= 0 || separator == null || centerGo == null) return;
        foreach (var s in separators)
            if (s.IsAlive()) Destroy(s);
        separators.Clear();
        for (int i = 0; i < amount; i++)
        {
            float a = i * 360f / amount;
            float rad = a * MathF.PI / 180f;
            var s = SceneObject.Instantiate(separator, centerGo);
            s.transform.localPosition = new Vector3(SeparatorRadius * MathF.Sin(rad), SeparatorRadius * MathF.Cos(rad), -2f);
            s.transform.localRotation = MathEx.Euler(0f, 0f, -a);
            s.SetActive(true);
            separators.Add(s);
        }
    }

    public void SetProgress(float value)
    {
        float start = 1f - value;
        if (start == fillStart || nitroFill == null) return;
        fillStart = start;
        Writes++;
        var m = nitroFill.sharedMaterial;
        m.SetFloat(RadialFill.ProgressStart, start);
        m.SetFloat(RadialFill.ProgressEnd, 1f);
    }

    public void SetActiveProgress(float value, float end)
    {
        float start = 1f - value, stop = 1f - end;
        if ((start == fxStart && stop == fxEnd) || nitroFillFX == null) return;
        fxStart = start;
        fxEnd = stop;
        Writes++;
        var m = nitroFillFX.sharedMaterial;
        m.SetFloat(RadialFill.ProgressStart, start);
        m.SetFloat(RadialFill.ProgressEnd, stop);
    }

    public override void OnTouchUp(Vector2 position) => GameController.instance?.nitroOneWheelController?.Activate();

    // Letting go without a real release (the dispatcher switched off) starts nothing.
    public override void OnForceTouchUp()
    {
    }
}
