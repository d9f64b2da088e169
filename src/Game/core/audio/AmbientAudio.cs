using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The background ambience of the whole game: a normal loop and a loop for scenes on a carrier
/// deck, cross-faded into each other over two seconds. Created once, from the template "_Ambient",
/// on first use; it survives scene changes.
/// </summary>
public sealed class AmbientAudio : Component
{
    public const string TemplatePath = "_Ambient";
    public const string FadeTweenId = "ambient_fade_tween";

    /// <summary>Seconds of each half of a cross-fade.</summary>
    public const float FadeSeconds = 1f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AmbientAudio? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AmbientAudio? instance { get => Local.instance; set => Local.instance = value; }

    public ImprovedAudioSource? ambientSource;
    public ImprovedAudioSource? carrierSource;
    public bool isCarrier;

    static AmbientAudio()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[AmbientAudio] ";

    /// <summary>The ambience, created on first use.</summary>
    public static AmbientAudio? Instance
    {
        get
        {
            EnsureCreated();
            return instance;
        }
    }

    /// <summary>Whether the ambience exists; never creates it.</summary>
    public static bool Exists => instance.IsAlive();

    public static void EnsureCreated()
    {
        if (!instance.IsAlive()) Create();
    }

    /// <summary>Copies the "_Ambient" template into the world, initialises it and keeps it across scene changes.</summary>
    public static void Create()
    {
        GameAudioResources.Register();
        instance = CreationHelper.Spawn<AmbientAudio>(TemplatePath, Vector3.Zero);
        if (instance == null)
        {
            EngineLog.Warning($"{GetTag()}the template '{TemplatePath}' is missing; no ambience.");
            return;
        }
        instance.Init();
        instance.gameObject.MarkSurviveSceneChange();
    }

    /// <summary>The carrier loop starts silent.</summary>
    public void Init()
    {
        if (!carrierSource.IsAlive()) return;
        carrierSource!.Init();
        carrierSource.Volume = 0f;
    }

    public void Play()
    {
        if (ambientSource.IsAlive()) ambientSource!.Play();
    }

    public void Stop()
    {
        if (ambientSource.IsAlive()) ambientSource!.Stop();
    }

    public void SetVolume(float vol)
    {
        if (ambientSource.IsAlive()) ambientSource!.Volume = vol;
    }

    /// <summary>Stops each loop that has faded to silence.</summary>
    public void StopIfMute()
    {
        if (ambientSource.IsAlive() && ambientSource!.Volume < 0.01f) ambientSource.Stop();
        if (carrierSource.IsAlive() && carrierSource!.Volume < 0.01f) carrierSource.Stop();
    }

    /// <summary>Cross-fades from the normal loop to the carrier loop (nothing when already there).</summary>
    public void SetForCarrier()
    {
        if (isCarrier) return;
        isCarrier = true;
        CrossFade(ambientSource, carrierSource);
    }

    /// <summary>Cross-fades back from the carrier loop to the normal loop (nothing when not on the carrier).</summary>
    public void Reset()
    {
        if (!isCarrier) return;
        isCarrier = false;
        CrossFade(carrierSource, ambientSource);
    }

    // The outgoing loop fades to 0, then the incoming one to 1, each from its level at this moment.
    private void CrossFade(ImprovedAudioSource? from, ImprovedAudioSource? to)
    {
        Tweens.Kill(FadeTweenId, complete: false);
        if (to.IsAlive()) to!.Play();
        var seq = Tweens.Sequence().SetId(FadeTweenId).SetTarget(this);
        if (from.IsAlive()) seq.Append(Tweens.To(() => from!.Volume, v => from!.Volume = v, 0f, FadeSeconds).From(from!.Volume));
        else seq.AppendInterval(FadeSeconds);
        if (to.IsAlive()) seq.Append(Tweens.To(() => to!.Volume, v => to!.Volume = v, 1f, FadeSeconds).From(to!.Volume));
        else seq.AppendInterval(FadeSeconds);
        seq.OnComplete(StopIfMute);
    }
}
