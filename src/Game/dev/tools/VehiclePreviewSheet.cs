#if DEVELOPER_BUILD
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Dev;

/// <summary>
/// The contact sheet of vehicle previews (--scene DevVehiclePreviews): every catalogue vehicle is pictured through the
/// preview generator, one picture at a time, and laid out in a grid with its name. R asks for all of them again, C
/// cancels the one being made. The sheet owns the textures it received and releases them all when the scene is left.
/// </summary>
public sealed class VehiclePreviewSheet : Component
{
    public const int Columns = 4;
    public const float CellWidth = 300f, CellHeight = 150f;

    public CarPreviewGenerator? generator;
    public readonly List<CarDescriptor> descriptors = new();
    public readonly List<RenderTexture> received = new();
    private readonly List<SceneObject> cells = new();
    private TextMesh? status;
    private int pictured, empty;

    /// <summary>Requests answered since the last (re)start: with a picture, and without one.</summary>
    public int Pictured => pictured;
    public int Empty => empty;

    public bool Done => generator.IsAlive() && !generator!.isGenerating && generator.requests.Count == 0;

    protected override void Start() => RequestAll();

    /// <summary>Drops the pictures on show and asks for every vehicle again.</summary>
    public void RequestAll()
    {
        if (!generator.IsAlive()) return;
        generator!.StopGenerating();
        generator.requests.Clear();
        ReleaseAll();
        foreach (var c in cells) Destroy(c);
        cells.Clear();
        pictured = empty = 0;
        descriptors.Clear();
        var cars = (GameData.instance?.cars ?? Array.Empty<CarData>()).OrderBy(c => c.tier).ToList();
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var d = new CarDescriptor
            {
                id = car.id,
                colorId = car.colorIds.Length > 0 ? car.colorIds[i % car.colorIds.Length] : 0,
                decalId = car.decals.Length > 0 ? car.decals[i % car.decals.Length].decalId ?? "1" : "1",
            };
            descriptors.Add(d);
            int slot = i;
            generator.Generate(d, rt => Received(slot, car, rt));
        }
        ShowStatus();
    }

    /// <summary>Cancels the picture being made (the next one starts).</summary>
    public void CancelCurrent()
    {
        if (generator.IsAlive() && generator!.currRequest is { } r) generator.CancelGenerating(r.descriptor);
        ShowStatus();
    }

    private void Received(int slot, CarData car, RenderTexture? rt)
    {
        if (rt == null) empty++;
        else
        {
            pictured++;
            received.Add(rt);
        }
        cells.Add(Cell(slot, car, rt));
        ShowStatus(answered: 1);
    }

    private SceneObject Cell(int slot, CarData car, RenderTexture? rt)
    {
        int rows = Math.Max(1, (descriptors.Count + Columns - 1) / Columns);
        int col = slot % Columns, row = slot / Columns;
        float x = (col - (Columns - 1) / 2f) * (CellWidth + 12f);
        float y = ((rows - 1) / 2f - row) * (CellHeight + 34f) + 10f;
        var cell = new SceneObject("Cell " + car.id);
        cell.transform.SetParent(transform, false);
        cell.transform.localPosition = new Vector3(x, y, 0f);
        if (rt != null)
        {
            var sr = cell.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(rt, rt.width / CellWidth, "Preview " + car.id);
        }
        var label = new SceneObject("Name");
        label.transform.SetParent(cell.transform, false);
        label.transform.localPosition = new Vector3(0f, -CellHeight / 2f - 14f, 0f);
        var t = label.AddComponent<TextMesh>();
        if (Font.Load(BuiltinFonts.SemiBold) is { } face) t.font = face;
        t.fontSize = 20f;
        t.characterSize = 10f;
        t.anchor = TextAnchor.MiddleCenter;
        t.color = new Color32(230, 233, 240, 255);
        t.text = (car.displayName ?? car.id ?? "") + (rt == null ? " (no model)" : "");
        return cell;
    }

    // The request being answered is still on the generator's list while its callback runs.
    private void ShowStatus(int answered = 0)
    {
        if (!status.IsAlive()) return;
        int waiting = generator.IsAlive() ? Math.Max(0, generator!.requests.Count - answered) : 0;
        status!.text = $"Vehicle previews: {pictured} pictured, {empty} without a model, {waiting} waiting  \u00b7  R again  \u00b7  C cancel the current one";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) RequestAll();
        else if (Input.GetKeyDown(Key.C)) CancelCurrent();
    }

    private void ReleaseAll()
    {
        foreach (var rt in received) rt.Release();
        received.Clear();
    }

    // Leaving the scene: the generator's work in hand and every received picture go.
    protected override void OnDestroy()
    {
        if (generator.IsAlive())
        {
            generator!.requests.Clear();
            generator.StopGenerating();
        }
        ReleaseAll();
    }

    /// <summary>The scene: a flat camera, the status line, the generator and the sheet.</summary>
    public static VehiclePreviewSheet Build()
    {
        if (GameData.instance == null) GameData.LoadFromXML();
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), 0f));
        Shader.SetGlobalColor(BuiltinShaders.LightColor, new Color(0.95f, 0.94f, 0.9f));
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, new Color(0.32f, 0.34f, 0.4f));
        var root = new SceneObject("VehiclePreviews");
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(root.transform, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.backgroundColor = new Color32(14, 16, 21, 255);
        var sheet = root.AddComponent<VehiclePreviewSheet>();
        var statusObj = new SceneObject("Status");
        statusObj.transform.SetParent(root.transform, false);
        statusObj.transform.localPosition = new Vector3(0f, 334f, 0f);
        var status = statusObj.AddComponent<TextMesh>();
        if (Font.Load(BuiltinFonts.SemiBold) is { } face) status.font = face;
        status.fontSize = 20f;
        status.characterSize = 10f;
        status.anchor = TextAnchor.MiddleCenter;
        status.color = new Color32(160, 168, 182, 255);
        sheet.status = status;
        sheet.generator = CarPreviewGenerator.Build(null);
        return sheet;
    }
}
#endif
