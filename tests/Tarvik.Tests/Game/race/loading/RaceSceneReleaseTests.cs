/*
 * Checks that a finished race leaves nothing in memory once another scene is loaded. The helper
 * drives a race to its end, takes weak references to its main objects and changes scene; the test
 * then forces a collection and expects each reference to be dead. Work on strong references stays
 * inside the helper, because one still held by the test would make the check fail.
 */
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceSceneReleaseTests
{
    [Fact]
    public void A_race_driven_to_its_finish_and_left_for_another_scene_can_be_collected_whole()
    {
        using var s = new RaceScene();
        var left = RaceThenLeave(s);
        // The first pass queues objects with finalizers, the wait lets those finalizers run, and
        // the second pass frees what they had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Comparing names rather than a count makes a failure say which object is still held.
        Assert.Empty(left.Where(x => x.weak.IsAlive).Select(x => x.name));
    }

    // A call of its own, so that no local of the test keeps the race scene reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string name, WeakReference weak)> RaceThenLeave(RaceScene s)
    {
        s.StayAfterFinish();
        var driver = RaceDriver.Begin(s.game.World);
        s.RunToFinish(1f / 60f);
        s.game.Frames(30);
        driver.Stop();
        RenderWorld.Current.BuildFrame();          // drawn once, as a window would

        var c = s.Control;
        var left = new List<(string, WeakReference)>
        {
            ("race control", new WeakReference(c)),
            ("race HUD", new WeakReference(c.ui)),
            ("player's vehicle", new WeakReference(c.player.car)),
            ("opponent's vehicle", new WeakReference(c.opponent.car)),
            ("camera shake", new WeakReference(c.cameraControl!.GetComponentInChildren<RaceCameraTweens>())),
        };
        // Guards against an empty success: a reference whose target was null from the start would
        // look collected later.
        Assert.All(left, x => Assert.NotNull(x.Item2.Target));

        Scenes.Load(GameScenes.IntersceneLoader);
        // A few frames let the scene change finish, and the frame built next makes the renderer
        // work from the new scene instead of the race.
        s.game.Frames(3);
        RenderWorld.Current.BuildFrame();
        Assert.False(RaceControl.instance.IsAlive());
        return left;
    }
}
