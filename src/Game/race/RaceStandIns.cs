using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// Least form standing in for the race HUD until the HUD itself arrives: the keys (Up or W held revs and
/// drives, Space shifts up, N fires nitro, Escape pauses and resumes, Enter restarts behind a frozen
/// tutorial loss; a click or tap anywhere counts as the throttle) and a compact readout in the top-left
/// corner: gear, rpm, speed, race time and state.
/// </summary>
public sealed class RaceHudStandIn : Component
{
    public const int HudLayer = 5;

    public RaceControl? control;
    public TextMesh? readout;
    public TextMesh? hint;
    public Transform? panel;

    private bool throttleWasHeld;
    private int shownGear = -1, shownRpm = -1, shownSpeed = -1, shownTime = -1;
    private RaceControl.State shownState = (RaceControl.State)(-1);
    private bool shownPaused;

    /// <summary>The HUD camera and the readout panel under <paramref name="parent"/>.</summary>
    public static RaceHudStandIn Build(Transform parent, RaceControl control)
    {
        var root = new SceneObject("HudStandIn") { layer = HudLayer };
        root.transform.SetParent(parent, false);
        root.transform.localPosition = new Vector3(0f, 5000f, 0f);
        var camObj = new SceneObject("HudCamera") { layer = HudLayer };
        camObj.transform.SetParent(root.transform, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << HudLayer;
        cam.depth = 10f;

        MenuTheme.EnsureShaders();
        var panelObj = new SceneObject("Panel") { layer = HudLayer };
        panelObj.transform.SetParent(root.transform, false);
        MenuTheme.AddSprite(panelObj, MenuTheme.PanelSprite(300, 150, 16), order: 0);
        var hud = root.AddComponent<RaceHudStandIn>();
        hud.control = control;
        hud.panel = panelObj.transform;
        hud.readout = MenuTheme.AddText(panelObj.transform, "", TextRole.Body, new Vector3(-130f, 58f, 0f), anchor: TextAnchor.UpperLeft, name: "Readout");
        hud.readout.fontSize = MenuTheme.SizeOf(TextRole.Small) + 2f;
        hud.hint = MenuTheme.AddText(root.transform, "", TextRole.Heading, new Vector3(0f, -330f, 0f), MenuTheme.Confirm, name: "Hint");
        return hud;
    }

    protected override void Update()
    {
        if (!control.IsAlive()) return;
        var c = control!;
        if (c.tutorialFreeze)
        {
            if (Input.GetKeyDown(Key.Enter)) c.TutorialPopupRestart();
        }
        else if (Input.backPressed)
        {
            if (c.isPaused) c.Unpause();
            else if (c.CanPause()) c.Pause();
        }

        var holder = c.player.car;
        RaceUI? ui = c.ui;
        if (holder.IsAlive() && ui != null && ui.inputActive && !c.isPaused)
        {
            bool throttle = Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.mouseHeld;
            if (throttle && !throttleWasHeld && c.state == RaceControl.State.NotStarted)
            {
                c.StartRace();
                c.CountdownStarted();
            }
            throttleWasHeld = throttle;
            holder!.SetThrottle(throttle);
            if (c.state == RaceControl.State.Started)
            {
                if (Input.GetKeyDown(Key.Space)) holder.ShiftUp();
                if (Input.GetKeyDown(Key.N) && holder.HasNitro) holder.StartNitro();
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!control.IsAlive() || readout == null) return;
        var c = control!;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        if (panel != null) panel.localPosition = new Vector3(-384f * aspect + 170f, 384f - 95f, 0f);

        var holder = c.player.car;
        int gear = holder.IsAlive() ? holder!.GearNum : 0;
        int rpm = holder.IsAlive() ? holder!.RPM : 0;
        int speed = holder.IsAlive() ? (int)holder!.Speed : 0;
        int time = c.GetPlayerRaceTime();
        if (gear != shownGear || rpm / 50 != shownRpm / 50 || speed != shownSpeed || time != shownTime || c.state != shownState || c.isPaused != shownPaused)
        {
            shownGear = gear;
            shownRpm = rpm;
            shownSpeed = speed;
            shownTime = time;
            shownState = c.state;
            shownPaused = c.isPaused;
            readout.text = string.Create(CultureInfo.InvariantCulture,
                $"GEAR   {(gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture))}\nRPM    {rpm / 50 * 50}\nMPH    {speed}\nTIME   {time / 1000f:0.000} s\n{StateText(c)}");
        }
        if (hint != null)
        {
            string h = c.tutorialFreeze ? "Race lost - press Enter to try again"
                : c.isPaused ? "Paused - press Esc to resume"
                : c.state == RaceControl.State.NotStarted && c.ui is { inputActive: true } ? "Hold W or Up to rev"
                : "";
            if (hint.text != h) hint.text = h;
        }
    }

    private static string StateText(RaceControl c)
    {
        if (c.isPaused) return "PAUSED";
        return c.state switch
        {
            RaceControl.State.NotStarted => "READY",
            RaceControl.State.Revving => "REVVING",
            RaceControl.State.Started => "RACING",
            RaceControl.State.Finished => c.race?.HasPlayerWon() == true ? "FINISHED - WON" : "FINISHED - LOST",
            _ => "",
        };
    }
}

/// <summary>
/// Least form standing in for the race cameras until the camera director arrives: a chase camera that
/// follows the player's follow point from behind and above, pulling back and widening with speed.
/// </summary>
public sealed class RaceChaseCameraStandIn : Component
{
    public Transform? target;
    public CarHolder? car;
    public Vector3 offset = new(-2.5f, 2.05f, -8.4f);
    public Vector3 lookAhead = new(1.6f, 0.7f, 14f);
    public float baseFov = 52f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float speed = car.IsAlive() ? car!.Speed : 0f;
        float pull = Math.Clamp(speed / 180f, 0f, 1f);
        var at = target.position;
        transform.position = at + offset + new Vector3(0f, pull * 0.25f, -pull * 1.6f);
        transform.LookAt(at + lookAhead);
        var cam = GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = baseFov + pull * 12f;
    }
}
