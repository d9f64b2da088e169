using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's one-shot sounds (double horn, crash landing, collision, crash, overtake) and its music: the story track
/// in the story mode, the cash track in the cash and daily modes, looping from the stage's start. Sources the scene
/// does not set are made on the component's object and follow the options' sound or music volume by their kind. A
/// track still being made when the stage starts plays as soon as it is ready.
/// </summary>
public class TrafficAudioHolder : Component
{
    public ImprovedAudioSource? doubleHornAudioSource;
    public ImprovedAudioSource? crashLandingSource;
    public ImprovedAudioSource? collisionAudioSource;
    public ImprovedAudioSource? crashAudioSource;
    public ImprovedAudioSource? overtakeAudioSource;
    public ImprovedAudioSource? musicAudioSource;
    public AudioClip? storyMusicClip;
    public AudioClip? cashMusicClip;

    /// <summary>Where a track not set by the scene comes from: the clip when made, else none (asked again each frame).</summary>
    public Func<int, AudioClip?> trackSource = DrivingMusic.TryGet;

    private int pendingTrack = -1;

    public static string GetTag() => "[TrafficAudioHolder] ";

    /// <summary>The track of a mode: the story track in the story mode, the cash track otherwise.</summary>
    public static int TrackFor(TrafficRaceMode mode) => mode == TrafficRaceMode.story ? DrivingMusic.Story : DrivingMusic.Cash;

    protected override void Awake()
    {
        TrafficAudioResources.Register();
        EnsureSources();
    }

    protected override void Start()
    {
        var mode = (GameController.instance?.TrafficRaceData ?? TrafficRaceData.current)?.TrafficRaceMode ?? TrafficRaceMode.story;
        PlayMusic(mode);
    }

    protected override void Update()
    {
        if (pendingTrack < 0) return;
        var clip = trackSource(pendingTrack);
        if (clip == null) return;
        if (pendingTrack == DrivingMusic.Story) storyMusicClip = clip;
        else cashMusicClip = clip;
        StartMusic(clip);
    }

    /// <summary>Plays the mode's track on the music source, or, while it is still being made, as soon as it is.</summary>
    public void PlayMusic(TrafficRaceMode mode)
    {
        int track = TrackFor(mode);
        var clip = track == DrivingMusic.Story ? storyMusicClip : cashMusicClip;
        clip ??= trackSource(track);
        if (clip != null)
        {
            if (track == DrivingMusic.Story) storyMusicClip = clip;
            else cashMusicClip = clip;
            StartMusic(clip);
        }
        else pendingTrack = track;
    }

    private void StartMusic(AudioClip clip)
    {
        pendingTrack = -1;
        if (!musicAudioSource.IsAlive()) return;
        musicAudioSource!.Clip = clip;
        if (musicAudioSource.Source is { } src) src.loop = true;
        musicAudioSource.Play();
    }

    public virtual void PlayDoubleHornSound() => PlayFromStart(doubleHornAudioSource);

    public virtual void PlayCrashLandingSound() => PlayFromStart(crashLandingSource);

    public virtual void PlayCollisionSound() => PlayFromStart(collisionAudioSource);

    public virtual void PlayCrashSound() => PlayFromStart(crashAudioSource);

    public virtual void PlayOvertakeSound() => PlayFromStart(overtakeAudioSource);

    private static void PlayFromStart(ImprovedAudioSource? s)
    {
        if (!s.IsAlive()) return;
        s!.Stop();
        s.Play();
    }

    private void EnsureSources()
    {
        doubleHornAudioSource = Ensure(doubleHornAudioSource, "DoubleHorn", TrafficAudioResources.DoubleHornClip, 0.7f);
        crashLandingSource = Ensure(crashLandingSource, "CrashLanding", TrafficAudioResources.CrashLandingClip, 0.9f);
        collisionAudioSource = Ensure(collisionAudioSource, "Collision", TrafficAudioResources.CollisionClip, 0.8f);
        crashAudioSource = Ensure(crashAudioSource, "Crash", TrafficAudioResources.CrashClip, 0.9f);
        overtakeAudioSource = Ensure(overtakeAudioSource, "Overtake", TrafficAudioResources.OvertakeClip, 0.6f);
        musicAudioSource = Ensure(musicAudioSource, "Music", null, 0.5f, AudioType.Music, loop: true);
    }

    // A source on a child of its own: made inactive, so the volume follower reads its kind and level when it wakes.
    private ImprovedAudioSource Ensure(ImprovedAudioSource? existing, string name, string? clip, float volume,
        AudioType type = AudioType.Sound, bool loop = false)
    {
        if (existing.IsAlive()) return existing!;
        var o = new SceneObject(name) { layer = gameObject.layer };
        o.SetActive(false);
        o.transform.SetParent(transform, false);
        var src = o.AddComponent<AudioSource>();
        src.clip = clip == null ? null : AudioClips.Load(clip);
        src.loop = loop;
        src.volume = volume;
        var improved = o.AddComponent<ImprovedAudioSource>();
        improved.type = type;
        improved.source = src;
        o.SetActive(true);
        return improved;
    }
}
