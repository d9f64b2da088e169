using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Race;

/// <summary>
/// The lamps of the start gantry, following the race: the top amber pair glows while the racers stand on
/// the line, the ambers light row by row through the three seconds of revving, and the green pair
/// shows once the race is on (the ambers go dark).
/// </summary>
public sealed class StartTree : Component
{
    public static readonly Color AmberOn = new(1f, 0.72f, 0.16f);
    public static readonly Color AmberOff = new(0.22f, 0.15f, 0.06f);
    public static readonly Color GreenOn = new(0.3f, 1f, 0.5f);
    public static readonly Color GreenOff = new(0.05f, 0.18f, 0.09f);

    /// <summary>Rows from the top: three amber rows, then the green one; each row holds its two lamps' material.</summary>
    public Material[] rows = [];

    private int shown = -1;

    /// <summary>The lamps under the gantry at <paramref name="parent"/>, whose beam is at <paramref name="beamHeight"/>.</summary>
    public static StartTree Build(Transform parent, float beamHeight)
    {
        var o = new SceneObject("StartTree");
        o.transform.SetParent(parent, false);
        var tree = o.AddComponent<StartTree>();
        tree.rows = new Material[4];
        var box = MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.06f));
        // A row's two lamps share their material: one mesh holds both.
        var pair = new MeshBuilder()
            .Add(box, new Vector3(-0.22f, 0f, 0f), Quaternion.Identity, Vector3.One)
            .Add(box, new Vector3(0.22f, 0f, 0f), Quaternion.Identity, Vector3.One)
            .Build("LampPair");
        for (int i = 0; i < 4; i++)
        {
            var m = new Material(BuiltinShaders.UnlitColor) { name = "Lamp" + i, color = i < 3 ? AmberOff : GreenOff };
            tree.rows[i] = m;
            var l = new SceneObject("Lamps");
            l.transform.SetParent(o.transform, false);
            l.transform.localPosition = new Vector3(0f, beamHeight - 0.7f - i * 0.55f, -0.22f);
            l.AddComponent<MeshFilter>().sharedMesh = pair;
            l.AddComponent<MeshRenderer>().sharedMaterial = m;
        }
        return tree;
    }

    /// <summary>How many amber rows are lit, or 4 for the green pair, for a race state and the clock since revving began.</summary>
    public static int Stage(RaceControl.State state, float seconds) => state switch
    {
        RaceControl.State.NotStarted => 1,
        RaceControl.State.Revving => Math.Clamp(1 + (int)seconds, 1, 3),
        _ => 4,
    };

    protected override void LateUpdate()
    {
        var c = RaceControl.instance;
        int stage = c.IsAlive() ? Stage(c!.state, c.simRace.totalTime.ToFloat()) : 1;
        if (stage == shown) return;
        shown = stage;
        for (int i = 0; i < rows.Length; i++)
        {
            bool green = i == 3;
            bool on = green ? stage == 4 : stage < 4 && i < stage;
            rows[i].color = green ? (on ? GreenOn : GreenOff) : (on ? AmberOn : AmberOff);
        }
    }
}
