using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The two traffic scenes, built in code: the highway (desert or snow) at the stage's time of day, the stage
/// controller with its parts and its own stage record, the camera and the HUD; and the player vehicles' templates.
/// </summary>
public static class TrafficScenes
{
    public const string Desert = "Traffic_Desert";
    public const string Snow = "Traffic_Snow";

    /// <summary>The seed of the scenery, so that every run builds the same highway.</summary>
    public const int ScenerySeed = 5113;

    public static void Register()
    {
        Scenes.Register(Desert, static _ => Build(RaceSceneryStyle.Desert));
        Scenes.Register(Snow, static _ => Build(RaceSceneryStyle.Snow));
        PlayerVehicleTemplates.Register();
        TrafficVehicleTemplates.Register();
        TimeGateTemplate.Register();
        TrafficScenery.RegisterSkyMaterials();
        TrafficRivalTemplate.Register();
    }

    /// <summary>The scene's own stage, played when the scene is opened with no stage chosen: desert stage 0, snow stage 4, both story.</summary>
    public static TrafficRaceData OwnStage(RaceSceneryStyle style) => style == RaceSceneryStyle.Snow
        ? new TrafficRaceData
        {
            TrafficRaceMode = TrafficRaceMode.story, stageModeType = StageModeType.one_line, stageId = 4, stageMapId = 1, timeOfDay = 1,
            finishDistance = 3000, stageStartingTime = 48f, timepointDistance = [990f, 1980f], timepointTime = [14f, 14f],
            trafficExtraTimeData = new TrafficExtraTimeData(), difficulty = new TrafficDifficulty(), stagePower = 300,
        }
        : new TrafficRaceData
        {
            TrafficRaceMode = TrafficRaceMode.story, stageModeType = StageModeType.one_line, stageId = 0, stageMapId = 0, timeOfDay = 0,
            finishDistance = 2000, stageStartingTime = 40f, timepointDistance = [660f, 1320f], timepointTime = [12f, 12f],
            trafficExtraTimeData = new TrafficExtraTimeData(), difficulty = new TrafficDifficulty(), stagePower = 100,
        };

    /// <summary>
    /// The weather's placeholders under the camera (the controller swaps them for their effects), its controller and
    /// the scene's values for the vehicle materials.
    /// </summary>
    private static void BuildWeather(SceneObject controlObj, Transform camera, GameController c, RaceSceneryStyle style)
    {
        SceneObject Holder(string name)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(camera, false);
            o.SetActive(false);
            return o;
        }
        var attributes = controlObj.AddComponent<Garage.ShaderGlobalAttributes>();
        attributes.SetValue(style == RaceSceneryStyle.Snow ? 1.05f : 1f);
        var weather = controlObj.AddComponent<WeatherController>();
        weather.controller = c;
        weather._rainObjs = Array.ConvertAll(WeatherArt.RainNames, n => (SceneObject?)Holder(n));
        weather._snowObjs = Array.ConvertAll(WeatherArt.SnowNames, n => (SceneObject?)Holder(n));
    }

    /// <summary>Builds the scene of <paramref name="style"/> into the scene being loaded; returns its controller.</summary>
    public static GameController Build(RaceSceneryStyle style)
    {
        var own = OwnStage(style);
        // The road is laid out for the stage to be played: its lane lines and its time of day.
        var stage = TrafficRaceData.current ?? own;
        int timeOfDay = Math.Clamp(stage.timeOfDay, 0, 2);
        var p = TrafficScenery.PaletteFor(style, timeOfDay);
        TrafficScenery.ApplyLight(p);
        var root = new SceneObject("Traffic");
        var fog = root.AddComponent<SceneFog>();
        fog.color = p.skyHorizon;
        fog.distance = p.fogDistance * TrafficScenery.M;
        fog.start = 30f * TrafficScenery.M;
        fog.heightFalloff = 0.004f;

        var highway = TrafficScenery.Build(root.transform, style, timeOfDay, stage.stageModeType == StageModeType.two_line, ScenerySeed);

        var controlObj = new SceneObject("GameController");
        controlObj.transform.SetParent(root.transform, false);
        var c = controlObj.AddComponent<GameController>();
        c.trafficRaceData = own;
        c.tracks = highway.tracks;
        c.SkyRenderer = highway.sky;
        c.missionController = controlObj.AddComponent<MissionController>();
        c.timeGateController = controlObj.AddComponent<TimeGateController>();
        c.timeGateController.controller = c;
        c.timeGateController.TimeGate ??= Templates.Load(TimeGateTemplate.Path);
        c.missionController.controller = c;
        c.nitroOneWheelController = controlObj.AddComponent<NitroOneWheelController>();
        c.nitroOneWheelController.controller = c;
        c.wrongWayMeter = controlObj.AddComponent<WrongWayMeter>();
        c.wrongWayMeter.controller = c;
        c.nearMissController = controlObj.AddComponent<NearMissController>();
        c.nearMissController.controller = c;
        c.trafficSpawnController = controlObj.AddComponent<TrafficSpawnController>();
        c.trafficSpawnController.controller = c;
        // The templates in the spawn list's order: hatchback, saloon, van, lorry.
        c.trafficSpawnController.trafficCars = Array.ConvertAll(TrafficVehicleTemplates.Paths, path => Templates.Load(path));
        c.over100Controller = controlObj.AddComponent<Over100Controller>();
        c.over100Controller.controller = c;
        c.summaryDataController = controlObj.AddComponent<SummaryDataController>();
        c.summaryDataController.controller = c;
        c.trafficEnemysController = controlObj.AddComponent<TrafficEnemysController>();
        c.trafficEnemysController.controller = c;
        c.curveWorldManager = controlObj.AddComponent<CurveWorldManager>();
        c.audioHolder = controlObj.AddComponent<TrafficAudioHolder>();
#if DEVELOPER_BUILD
        controlObj.AddComponent<PlayerVehicleDevGui>().controller = c;
#endif
        // The start eases in, every gear pulls hard early and flattens out, braking bites at once.
        c.startCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        c.gearCurve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 0.78f, 0.9f, 0.9f), new Keyframe(1f, 1f, 0.2f, 0.2f));
        c.breakCurve = new AnimationCurve(new Keyframe(0f, 0f, 1.6f, 1.6f), new Keyframe(1f, 1f, 0.4f, 0.4f));
        var carrier = new SceneObject("StartCar");
        carrier.transform.SetParent(root.transform, false);
        c.startCar = carrier;

        var camObj = new SceneObject("MainCamera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(root.transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = RaceScenery.SkyRadius * 1.3f;
        cam.backgroundColor = p.skyHorizon;
        cam.cullingMask = ~(1 << TrafficHud.HudLayer);
        cam.drawsWorld = true;
        c.carCamera = camObj.AddComponent<CarCamera>();
        CarCameraRig.Fit(c.carCamera);
        camObj.transform.position = GameController.PlayerStart + new Vector3(-6f, 2.4f, 0f);
        camObj.transform.rotation = MathEx.Euler(6f, 90f, 0f);

        BuildWeather(controlObj, camObj.transform, c, style);

        c.hud = TrafficHud.Build(root.transform, c, stage);
        c.revivePopup = c.hud.trafficRevivePopup;
        return c;
    }
}
