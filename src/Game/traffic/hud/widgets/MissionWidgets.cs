/*
 * Shows a stage's progress and its missions on the traffic HUD. TrafficRaceProgressBar turns
 * distances into fractions of the way and places its pins through Along, so the player, rivals and
 * gates share one scale. InitTimeGate measures that scale and stores the finish distance; until it
 * has run with a non-zero distance, UpdatePlayerPosition does nothing. MissionUIConroller copies a
 * template row per mission and passes later updates to the row of the same mission type. Both the
 * bar's player pin and the rows remember what they last showed and skip repeated values.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>The stage's progress along the road: start, gates, finish, the player's pin and the rivals' pins.</summary>
public class TrafficRaceProgressBar : Component
{
    /// <summary>
    /// Templates are copied once per rival or gate; BuildProgressBar leaves them inactive, so a
    /// copy has to be switched on after it is made.
    /// </summary>
    public SceneObject? enemyPinTemplate;
    public SceneObject? timeGatePinTemplate;
    public Transform? playerPin;
    public Transform? finishLinePin;
    public Transform? bar;
    public Transform? barProgress;
    public Transform[] enemyPins = Array.Empty<Transform>();
    public Transform[] timeGamePins = Array.Empty<Transform>();
    public float finishDistance;
    /// <summary>
    /// Distance from StartX to the finish pin. The builder presets it and InitTimeGate measures it
    /// again from the pins.
    /// </summary>
    public float barSize;

    /// <summary>
    /// NaN equals nothing, itself included, so the first update after a reset gets past the
    /// comparison whatever the distance is.
    /// </summary>
    private float shownDistance = float.NaN;

    /// <summary>
    /// The fill's own position marks the start of the road, so moving the fill node moves the pins
    /// placed through Along too.
    /// </summary>
    private float StartX => barProgress?.localPosition.X ?? 0f;
    private float BarY => bar?.localPosition.Y ?? 0f;
    private float BarZ => bar?.localPosition.Z ?? 0f;

    /// <summary>
    /// Fraction 0 is the start and 1 the finish: with a start at -260 and a size of 520, 0.25 lands
    /// at -260 + 130 = -130.
    /// </summary>
    private float Along(float fraction) => StartX + fraction * barSize;

    public virtual void InitTimeGate(float[]? timeGatesDistances, float finishDistance)
    {
        // Must precede the loop below, because Along uses the size to place the gates.
        barSize = (finishLinePin?.localPosition.X ?? 0f) - StartX;
        foreach (var p in timeGamePins)
            if (p.IsAlive()) Destroy(p.gameObject);
        var gates = timeGatesDistances ?? Array.Empty<float>();
        // A missing list or template gives an empty array, so the loop that uses the template does
        // not run.
        timeGamePins = new Transform[timeGatesDistances == null || timeGatePinTemplate == null ? 0 : gates.Length];
        for (int i = 0; i < timeGamePins.Length; i++)
        {
            var pin = SceneObject.Instantiate(timeGatePinTemplate!, transform);
            pin.SetActive(true);
            // A gate at 500 of 2000 gives 0.25; a finish distance of zero puts the gates at the
            // start instead of dividing by it.
            float f = finishDistance != 0f ? gates[i] / finishDistance : 0f;
            pin.transform.localPosition = new Vector3(Along(f), BarY, BarZ - 1f);
            timeGamePins[i] = pin.transform;
        }
        this.finishDistance = finishDistance;
        // A new stage can begin at the distance last shown, so the memory is cleared to force a
        // redraw.
        shownDistance = float.NaN;
    }

    public virtual void UpdatePlayerPosition(float distance)
    {
        // The zero test also protects the division below before a stage length is known.
        if (distance == shownDistance || finishDistance == 0f) return;
        shownDistance = distance;
        float f = distance / finishDistance;
        if (playerPin != null) playerPin.localPosition = new Vector3(Along(f), BarY, 0f);
        if (barProgress != null) barProgress.localScale = new Vector3(f, 1f, 1f);
    }

    public virtual void InitEnemys(TrafficEnemyController[] enemys)
    {
        foreach (var p in enemyPins)
            if (p.IsAlive()) Destroy(p.gameObject);
        // Old pins are destroyed first and the array is sized anew, so calling this again replaces
        // the rivals rather than adding to them.
        enemyPins = new Transform[enemyPinTemplate == null ? 0 : enemys.Length];
        for (int i = 0; i < enemyPins.Length; i++)
        {
            var pin = SceneObject.Instantiate(enemyPinTemplate!, transform);
            pin.SetActive(true);
            enemyPins[i] = pin.transform;
        }
        // Places the new pins at once; otherwise they would stay where the template stood until
        // the next update.
        UpdateEnemys(enemys);
    }

    public virtual void UpdateEnemys(TrafficEnemyController[] enemys)
    {
        // Stops at the shorter array, since there may be no pins (no template) or a different
        // number of rivals than at InitEnemys.
        for (int i = 0; i < enemyPins.Length && i < enemys.Length; i++)
        {
            // A rival that no longer exists goes back to the start, and progress outside 0 to 1
            // stays on the bar.
            float p = enemys[i].IsAlive() ? Math.Clamp(enemys[i].progress, 0f, 1f) : 0f;
            enemyPins[i].localPosition = new Vector3(Along(p), BarY, 1f);
        }
    }
}

/// <summary>The mission rows at the left of the view, one per mission, 60 units apart.</summary>
public class MissionUIConroller : Component
{
    public const float YOffset = -60f;

    public SceneObject? missionTemplate;
    public Transform? anchor;
    public readonly List<MissionGameUI> mussionGameUIList = new();

    public void Init(MissionBase[] missions)
    {
        foreach (var row in mussionGameUIList)
            if (row.IsAlive()) Destroy(row.gameObject);
        // The list is emptied before the early return, so it holds no destroyed rows even when no
        // new ones can be built.
        mussionGameUIList.Clear();
        if (missionTemplate == null || anchor == null) return;
        for (int i = 0; i < missions.Length; i++)
        {
            var o = SceneObject.Instantiate(missionTemplate, anchor);
            o.transform.localPosition = new Vector3(0f, YOffset * i, 0f);
            o.SetActive(true);
            // The template built for the HUD already carries the component with its labels wired;
            // one added here has no labels and shows nothing.
            var row = o.GetComponent<MissionGameUI>() ?? o.AddComponent<MissionGameUI>();
            mussionGameUIList.Add(row);
            row.Init(missions[i]);
        }
    }

    /// <summary>
    /// Rows are matched by mission type and the first match takes the update; a type without a row
    /// changes nothing.
    /// </summary>
    public void UpdateProgress(MissionBase mission)
    {
        foreach (var row in mussionGameUIList)
            if (row.missionType == mission.missionType)
            {
                row.SetProgress(mission);
                return;
            }
    }
}

/// <summary>One mission row: the mission's name and its progress over its target.</summary>
public class MissionGameUI : Component
{
    /// <summary>Width the mission's name may take, HUD units.</summary>
    public const float NameWidth = 196f;

    public MissionType missionType;
    public TextMesh? nameLabel;
    public TextMesh? progressText;

    /// <summary>The tick shown once the target is reached.</summary>
    public SceneObject? doneMark;

    /// <summary>
    /// Shown progress is clamped to zero or more, so int.MinValue can't match it and the first
    /// SetProgress draws.
    /// </summary>
    private int shownProgress = int.MinValue, shownTarget = int.MinValue;

    public static string TextIdOf(MissionType type) => type switch
    {
        MissionType.OVERTAKE => "obj_overtake",
        MissionType.ONE_WHEEL => "obj_one_wheel",
        MissionType.WRONG_WAY => "obj_wrong_way",
        _ => "",
    };

    /// <summary>What the progress label reads: the progress kept within 0 and the target, "/", the target.</summary>
    public static string ProgressText(MissionBase m) =>
        Math.Clamp(m.progress, 0, Math.Max(0, m.conditional)).ToString(CultureInfo.InvariantCulture) + "/" + m.conditional.ToString(CultureInfo.InvariantCulture);

    public void Init(MissionBase mission)
    {
        missionType = mission.missionType;
        if (nameLabel != null)
        {
            string id = TextIdOf(missionType);
            MenuTheme.SetText(nameLabel, id.Length == 0 ? "" : LocalizationManager.GetText(id));
            MenuTheme.Fit(nameLabel, NameWidth);
        }
        // Forces a redraw even if the new mission has the same numbers as the one before.
        shownProgress = shownTarget = int.MinValue;
        SetProgress(mission);
    }

    public void SetProgress(MissionBase mission)
    {
        // The upper bound is raised to at least 0 because Math.Clamp throws when the maximum is
        // below the minimum. Progress 7 of 5 becomes 5.
        int p = Math.Clamp(mission.progress, 0, Math.Max(0, mission.conditional));
        if (p == shownProgress && mission.conditional == shownTarget) return;
        shownProgress = p;
        shownTarget = mission.conditional;
        // A target of zero is not done, although 0 >= 0 would hold.
        bool done = mission.conditional > 0 && p >= mission.conditional;
        if (progressText != null)
        {
            MenuTheme.SetText(progressText, ProgressText(mission));
            progressText.color = done ? MenuTheme.Positive : MenuTheme.Text;
        }
        doneMark?.SetActive(done);
    }
}
