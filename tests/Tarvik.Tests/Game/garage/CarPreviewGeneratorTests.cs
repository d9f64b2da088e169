/*
 * Checks how the menu's car preview generator works through its queue: one request at a time, each
 * ending in a callback that gets a texture or null. The tests queue descriptors through `Rig.Ask`,
 * step the game until a wanted state is reached, then compare what the callbacks recorded in
 * `Rig.Done`. Cancelling and stopping are tried both on the request in progress and on those still
 * waiting. The generator advances only as frames are stepped, so a result must be read after
 * `UntilIdle` or an explicit step.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

public class CarPreviewGeneratorTests
{
    // The menu's generator with what its callbacks received, in order.
    private sealed class Rig : IDisposable
    {
        public readonly MenuWorld W = new();
        /// <summary>
        /// The model is captured while the callback runs, so a test can later ask whether that very
        /// object has gone.
        /// </summary>
        public readonly List<(string id, RenderTexture? rt, SceneObject? model)> Done = new();

        public CarPreviewGenerator Gen => W.Menu.previewGenerator!;

        public CarDescriptor Ask(int tier)
        {
            // A fresh descriptor is made for each call and returned, because `CancelGenerating`
            // matches by reference and the test needs that same object to cancel.
            var d = new CarDescriptor { id = MenuWorld.FirstCar(tier).id };
            Gen.Generate(d, rt => Done.Add((d.id!, rt, Gen.model)));
            return d;
        }

        public CarDescriptor Ask(string id)
        {
            var d = new CarDescriptor { id = id };
            Gen.Generate(d, rt => Done.Add((d.id!, rt, Gen.model)));
            return d;
        }

        /// <summary>
        /// Both conditions are needed: a stopped generator is not generating yet still has requests
        /// queued.
        /// </summary>
        public void UntilIdle() => W.Game.StepUntil(() => !Gen.isGenerating && Gen.requests.Count == 0, 200);

        public void Dispose()
        {
            // Delivered textures arrive unreleased, so the rig releases them itself, before the
            // world goes. The entry is null for a vehicle that has no model.
            foreach (var (_, rt, _) in Done) rt?.Release();
            W.Dispose();
        }
    }

    [Fact]
    public void The_menu_holds_the_generator_inactive_and_a_request_wakes_it()
    {
        using var rig = new Rig();
        Assert.False(rig.Gen.gameObject.activeSelf);
        rig.Ask(1);
        Assert.True(rig.Gen.gameObject.activeSelf);
        rig.UntilIdle();
        var (_, rt, _) = Assert.Single(rig.Done);
        Assert.NotNull(rt);
        Assert.Equal((512, 256, 16, false), (rt!.width, rt.height, rt.depth, rt.released));
        Assert.Equal(1, rt.renderCount);
        Assert.False(rig.Gen.model.IsAlive());
    }

    [Fact]
    public void Two_requests_render_one_after_the_other()
    {
        using var rig = new Rig();
        rig.Ask(1);
        rig.Ask(2);
        SceneObject? first = null;
        // The second model comes only after the first callback has run and its model has gone.
        rig.W.Game.StepUntil(() =>
        {
            if (rig.Done.Count == 1 && first == null) first = rig.Done[0].model;
            // Requiring `first` to be set stops the wait from ending on the first model, which is
            // also non-null and would differ from a null `first`.
            return rig.Gen.model != null && rig.Gen.model != first && first != null;
        }, 200);
        Assert.Single(rig.Done);
        Assert.False(first.IsAlive());
        rig.UntilIdle();
        Assert.Equal(new[] { MenuWorld.FirstCar(1).id, MenuWorld.FirstCar(2).id }, rig.Done.Select(d => d.id).ToArray());
        Assert.NotSame(rig.Done[0].rt, rig.Done[1].rt);
    }

    [Fact]
    public void Cancelling_a_waiting_request_leaves_the_current_one_alone()
    {
        using var rig = new Rig();
        var a = rig.Ask(1);
        var b = rig.Ask(2);
        rig.Ask(3);
        Assert.Same(a, rig.Gen.currRequest!.descriptor);
        rig.Gen.CancelGenerating(b);
        Assert.Same(a, rig.Gen.currRequest!.descriptor);
        rig.UntilIdle();
        // With 1, 2 and 3 queued and 2 cancelled, the callbacks come for 1 and then 3, so the
        // order of the rest is kept.
        Assert.Equal(new[] { MenuWorld.FirstCar(1).id, MenuWorld.FirstCar(3).id }, rig.Done.Select(d => d.id).ToArray());
        // An equal descriptor that is not the same object cancels nothing.
        rig.Ask(1);
        rig.Gen.CancelGenerating(new CarDescriptor { id = MenuWorld.FirstCar(1).id });
        rig.UntilIdle();
        // Two callbacks came from the first batch and one from the repeated request; a cancel by
        // equal id would have left the count at 2.
        Assert.Equal(3, rig.Done.Count);
    }

    [Fact]
    public void Cancelling_the_current_request_releases_its_texture_and_the_next_one_starts()
    {
        using var rig = new Rig();
        var a = rig.Ask(1);
        rig.Ask(2);
        rig.W.Game.StepUntil(() => rig.Gen.currRequest?.renderTexture != null, 50);
        var rt = rig.Gen.currRequest!.renderTexture!;
        var model = rig.Gen.model;
        // Counted once the current texture exists, so its release must lower the number by exactly
        // one.
        int live = RenderWorld.Current.LiveRenderTextures;
        rig.Gen.CancelGenerating(a);
        Assert.True(rt.released);
        Assert.Equal(live - 1, RenderWorld.Current.LiveRenderTextures);
        // The texture is released within the cancel call itself, but the model is checked only
        // after a frame has passed.
        rig.W.Game.Step();
        Assert.False(model.IsAlive());
        rig.UntilIdle();
        // A single entry, for the second vehicle, shows that the cancelled request's callback did
        // not run.
        var (id, got, _) = Assert.Single(rig.Done);
        Assert.Equal(MenuWorld.FirstCar(2).id, id);
        Assert.False(got!.released);
    }

    [Fact]
    public void Stopping_keeps_the_waiting_requests_for_the_next_refresh()
    {
        using var rig = new Rig();
        rig.Ask(1);
        rig.Ask(2);
        rig.W.Game.StepUntil(() => rig.Gen.currRequest?.renderTexture != null, 50);
        var rt = rig.Gen.currRequest!.renderTexture!;
        rig.Gen.StopGenerating();
        Assert.False(rig.Gen.isGenerating);
        Assert.True(rt.released);
        // The interrupted request is still counted beside the waiting one, so stopping loses
        // neither.
        Assert.Equal(2, rig.Gen.requests.Count);
        // Ten idle frames show that nothing restarts without `Refresh`.
        rig.W.Game.Frames(10);
        Assert.Empty(rig.Done);
        rig.Gen.Refresh();
        rig.UntilIdle();
        Assert.Equal(2, rig.Done.Count(d => d.rt is { released: false }));
    }

    [Fact]
    public void A_vehicle_without_a_model_ends_without_a_texture_and_the_next_one_starts()
    {
        using var rig = new Rig();
        rig.Ask("no-such-vehicle");
        rig.Ask(1);
        rig.UntilIdle();
        Assert.Equal(2, rig.Done.Count);
        // The callback still runs on failure, with null, so whoever asked is told and the queue
        // moves on.
        Assert.Null(rig.Done[0].rt);
        Assert.NotNull(rig.Done[1].rt);
    }
}
