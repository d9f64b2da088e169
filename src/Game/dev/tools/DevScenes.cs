#if DEVELOPER_BUILD
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer scenes (started with --scene NAME, never from the menus, and left out of player builds):
/// the test screen, the balancing screen, the engine-fit screen, the prototype race bench, the vehicle previews' contact sheet and the stage select over the menu.
/// </summary>
public static class DevScenes
{
    public const string Test = "DevTest";
    public const string Balancing = "DevBalancing";
    public const string SimOptimization = "DevSimOptimization";
    public const string ProtoRace = "DevProtoRace";
    public const string VehiclePreviews = "DevVehiclePreviews";
    public const string StageSelect = "DevStageSelect";

    /// <summary>The bench's half-mile line, 804.5 m of race from its start line, in bench units along x.</summary>
    public const float BenchStartX = -8f;
    public const float BenchHalfX = 8f;

    private static readonly Color32 Background = new(18, 20, 26, 255);

    public static void Register()
    {
        Scenes.Register(Test, static _ => BuildTest());
        Scenes.Register(Balancing, static _ => Screen<GameSimulatorGUI>("Balancing"));
        Scenes.Register(SimOptimization, static _ => Screen<SimOptimizationDebug>("SimOptimization"));
        Scenes.Register(ProtoRace, static _ => BuildBench());
        Scenes.Register(VehiclePreviews, static _ => VehiclePreviewSheet.Build());
        Scenes.Register(StageSelect, static _ => StageSelectStart.Begin());
    }

    private static T Screen<T>(string name) where T : Component, new()
    {
        var root = new SceneObject(name);
        FlatCamera(root.transform);
        return new SceneObject(name + "Screen").AddComponent<T>();
    }

    private static void FlatCamera(Transform parent)
    {
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(parent, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.backgroundColor = Background;
    }

    private static void BuildTest()
    {
        var root = new SceneObject("Test");
        FlatCamera(root.transform);
        var test = root.AddComponent<Test>();
        // The "testbar" button drives a real stat bar.
        var bar = Garage.GarageWidgetKit.StatRow(root.transform, "stat_power", false, new Vector3(-380f, -300f, 0f));
        bar.SetBounds(0, 100);
        test.statDisplay = bar;
        var readout = new SceneObject("FPS");
        readout.transform.SetParent(root.transform, false);
        readout.transform.localPosition = new Vector3(380f, -300f, 0f);
        var text = readout.AddComponent<TextMesh>();
        if (Font.Load(BuiltinFonts.SemiBold) is { } face) text.font = face;
        text.anchor = TextAnchor.UpperLeft;
        text.fontSize = 28f;
        text.characterSize = 10f;
        readout.AddComponent<TextMeshFPS>().display = text;
    }

    // A lit bench seen from above and behind: a long grey strip, a white start line, a yellow
    // half-mile line and a coloured block per racer, each lane apart.
    private static void BuildBench()
    {
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), 0f));
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, new Color(0.35f, 0.36f, 0.4f));
        var root = new SceneObject("ProtoRace");
        var camObj = Child(root.transform, "Camera", new Vector3(0f, 9f, -9f));
        camObj.tag = Camera.MainCameraTag;
        camObj.transform.LookAt(new Vector3(0f, 0f, 0.5f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.backgroundColor = Background;

        Mesh(Child(root.transform, "Strip", new Vector3(0f, -0.05f, 0f)), MeshBuilder.Box(new Vector3(20f, 0.1f, 4f)), new Color(0.32f, 0.34f, 0.38f));
        var start = Child(root.transform, "StartLine", new Vector3(BenchStartX, 0.01f, 0f));
        Mesh(start, MeshBuilder.Box(new Vector3(0.2f, 0.04f, 4f)), Color.white);
        var half = Child(root.transform, "HalfMileLine", new Vector3(BenchHalfX, 0.01f, 0f));
        Mesh(half, MeshBuilder.Box(new Vector3(0.2f, 0.04f, 4f)), new Color(1f, 0.8f, 0.15f));

        var bench = root.AddComponent<ProtoRace>();
        bench.startObject = start.transform;
        bench.halfObject = half.transform;
        var colours = new[] { new Color(0.2f, 0.6f, 1f), new Color(1f, 0.35f, 0.25f) };
        bench.carMocks = new Transform[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var marker = Child(root.transform, "Racer" + i, new Vector3(BenchStartX, 0.3f, i == 0 ? -1f : 1f));
            Mesh(marker, MeshBuilder.Box(new Vector3(0.9f, 0.5f, 0.6f)), colours[i]);
            bench.carMocks[i] = marker.transform;
        }
    }

    private static SceneObject Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o;
    }

    private static void Mesh(SceneObject o, Mesh mesh, Color color)
    {
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = color };
    }
}
#endif
