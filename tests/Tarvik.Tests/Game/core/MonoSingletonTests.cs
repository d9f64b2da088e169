/*
 * Checks the life cycle of MonoSingleton, the PersistentAnchor that keeps objects across scene
 * loads, and the CreationHelper methods that spawn scripts and template copies. The singleton
 * tests use RemoteConfig, which moves under the anchor, and Probe, which stays at the root and
 * counts its Init calls. Each test that touches the scene makes its own GameWorld first, because
 * singletons, anchor and spawned objects are placed in the current world.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Tests.Game.Core;

public sealed class Probe : MonoSingleton<Probe>
{
    /// <summary>
    /// Static, so it outlives a test; the test class constructor sets it back to zero.
    /// </summary>
    public static int inits;

    protected override void Init()
    {
        base.Init();
        inits++;
    }
}

public class MonoSingletonTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before each one.
    /// </summary>
    public MonoSingletonTests() => Probe.inits = 0;

    [Fact]
    public void First_access_creates_one_instance_that_moves_under_the_anchor()
    {
        using var game = new GameWorld();
        var a = RemoteConfig.Instance;
        var b = RemoteConfig.Instance;

        Assert.Same(a, b);
        Assert.Equal(".RemoteConfig", a!.gameObject.name);
        Assert.Equal(PersistentAnchor.ObjectName, a.transform.parent!.gameObject.name);
        Assert.Single(PersistentAnchor.Get().Children, c => c.gameObject.name == ".RemoteConfig");
    }

    [Fact]
    public void A_singleton_that_stays_at_the_root_survives_scene_changes()
    {
        using var game = new GameWorld();
        var p = Probe.Instance!;
        Assert.Null(p.transform.parent);
        Scenes.Load(GameScenes.Menu);
        game.Step();
        Assert.True(p.IsAlive());
        Assert.Same(p, Probe.Instance);
        Assert.Equal(1, Probe.inits);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_adopted_by_name()
    {
        using var game = new GameWorld();
        // The name must match Probe.GetObjectName(), as the lookup goes by name. HasInstance does
        // not search the scene, so it stays false until Instance has adopted the object, and
        // adoption leaves Init uncalled.
        var existing = new SceneObject(".Probe").AddComponent<Probe>();

        Assert.False(Probe.HasInstance());
        Assert.Same(existing, Probe.Instance);
        Assert.Equal(0, Probe.inits);
        Assert.True(Probe.HasInstance());
    }

    [Fact]
    public void After_the_instance_is_destroyed_none_is_created_again()
    {
        using var game = new GameWorld();
        var p = Probe.Instance!;
        EngineObject.Destroy(p.gameObject);
        game.Step();

        Assert.False(Probe.HasInstance());
        // Reading Instance must not bring the singleton back: the result is not alive, no object
        // of that name is found and Init has still run just once.
        Assert.False(Probe.Instance.IsAlive());
        Assert.Null(SceneObject.Find(".Probe"));
        Assert.Equal(1, Probe.inits);
    }

    [Fact]
    public void Names_and_tags_use_the_simple_type_name()
    {
        Assert.Equal("Probe", Probe.GetName());
        Assert.Equal(".Probe", Probe.GetObjectName());
        Assert.Equal("[Probe] ", Probe.GetTag());
    }

    [Fact]
    public void The_anchor_and_its_children_survive_scene_loads()
    {
        using var game = new GameWorld();
        var anchor = PersistentAnchor.Get();
        var child = CreationHelper.SpawnScriptInstance<Marker>(anchor);

        Scenes.Load(GameScenes.Loader);
        game.Step();
        Scenes.Load(GameScenes.Menu);
        game.Step();

        Assert.True(child.IsAlive());
        Assert.Same(anchor, PersistentAnchor.Get());
        Assert.Same(anchor, child.transform.parent);
        // Asking for the anchor again after two loads must not have left a second one at the root.
        Assert.Single(game.World.LoadedRoots(), r => r.name == PersistentAnchor.ObjectName);
    }

    [Fact]
    public void SpawnScriptInstance_names_the_object_after_the_full_type_name()
    {
        using var game = new GameWorld();
        var anchor = PersistentAnchor.Get();
        var manager = CreationHelper.SpawnScriptInstance<CarManager>(anchor);
        var loose = CreationHelper.SpawnScriptInstance<CarManager>(null);

        // Unlike singletons, which use a dot and the simple name, spawned scripts carry the
        // namespace too.
        Assert.Equal("Tarvik.Game.Garage.CarManager", manager.gameObject.name);
        Assert.Same(anchor, manager.transform.parent);
        Assert.Null(loose.transform.parent);
    }

    [Fact]
    public void Copies_of_templates_are_placed_as_asked()
    {
        using var game = new GameWorld();
        Templates.Register("Test/Thing", static () =>
        {
            var root = Templates.NewPrototype("Thing");
            root.AddComponent<Marker>();
            // An offset that no spawn below asks for, so a copy that kept the template's own
            // position would fail the checks.
            root.transform.localPosition = new Vector3(9f, 9f, 9f);
            return root;
        });
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var spawnPoint = new SceneObject("Spawn").transform;
        spawnPoint.position = new Vector3(1f, 2f, 3f);
        spawnPoint.localEulerAngles = new Vector3(0f, 90f, 0f);
        var pos = new Vector3(1f, 2f, 3f);

        var atRoot = CreationHelper.SpawnLocal("Test/Thing", null, pos)!;
        Assert.Null(atRoot.transform.parent);
        Assert.Equal(pos, atRoot.transform.localPosition);

        var under = CreationHelper.SpawnLocal<Marker>("Test/Thing", parent.transform, pos)!;
        Assert.Same(parent.transform, under.transform.parent);
        // The position is local to the parent: x is 10 + 1 = 11, while y and z stay 2 and 3.
        Assert.Equal(new Vector3(11f, 2f, 3f), under.transform.position);

        var placed = CreationHelper.Spawn<Marker>("Test/Thing", spawnPoint)!;
        Assert.Equal(spawnPoint.position, placed.transform.position);
        Assert.Equal(90f, placed.transform.eulerAngles.Y, 3);

        Assert.Null(CreationHelper.SpawnLocal("Test/Missing", null, pos));
        Assert.Null(CreationHelper.Spawn<Marker>("Test/Missing", pos));
        // The template exists but has no CarManager, so a missing component gives null just like a
        // missing template.
        Assert.Null(CreationHelper.Spawn<CarManager>("Test/Thing", pos));
    }
}
