/*
 * Checks that two objects made from one registered template share no running state. Only copy a is
 * driven, through its particles, animation clip, animator parameter and one-shot sound, and copy b
 * must stay as it was made.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class CopiedStateTests
{
    [Fact]
    public void Copies_of_a_template_keep_their_own_particles_clips_parameters_and_one_shots()
    {
        using var w = new TestWorld();
        Templates.Register("Test/FxCar", () =>
        {
            var root = new SceneObject("car");
            var fx = root.AddComponent<ParticleEmitter>();
            // With no play on awake and a rate of zero, particles come only from Emit, so the
            // counts below are exact.
            fx.playOnAwake = false;
            fx.rate = 0f;
            var player = root.AddComponent<ClipPlayer>();
            player.AddClip(new AnimationClip("bob").SetCurve("", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 1f)), "bob");
            root.AddComponent<Animator>();
            root.AddComponent<AudioSource>();
            return root;
        });
        var a = Templates.Instantiate("Test/FxCar", (Transform?)null)!;
        var b = Templates.Instantiate("Test/FxCar", (Transform?)null)!;

        a.GetComponent<ParticleEmitter>()!.Emit(5);
        a.GetComponent<ClipPlayer>()!.Play("bob");
        a.GetComponent<Animator>()!.SetFloat("Turn", 1f);
        a.GetComponent<AudioSource>()!.PlayOneShot(Synth.Click());
        // Asked before any frame runs, so a short click that has already ended cannot hide a
        // shared source.
        Assert.False(b.GetComponent<AudioSource>()!.isPlaying);
        // Six frames of 0.05 s make 0.3 s, inside the one-second clip, so a is still playing. Had
        // b shared it, its height would have left zero.
        w.Frames(6, 0.05f);

        Assert.Equal(5, a.GetComponent<ParticleEmitter>()!.particleCount);
        Assert.Equal(0, b.GetComponent<ParticleEmitter>()!.particleCount);
        Assert.True(a.GetComponent<ClipPlayer>()!.isPlaying);
        Assert.False(b.GetComponent<ClipPlayer>()!.isPlaying);
        Assert.Equal(0f, b.transform.localPosition.Y);
        Assert.Equal(0f, b.GetComponent<Animator>()!.GetFloat("Turn"));
    }
}
