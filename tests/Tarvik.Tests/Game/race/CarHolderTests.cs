/*
 * Checks that CarHolder carries the state of a simulated car over to its scene objects, and driver
 * inputs the other way. Each test opens a GameWorld, builds a holder through Holder, changes the
 * simulation or calls the holder, and mostly steps a frame before looking at the result. The model
 * is optional, so nitro, inputs and position are checked without one too.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Race;

public sealed class CarHolderTests
{
    private static CarHolder Holder(string? modelId)
    {
        Global.Init();
        var obj = new SceneObject("Car");
        var holder = obj.AddComponent<CarHolder>();
        holder.carAudio = GameAudioResources.AddCarAudio(obj, withExhaust: true);
        holder.nitroParticles = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        // The emitter must start silent, or the check that no sparks fly before nitro would fail.
        holder.nitroParticles.playOnAwake = false;
        holder.nitroParticles.startColor = new Color(0.55f, 0.8f, 1f, 1f);
        var sim = new SimRace();
        sim.SetupCar(0, new Tarvik.Game.Data.CarParams { id = "1" }.GetEngineParams());
        // The simulated race is never started, so the tests set its nitro flag by hand.
        holder.SetSimCar(sim.cars[0]);
        holder.SpawnModel("1", modelId);
        holder.SetupModel(1, 1, "m");
        holder.SetupAudio(2, 1);
        return holder;
    }

    [Theory]
    [InlineData("vireo_gt")]
    [InlineData(null)]
    public void Nitro_visuals_follow_each_change_of_the_flag_once(string? modelId)
    {
        using var game = new GameWorld();
        var holder = Holder(modelId);
        Assert.Equal(modelId != null, holder.model != null);
        var sparks = holder.nitroParticles!;
        game.Step();
        Assert.False(sparks.isEmitting);

        holder.simCar.engine.curr.nitroOn = true;
        game.Step();
        Assert.True(holder.nitroEnabled);
        Assert.True(sparks.isEmitting);
        Assert.Equal(1f, sparks.startColor.a);
        Assert.True(holder.carAudio!.nitroSource!.IsPlaying);
        // While the flag stays on nothing is started again.
        sparks.startColor = sparks.startColor.WithAlpha(0.5f);
        // The alpha of 0.5 is a marker: running the switch-on work again would put it back to 1.
        game.Step();
        Assert.Equal(0.5f, sparks.startColor.a);

        holder.simCar.engine.curr.nitroOn = false;
        game.Step();
        Assert.False(holder.nitroEnabled);
        Assert.Equal(CarHolder.NitroIdleAlpha, sparks.startColor.a, 4);
        // Switching off changes the alpha alone; the red of 0.55 set in Holder must survive.
        Assert.Equal(0.55f, sparks.startColor.r, 2);
        // Same marker for the off state: repeated switch-off work would pull 0.7 back to
        // NitroIdleAlpha.
        sparks.startColor = sparks.startColor.WithAlpha(0.7f);
        game.Step();
        Assert.Equal(0.7f, sparks.startColor.a);
    }

    [Fact]
    public void Without_a_model_the_simulation_and_the_inputs_still_work()
    {
        using var game = new GameWorld();
        var holder = Holder("");
        Assert.Null(holder.model);
        holder.SetThrottle(true);
        holder.StartNitro();
        holder.RaceStarted();
        holder.SetPosition(12.5f);
        game.Step();
        Assert.True(holder.simCar.input.throttle);
        Assert.True(holder.simCar.input.nitro);
        Assert.Equal(12.5f, holder.transform.localPosition.Z);
    }

    [Fact]
    public void The_model_stands_with_its_front_at_the_holder()
    {
        using var game = new GameWorld();
        var holder = Holder("vireo_gt");
        var model = holder.model!;
        Assert.Same(holder.transform, model.transform.parent);
        // With its origin at mid-length, a model 4 units long sits at Z -2 and reaches from -4 to
        // 0, which puts its nose on the holder.
        Assert.Equal(-model.GetLength() / 2f, model.transform.localPosition.Z, 4);
    }
}
