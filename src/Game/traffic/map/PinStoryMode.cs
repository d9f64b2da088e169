using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// One stage's pin on the story map: a 2D marker that follows its point on the 3D map, grey with a padlock beyond
/// the story progress, else lit with the best stars. A tap selects it; a tap on the selected pin races.
/// </summary>
public class PinStoryMode : Touchable, IFocusViewTarget
{
    /// <summary>The marker's scale at a distance of one unit from the map camera.</summary>
    public static readonly float magicFactor = 15f;

    /// <summary>Seconds of the grow and shrink on selection.</summary>
    public const float ScaleSeconds = 0.4f;

    /// <summary>Degrees a second the selected pin's glow turns.</summary>
    public const float GlowSpeed = 36f;

    public Vector3 scale = Vector3.One;
    public bool isUnlock;
    public int stageId;
    public Transform? object2d;
    public Transform? anchor3d;
    public TextMesh? stageNumberTmpText;
    public SceneObject? glow;
    public SceneObject? pin;
    public SceneObject? pinGrey;
    public SceneObject? iconLock;
    public SceneObject[] stars = Array.Empty<SceneObject>();
    public SceneObject[] starsGrey = Array.Empty<SceneObject>();
    public SceneObject? freeBike;
    public bool selected;

    /// <summary>The map pane the pin reports its taps to; the map's instance when unset.</summary>
    public TrafficRaceStoryMapPane? map;

    private Vector3 scaleFrom = Vector3.One, scaleTo = Vector3.One;
    private float scaleTime = ScaleSeconds;

    public void Init()
    {
        foreach (var o in new[] { glow, pin, pinGrey, iconLock, freeBike }) Show(o, false);
        foreach (var o in stars) Show(o, false);
        foreach (var o in starsGrey) Show(o, false);
        if (stageNumberTmpText != null) MenuTheme.SetText(stageNumberTmpText, (stageId + 1).ToString(CultureInfo.InvariantCulture));
        isUnlock = false;
        if (PlayerData.StoryProgress < stageId) Lock();
        else Unlock();
    }

    public void Lock()
    {
        Show(pinGrey, true);
        Show(iconLock, true);
    }

    public void Unlock()
    {
        isUnlock = true;
        Show(pin, true);
        int s = SummaryDataController.GetStars(stageId);
        for (int i = 0; i < stars.Length; i++) Show(stars[i], i < s);
        for (int i = 0; i < starsGrey.Length; i++) Show(starsGrey[i], i >= s);
    }

    public void Select()
    {
        TweenScale(new Vector3(1.4f));
        Show(glow, true);
        selected = true;
    }

    public void Unselect()
    {
        TweenScale(Vector3.One);
        Show(glow, false);
        selected = false;
    }

    private void TweenScale(Vector3 to)
    {
        scaleFrom = scale;
        scaleTo = to;
        scaleTime = 0f;
    }

    public override void OnTouchUp()
    {
        if (!isUnlock) return;
        base.OnTouchUp();
        MenuAudio.instance?.PlayButtonSound();
        if (!MenuControl.InputEnabled) return;
        (map ?? TrafficRaceStoryMapPane.instance)?.SetStage(this);
    }

    /// <summary>The keys move only between the unlocked pins.</summary>
    public override bool Focusable => isUnlock;

    /// <summary>A pin focused by the keys out of view pans the map to it.</summary>
    public void BringIntoView() => (map ?? TrafficRaceStoryMapPane.instance)?.PanTo(this);

    /// <summary>Tab walks the pins by stage, wherever the view puts them.</summary>
    public int FocusOrder => stageId;

    private static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive()) o!.SetActive(show);
    }

    protected override void LateUpdate() => Place(Time.deltaTime);

    /// <summary>
    /// Puts the marker where the map camera sees the pin's point, sized by its distance (across and up) from the
    /// camera, and turns the selected pin's glow.
    /// </summary>
    public void Place(float deltaTime)
    {
        if (scaleTime < ScaleSeconds)
        {
            scaleTime = MathF.Min(ScaleSeconds, scaleTime + deltaTime);
            scale = Vector3.Lerp(scaleFrom, scaleTo, scaleTime / ScaleSeconds);
        }
        if (selected && glow.IsAlive()) glow!.transform.localRotation *= MathEx.Euler(0f, 0f, GlowSpeed * deltaTime);
        var cam3 = StoryModeCamera3D.camera3D;
        var cam2 = StoryModeCamera2D.instance?.cam;
        var target = object2d ?? transform;
        if (anchor3d == null || cam3 == null || !cam3.IsAlive() || cam2 == null || !cam2.IsAlive()) return;
        var a = anchor3d.position;
        var v = cam3.WorldToViewportPoint(a);
        var w = cam2.ViewportToWorldPoint(new Vector3(v.X, v.Y, 0f));
        var p = target.position;
        target.position = new Vector3(w.X, w.Y, p.Z);
        target.localScale = scale * ScaleFor(a, cam3.transform.position);
    }

    /// <summary>The marker's scale factor for a pin at <paramref name="anchor"/> seen from <paramref name="camera"/>: <see cref="magicFactor"/> over the distance of their (z, y).</summary>
    public static float ScaleFor(Vector3 anchor, Vector3 camera)
    {
        float dz = anchor.Z - camera.Z, dy = anchor.Y - camera.Y;
        float d = MathF.Sqrt(dz * dz + dy * dy);
        return d > 0.001f ? magicFactor / d : magicFactor / 0.001f;
    }
}
