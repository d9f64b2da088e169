/*
 * Checks the turntable stage that shows a vehicle in the menu: which model stands on it, how it is
 * painted, which camera rig is used and how it spins under touch, keys or no input. Tests that
 * show vehicles or step frames first create a `ShippedCatalogueWorld`, then build the stage,
 * usually through `Stage`, which also switches it on. `ShowCar` keeps the model while the vehicle
 * id is unchanged and replaces it otherwise; a frame is stepped before the old model is checked to
 * be gone. The spin tests either call `Spin` with a chosen time step or feed input frames and let
 * the game drive it.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

public sealed class CarShowcaseTests
{
    /// <summary>
    /// Registers "Garage" as a holder, so the stage is active when a test receives it. Callers
    /// create their world first.
    /// </summary>
    private static CarShowcase Stage()
    {
        var showcase = CarShowcaseStage.Build();
        showcase.SetActive("Garage", true);
        return showcase;
    }

    /// <summary>
    /// Results lie on the 0 to 360 circle even when a limit is negative. With limits -15 and 15,
    /// 340 counts as -20, is raised to -15 and comes back as 345. 180 lies 165 degrees from either
    /// limit and goes to the lower one, again 345.
    /// </summary>
    [Theory]
    [InlineData(20f, -15f, 15f, 15f)]
    [InlineData(340f, -15f, 15f, 345f)]
    [InlineData(10f, -15f, 15f, 10f)]
    [InlineData(-5f, -15f, 15f, 355f)]
    [InlineData(180f, -15f, 15f, 345f)]
    [InlineData(370f, -15f, 15f, 10f)]
    [InlineData(100f, 30f, 90f, 90f)]
    [InlineData(10f, 30f, 90f, 30f)]
    public void ClampAngle_keeps_an_angle_between_its_limits_around_the_circle(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CarShowcase.ClampAngle(angle, min, max), 3);
    }

    [Fact]
    public void Showing_the_shown_vehicle_again_keeps_its_model_and_repaints_it()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.ShowCar("1", 0, "2");
        var model = showcase.model!;
        Assert.Equal("1", showcase.currentCarId);
        Assert.Same(showcase.spawnPoint, model.transform.parent);
        Assert.Equal(CarShowcaseStage.Layer, model.colorableRenderers[0].gameObject.layer);

        // The arguments are vehicle id, colour id and decal id. Only the last two change here, so
        // the model object must survive.
        showcase.ShowCar("1", 3, "3");
        Assert.Same(model, showcase.model);
        Assert.Equal(CarManager.GetColor(3).bodyColor, model.colorableRenderers[0].sharedMaterial.color);
        Assert.Equal(Texture2D.Load("Decals/decal_flames"), model.colorableRenderers[0].sharedMaterial.GetTexture(VehicleShaders.Decal));

        // The ground effect follows the vehicle's length.
        Assert.Equal(model.GetLength() * 0.5f - 2.32f + 0.3f, showcase.particleAnchor!.localPosition.Z, 4);
    }

    [Fact]
    public void Another_vehicle_replaces_the_model_and_frees_what_it_held()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.ShowCar("1", 0, "1");
        var first = showcase.model!;
        var firstMesh = first.colorableRenderers[0].mesh!;
        // The mesh is marked resident by hand, so that finding it not resident later proves the
        // swap freed it.
        RenderWorld.Current.NoteResident(firstMesh);
        showcase.ShowCar(GameData.instance!.cars![2].id, 0, "1");
        w.Game.Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(first, showcase.model);
        Assert.Equal(GameData.instance.cars[2].id, showcase.currentCarId);
        Assert.False(RenderWorld.Current.IsResident(firstMesh));
    }

    [Fact]
    public void A_descriptor_brings_paint_decal_colour_and_part_group()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.ShowCar(new Tarvik.Game.Data.CarDescriptor { id = "1", colorId = 5, decalId = "3", decalColorId = 1, partGroupId = "track" });
        var model = showcase.model!;
        var mat = model.colorableRenderers[0].sharedMaterial;
        Assert.Equal(CarManager.GetColor(5).bodyColor, mat.color);
        Assert.Same(Texture2D.Load("Decals/decal_flames"), mat.GetTexture(VehicleShaders.Decal));
        Assert.Equal(CarManager.GetDecalColor(1), mat.GetColor(VehicleShaders.DecalColor));
        // The id "track" picks the model's part group with this name, and the group must be on the
        // stage's layer as the body is, or the stage cameras and the flat menu camera would treat
        // the two differently.
        Assert.Equal("vireo_gt_parts_track", model.currentPartGroup!.name);
        Assert.Equal(CarShowcaseStage.Layer, model.currentPartGroup.gameObject.layer);

        // The same vehicle again keeps the model; an invalid descriptor changes nothing.
        showcase.ShowCar(new Tarvik.Game.Data.CarDescriptor { id = "1", colorId = 2 });
        Assert.Same(model, showcase.model);
        // `mat` was fetched before this second call, so seeing the new colour on it means the
        // repaint changed the same material in place.
        Assert.Equal(CarManager.GetColor(2).bodyColor, mat.color);
        // An empty vehicle id is ignored and the stage keeps its model, unlike a known vehicle
        // whose model id is empty, which clears the stage.
        showcase.ShowCar(new Tarvik.Game.Data.CarDescriptor { id = "" });
        Assert.Same(model, showcase.model);
    }

    [Fact]
    public void A_vehicle_without_a_model_id_clears_the_stage()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.ShowCar("1", 0, "1");
        var model = showcase.model!;
        GameData.instance!.cars![1].modelId = "";
        showcase.ShowCar(GameData.instance.cars[1].id, 0, "1");
        w.Game.Step();
        Assert.Null(showcase.model);
        Assert.Null(showcase.currentCarId);
        Assert.False(model.IsAlive());

        // Changes to the shown model are ignored while none is shown.
        showcase.SetCurrentCarColorId(2);
        showcase.SetCurrentCarDecal("2");
        showcase.SetCurrentCarPartGroupId("1", "track");
    }

    [Fact]
    public void The_stage_stays_visible_while_any_holder_wants_it()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = CarShowcaseStage.Build();
        showcase.SetActive("Garage", true);
        showcase.SetActive("Dealer", true);
        // Adding the same holder twice counts once, so the single removal below is enough to drop
        // "Dealer" and leave only "Garage".
        showcase.SetActive("Dealer", true);
        showcase.SetActive("Dealer", false);
        Assert.True(showcase.gameObject.activeSelf);
        Assert.Equal(["Garage"], showcase.activeHolders);
        showcase.SetActive("Garage", false);
        Assert.False(showcase.gameObject.activeSelf);
    }

    [Fact]
    public void Each_set_up_leaves_only_its_rig_active_and_poses_the_spawn_point()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.SetForDealer();
        Assert.Same(showcase.cameraPivot2, showcase.currentCameraPivot);
        Assert.False(showcase.cameraPivot3!.gameObject.activeSelf);
        Assert.True(showcase.cameraPivot2!.gameObject.activeSelf);
        // The rig's camera sits on the pivot's first child, so a pivot must keep that child in
        // first place.
        Assert.Same(showcase.cameraPivot2.GetChild(0).gameObject.GetComponent<Camera>(), showcase.GetCurrentCamera());
        showcase.SetForCustomize();
        Assert.Equal(showcase.customizeSpawnPosition, showcase.spawnPoint!.localPosition);
        Assert.False(showcase.cameraPivot2.gameObject.activeSelf);
        showcase.SetForRender();
        Assert.Same(showcase.cameraPivot3, showcase.currentCameraPivot);
        // The render set-up has its own camera pivot but shares the dealer's spawn position.
        Assert.Equal(showcase.dealerSpawnPosition, showcase.spawnPoint.localPosition);
        Assert.True(showcase.GetCurrentCamera()!.depth < 0f);
    }

    [Fact]
    public void A_flick_decays_by_the_drag_and_settles_into_a_slow_turn()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        showcase.rotationSpeed = new Vector2(200f, 0f);
        showcase.Spin(1f / 60f);
        // One step of 1/60 second takes 1% off the speed, 200 to 198, and the pull towards the
        // slow turn adds nothing noticeable at this speed.
        Assert.Equal(198f, showcase.rotationSpeed.X, 3);
        // 1500 steps are 25 seconds. At 1% a step, damping alone would bring 200 below 0.0001, so
        // the speed that remains comes from the pull.
        for (int i = 0; i < 1500; i++) showcase.Spin(1f / 60f);
        float settled = showcase.rotationSpeed.X;
        // The damping and the pull towards 5 degrees per second balance a little under 5.
        Assert.InRange(settled, 4.2f, 5f);
        // One more step leaves the speed unchanged, which shows a steady state and not a value
        // still drifting through the range.
        showcase.Spin(1f / 60f);
        Assert.Equal(settled, showcase.rotationSpeed.X, 3);

        // Held, the speed dies fast and no slow turn is added.
        showcase.Pressed();
        for (int i = 0; i < 60; i++) showcase.Spin(1f / 60f);
        Assert.Equal(0f, showcase.rotationSpeed.X, 3);
        showcase.Released();

        showcase.yRotClamped = true;
        showcase.currentCameraPivot!.localEulerAngles = new Vector3(0f, 20f, 0f);
        // A zero time step turns nothing, so only the clamp acts and brings 20 degrees down to the
        // upper limit of 15.
        showcase.Spin(0f);
        Assert.Equal(15f, showcase.currentCameraPivot.localEulerAngles.Y, 3);
    }

    [Fact]
    public void A_drag_on_a_large_screen_counts_in_reference_pixels()
    {
        using var w = new ShippedCatalogueWorld();
        w.Game.World.SetScreenSize(2048, 1536);
        var showcase = Stage();
        var dragger = showcase.gameObject.GetComponentInChildren<CarShowcaseDragger>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), dragger.normalizationFactor);
        var dispatch = new SceneObject("touch").AddComponent<STouchSCamController>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        dispatch.cam = cam;
        // This flag is static and shared with the menu, so it is set explicitly before any touch
        // is fed in.
        MenuControl.InputSuppressedByLoader = false;

        var frame = w.Game.World.InputFrame;
        frame.touches.Add(new Touch(0, TouchPhase.Began, new Vector2(1000f, 700f), Vector2.Zero));
        w.Game.Step(0.1f);
        Assert.True(showcase.isHeld);
        // Cleared after the press so that the speed read below comes from the one move alone.
        showcase.rotationSpeed = Vector2.Zero;
        frame.touches.Clear();
        // The touch keeps id 0, so it continues the press begun in the earlier frame; its last
        // argument is the movement of 100 pixels to the right.
        frame.touches.Add(new Touch(0, TouchPhase.Moved, new Vector2(1100f, 700f), new Vector2(100f, 0f)));
        w.Game.Step(0.1f);
        // 100 pixels become 200 reference units, times the factor and the frame time (the showcase
        // spun before the dispatch in this frame, so no damping yet).
        Assert.Equal(200f * showcase.rotationSpeedFactor * 0.1f, showcase.rotationSpeed.X, 2);
        frame.touches.Clear();
        frame.touches.Add(new Touch(0, TouchPhase.Ended, new Vector2(1100f, 700f), Vector2.Zero));
        w.Game.Step(0.1f);
        Assert.False(showcase.isHeld);
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void Holding_A_or_D_spins_like_a_held_drag(Key key, float sign)
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        MenuControl.InputSuppressedByLoader = false;
        var frame = w.Game.World.InputFrame;
        float start = showcase.currentCameraPivot!.localEulerAngles.Y;
        for (int i = 0; i < 30; i++)
        {
            // The key is put in before each step, and the stage must report being held in every
            // one of those frames.
            frame.held.Add(key);
            w.Game.Step();
            Assert.True(showcase.isHeld);
        }
        Assert.True(sign * showcase.rotationSpeed.X > 20f);
        // Brings the difference into -180 to 180 so that crossing zero does not spoil the sign:
        // from 350 to 10 is -340, plus 180 is -160, wrapped is 200, less 180 is 20.
        float turned = MathEx.Wrap360(showcase.currentCameraPivot.localEulerAngles.Y - start + 180f) - 180f;
        Assert.True(sign * turned > 5f, $"turned {turned}");
        frame.held.Clear();
        w.Game.Step();
        Assert.False(showcase.isHeld);
    }

    [Fact]
    public void The_current_player_vehicle_is_shown_with_its_looks()
    {
        using var w = new ShippedCatalogueWorld();
        var showcase = Stage();
        // No vehicle has been bought yet, so there is no current one and the stage stays empty.
        showcase.ShowCurrentPlayerCar();
        Assert.Null(showcase.model);

        var cars = CarManager.Instance;
        string id = GameData.instance!.cars![0].id!;
        cars.BuyCar(id, true, 4, true);
        // The purchase makes this the current vehicle with colour 4. The decal colour is set on it
        // afterwards, so the stage must read the player's own vehicle and not just the catalogue
        // entry.
        var car = cars.CurrentPlayerCar!;
        car.SetDecalColorId(1);
        showcase.ShowCurrentPlayerCar();
        var mat = showcase.model!.colorableRenderers[0].sharedMaterial;
        Assert.Equal(id, showcase.currentCarId);
        Assert.Equal(CarManager.GetColor(4).bodyColor, mat.color);
        Assert.Equal(CarManager.GetDecalColor(1), mat.GetColor(VehicleShaders.DecalColor));
    }

    [Fact]
    public void The_menu_draws_the_stage_under_its_flat_camera()
    {
        using var w = new ShippedCatalogueWorld();
        Scenes.Load(GameScenes.Menu);
        w.Game.Step();
        var showcase = MenuControl.instance!.mainShowcase!;
        var flat = Camera.allCameras.First(c => c.orthographic);
        // Clearing only depth keeps the picture the stage camera has already drawn, and the mask
        // below leaves out the stage's layer so the flat camera does not draw the vehicle a second
        // time.
        Assert.Equal(CameraClearFlags.Depth, flat.clearFlags);
        Assert.Equal(0, flat.cullingMask & (1 << CarShowcaseStage.Layer));
        showcase.gameObject.SetActive(true);
        showcase.SetForRender();
        // The camera with the lower depth draws first, so the stage ends up beneath the flat menu.
        Assert.True(showcase.GetCurrentCamera()!.depth < flat.depth);
    }
}
