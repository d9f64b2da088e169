using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Race;
using Xunit;

namespace Tarvik.Tests.Game.Race;

/// <summary>
/// Every shot of both strips, walked pose by pose: the camera never stands inside a piece of the scenery, and from
/// where it stands nothing of the scenery lies between it and either vehicle.
/// </summary>
public sealed class RaceCameraPlacementTests
{
    // Where a vehicle's body is, from its holder (which marks the front of the vehicle).
    private static readonly Vector3 BodyCentre = new(0f, 0.75f, -2.1f);

    private const float Step = 0.05f;

    private sealed record Fault(string shot, float time, string what);

    private static List<Fault> Check(string shot, float time, Vector3 eye, IReadOnlyList<Bounds> solids, params Vector3[] targets)
    {
        var faults = new List<Fault>();
        foreach (var b in solids)
        {
            var grown = new Bounds(b.center, b.size + new Vector3(0.3f));
            if (grown.Contains(eye)) faults.Add(new Fault(shot, time, $"stands inside {b} at {eye}"));
        }
        foreach (var t in targets)
        {
            var ray = new Ray(eye, t - eye);
            float reach = Vector3.Distance(eye, t);
            foreach (var b in solids)
                if (b.IntersectRay(ray, out float d) && d < reach)
                    faults.Add(new Fault(shot, time, $"sees the vehicle at {t} from {eye} through {b}"));
        }
        return faults;
    }

    private static Vector3 Eye(Camera cam) => cam.transform.position;

    [Theory]
    [InlineData(RaceScenes.Desert)]
    [InlineData(RaceScenes.Snow)]
    public void No_shot_stands_inside_the_scenery_or_looks_at_a_vehicle_through_it(string scene)
    {
        using var s = new RaceScene(scene);
        s.game.Frames(2);
        var c = s.Control;
        var cams = c.cameraControl!;
        var root = c.transform.parent!.gameObject;
        var solids = ScenerySolids.InWorld(root);
        Assert.NotEmpty(solids);
        var player = c.player.car!.transform;
        var opponent = c.opponent.car!.transform;
        var faults = new List<Fault>();
        Vector3 Body(Transform car) => car.position + BodyCentre;

        // The intro shots, with both vehicles on the line; the last one also through its push-in.
        foreach (var shot in cams.introCameras)
        {
            var root_ = shot.cameraRoot!;
            var clips = root_.GetComponent<ClipPlayer>()!;
            var clip = clips.clip!;
            for (float t = 0f; t <= clip.length + 1e-4f; t += Step)
            {
                clip.SampleAnimation(root_, t);
                faults.AddRange(Check(root_.name, t, Eye(shot.camera!), solids, Body(player), Body(opponent)));
            }
            clip.SampleAnimation(root_, clip.length);
            var push = shot.camera!.GetComponent<ClipPlayer>()?["PushIn"]?.clip;
            if (push == null) continue;
            for (float t = 0f; t <= push.length + 1e-4f; t += Step)
            {
                push.SampleAnimation(shot.camera.gameObject, t);
                faults.AddRange(Check(root_.name + "/PushIn", t, Eye(shot.camera), solids, Body(player), Body(opponent)));
            }
        }

        // The chase cameras at the start, over their whole framing clip.
        foreach (var chase in new[] { cams.standardCamera!, cams.standardCloseCamera! })
        {
            chase.root!.position = c.player.car.transform.Find("FollowPointKick")!.Find("FollowPoint")!.position;
            var clip = chase.anim![chase.clipName]!.clip;
            for (float t = 0f; t <= clip.length + 1e-4f; t += Step)
            {
                clip.SampleAnimation(chase.root.gameObject, t);
                faults.AddRange(Check(chase.name, t, Eye(chase.cam!), solids, Body(player), Body(opponent)));
            }
        }

        // The end cameras at the line: over their clip, both racers level at the point the clip time films.
        foreach (var end in new[] { cams.endCamera!, cams.altEndCamera! })
        {
            var p = end.transform.localPosition;
            end.transform.localPosition = new Vector3(p.X, p.Y, c.finishLine!.position.Z);
            var clip = end.anim![end.clipName]!.clip;
            for (float progress = 0f; progress <= 1.0001f; progress += Step / 2f)
            {
                float t = RaceCamera.ClipTime(progress, end.timeMin, end.timeMid, end.timeEnd);
                float d = progress >= 0.5f ? (progress - 0.5f) * 2f * end.maxDistance : (progress - 0.5f) * 2f * end.minDistance;
                float z = c.finishLine.position.Z + end.endOffset - d;
                player.position = new Vector3(RaceScenery.LeftLaneX, 0f, z);
                opponent.position = new Vector3(RaceScenery.RightLaneX, 0f, z);
                clip.SampleAnimation(end.gameObject, t);
                faults.AddRange(Check(end.name, t, Eye(end.cam!), solids, Body(player), Body(opponent)));
            }
        }

        // One line per shot: its first fault and how many poses had one.
        Assert.True(faults.Count == 0, string.Join("\n", faults.GroupBy(f => f.shot).Select(g =>
            $"{g.Key} at {g.First().time:0.00}: {g.First().what} ({g.Select(f => f.time).Distinct().Count()} poses, {g.Min(f => f.time):0.00}..{g.Max(f => f.time):0.00})")));
    }
}
