using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's weather: swaps its rain and snow placeholders for the "WeatherReplace/" effects, switches rain or snow
/// on by the stage's weather when the effects option is on (decided once, at its first frame), and sets the stage's
/// colour grading and its sky for the time of day.
/// </summary>
public class WeatherController : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public WeatherController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static WeatherController()
    {
        ProcessState.Register(static () => processLocals.Value.instance = null);
    }

    /// <summary>The scene's weather, when it has one.</summary>
    public static WeatherController? I { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }

    public SceneObject?[] _rainObjs = [];
    public SceneObject?[] _snowObjs = [];

    /// <summary>The stage whose weather and time of day it follows; the current stage's controller when unset.</summary>
    public GameController? controller;

    /// <summary>Whether rain, snow is switched on now.</summary>
    public bool rain;
    public bool snow;

    public static string GetTag() => "[WeatherController] ";

    /// <summary>The scene it is in (the scene being loaded while it is built).</summary>
    private string SceneName => gameObject.Scene?.name ?? Scenes.ActiveSceneName;

    private TrafficRaceData? Stage => (controller ?? GameController.instance)?.TrafficRaceData ?? TrafficRaceData.current;

    protected override void Awake()
    {
        WeatherArt.Register();
        Replace(_snowObjs);
        Replace(_rainObjs);
        SetAmplifierTexture(Stage?.weatherStage ?? 0);
        I = this;
    }

    protected override void Start()
    {
        UpdateFxSettings();
        SetSkyMaterial(Stage?.timeOfDay ?? 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(I, this)) I = null;
    }

    // Each placeholder gives way to its template, put under the same parent with the template's own placing.
    private static void Replace(SceneObject?[] objs)
    {
        for (int i = 0; i < objs.Length; i++)
        {
            var old = objs[i];
            if (old == null || !old.IsAlive()) continue;
            string path = WeatherArt.ReplacePrefix + old.name;
            var copy = Templates.Instantiate(path, old.transform.parent);
            if (copy == null)
            {
                EngineLog.Warning(GetTag() + "no effect \"" + path + "\"; the scene's own object stays.");
                continue;
            }
            copy.name = old.name;
            objs[i] = copy;
        }
    }

    /// <summary>The grading of the scene's weather stage: its strip when there is one, else no grading.</summary>
    public void SetAmplifierTexture(int id)
    {
        string name = GradingName(SceneName, id);
        var texture = name.Length == 0 ? null : GeneratedAssets.LoadTexture(WeatherArt.GradingPrefix + name);
        var lut = SceneLUT.Ensure();
        if (texture == null) lut.Disable();
        else lut.Enable(texture);
    }

    /// <summary>The grading strip's name for a scene and weather stage; empty outside the traffic scenes.</summary>
    public static string GradingName(string? scene, int id)
    {
        string n = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return scene switch
        {
            TrafficScenes.Desert => "desert_texture_" + n,
            TrafficScenes.Snow => "snow_texture_" + n,
            _ => "",
        };
    }

    /// <summary>Rain or snow by the stage's weather while the effects option is on; none otherwise.</summary>
    public void UpdateFxSettings()
    {
        if (Options.FxEnabled) SetWeatherFx(Stage?.weatherStage ?? 0);
        else
        {
            EnableRain(false);
            EnableSnow(false);
        }
    }

    public void SetWeatherFx(int weatherID)
    {
        EnableRain(false);
        EnableSnow(false);
        if (weatherID == 2) EnableRain(true);
        else if (weatherID == 1) EnableSnow(true);
    }

    public virtual void EnableSnow(bool on)
    {
        Set(_rainObjs, false);
        Set(_snowObjs, on);
        snow = on;
        rain = false;
    }

    public virtual void EnableRain(bool on)
    {
        Set(_rainObjs, on);
        Set(_snowObjs, false);
        rain = on;
        snow = false;
    }

    private static void Set(SceneObject?[] objs, bool on)
    {
        foreach (var o in objs)
            if (o != null && o.IsAlive()) o.SetActive(on);
    }

    /// <summary>The stage's sky renderer gets the scene's sky material for time of day <paramref name="id"/>.</summary>
    public void SetSkyMaterial(int id)
    {
        var c = controller ?? GameController.instance;
        if (c?.SkyRenderer == null) return;
        var style = SceneName == TrafficScenes.Snow ? RaceSceneryStyle.Snow : RaceSceneryStyle.Desert;
        var m = GeneratedAssets.LoadMaterial(TrafficScenery.SkyMaterialPath(style, id));
        if (m != null) c.SkyRenderer.sharedMaterial = m;
    }
}
