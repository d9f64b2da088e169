using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;

namespace Tarvik.Game.Garage;

/// <summary>
/// Renders still pictures of vehicles into textures, one request at a time: it spawns the vehicle's model at its spawn
/// point in front of its own camera, draws one frame into a new render texture (with a 16-bit depth buffer) and hands
/// the texture to the requester, who owns it from then on. The menu scene holds one, inactive, until someone asks.
/// A vehicle whose model cannot be spawned ends its request without a texture (the callback gets none) and the next
/// request starts.
/// </summary>
public sealed class CarPreviewGenerator : Component
{
    /// <summary>The layer the generator's model and camera keep to themselves.</summary>
    public const int PreviewLayer = 29;

    public Camera? cam;
    public Transform? spawnPoint;
    public SceneObject? model;
    public int rtSizeX = 512, rtSizeY = 256;
    public readonly List<PreviewRequest> requests = new();
    public PreviewRequest? currRequest;
    public bool isGenerating;

    /// <summary>One picture asked for: the vehicle, the texture once made, and whom to hand it to.</summary>
    public sealed class PreviewRequest
    {
        public CarDescriptor descriptor;
        public RenderTexture? renderTexture;
        public Action<RenderTexture?>? completionCallback;

        public PreviewRequest(CarDescriptor descriptor, Action<RenderTexture?>? completionCallback)
        {
            this.descriptor = descriptor;
            this.completionCallback = completionCallback;
        }
    }

    public static string GetTag() => "[CarPreviewGenerator] ";

    /// <summary>Asks for a picture of a vehicle; the generator wakes when it sleeps.</summary>
    public void Generate(CarDescriptor descriptor, Action<RenderTexture?>? callback)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        requests.Add(new PreviewRequest(descriptor, callback));
        Refresh();
    }

    /// <summary>Starts working when it is not and requests are waiting.</summary>
    public void Refresh()
    {
        if (!isGenerating && requests.Count > 0) StartGenerating();
    }

    public void StartGenerating() => StartRoutine(Generating());

    /// <summary>Drops the first request for this very descriptor; the current one's model and texture go with it.</summary>
    public void CancelGenerating(CarDescriptor descriptor)
    {
        var request = requests.FirstOrDefault(r => ReferenceEquals(r.descriptor, descriptor));
        if (request == null) return;
        if (request == currRequest)
        {
            StopAllRoutines();
            CleanupStaleData();
            isGenerating = false;
            currRequest = null;
        }
        requests.Remove(request);
        Refresh();
    }

    /// <summary>Stops the work in hand (its model and texture go); the waiting requests stay.</summary>
    public void StopGenerating()
    {
        StopAllRoutines();
        CleanupStaleData();
        isGenerating = false;
        currRequest = null;
    }

    /// <summary>The current request's texture is released and the spawned model destroyed.</summary>
    public void CleanupStaleData()
    {
        if (currRequest?.renderTexture is { } rt)
        {
            rt.Release();
            currRequest.renderTexture = null;
        }
        if (cam.IsAlive()) cam!.targetTexture = null;
        DestroyModel();
    }

    /// <summary>A new render texture of the generator's size with a 16-bit depth buffer.</summary>
    public RenderTexture CreateNewRenderTexture() => new(rtSizeX, rtSizeY, 16) { name = "Vehicle preview" };

    private void DestroyModel()
    {
        if (model.IsAlive()) Destroy(model);
        model = null;
    }

    private IEnumerator Generating()
    {
        while (requests.Count > 0)
        {
            isGenerating = true;
            currRequest = requests[0];
            var render = Rendering(currRequest);
            while (render.MoveNext()) yield return render.Current;
            var done = currRequest;
            try
            {
                done.completionCallback?.Invoke(done.renderTexture);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{GetTag()}a preview's callback threw: {e}");
            }
            DestroyModel();
            yield return null;
            requests.Remove(done);
            currRequest = null;
        }
        isGenerating = false;
    }

    private IEnumerator Rendering(PreviewRequest request)
    {
        var car = CarManager.GetCar(request.descriptor.id);
        var spawned = car == null ? null : CarModel.Spawn(car.modelId);
        if (spawned == null)
        {
            EngineLog.Warning($"{GetTag()}no model for vehicle '{request.descriptor.id}'; its preview ends without a picture");
            yield break;
        }
        model = spawned.gameObject;
        spawned.Setup(request.descriptor, false);
        spawned.SetForMenu();
        spawned.ForceFlaresVisible();
        spawned.transform.SetParent(spawnPoint ?? transform, false);
        spawned.transform.localPosition = Vector3.Zero;
        spawned.transform.localRotation = Quaternion.Identity;
        spawned.transform.localScale = Vector3.One;
        SetLayer(spawned.gameObject, PreviewLayer);
        yield return null;

        request.renderTexture = CreateNewRenderTexture();
        if (cam.IsAlive())
        {
            cam!.targetTexture = request.renderTexture;
            cam.RenderOnce(request.renderTexture);
        }
        yield return null;
        if (cam.IsAlive()) cam!.targetTexture = null;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayer(o.transform.GetChild(i).gameObject, layer);
    }

    protected override void OnDestroy() => StopGenerating();

    // ------------------------------------------------------------------ building

    /// <summary>The generator far from everything: a lit spawn point and a camera that sees only its layer; built inactive.</summary>
    public static CarPreviewGenerator Build(Transform? parent, int width = 512, int height = 256)
    {
        var root = new SceneObject("CarPreviewGenerator");
        if (parent != null) root.transform.SetParent(parent, false);
        root.transform.position = new Vector3(5000f, -5000f, 5000f);
        var g = root.AddComponent<CarPreviewGenerator>();
        g.rtSizeX = width;
        g.rtSizeY = height;
        var spawn = new SceneObject("SpawnPoint") { layer = PreviewLayer };
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.localEulerAngles = new Vector3(0f, -20f, 0f);
        g.spawnPoint = spawn.transform;
        var camObj = new SceneObject("PreviewCamera") { layer = PreviewLayer };
        camObj.transform.SetParent(root.transform, false);
        camObj.transform.localPosition = new Vector3(4.1f, 1.9f, 4.8f);
        camObj.transform.LookAt(root.transform.position + new Vector3(0f, 0.6f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.cullingMask = 1 << PreviewLayer;
        cam.backgroundColor = new Color32(30, 33, 40, 255);
        cam.enabled = false;
        g.cam = cam;
        root.SetActive(false);
        return g;
    }
}
