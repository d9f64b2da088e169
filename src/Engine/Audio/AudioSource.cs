namespace Tarvik.Engine;

/// <summary>
/// Plays a clip on its object. Play starts from the beginning, or, after Pause, goes on from where it
/// paused; Stop rewinds. A source that is disabled or whose object is inactive is silent and does not
/// advance. Sounds are not placed in space: every enabled listener hears every source at its volume.
/// </summary>
public sealed class AudioSource : Component, IOwnsState
{
    internal double position;     // frames into the clip
    internal bool playing;
    internal bool paused;
    internal List<(AudioClip clip, float volume, double position)> oneShots = new();

    void IOwnsState.AfterCopy()
    {
        oneShots = new List<(AudioClip, float, double)>(oneShots);
        startDone = false;
    }

    private AudioClip? clipField;
    private bool startDone;

    /// <summary>The clip; changing it stops what was playing.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField)) return;
            playing = false;
            paused = false;
            position = 0;
            clipField = value;
        }
    }

    public bool loop;

    /// <summary>Plays before the first update, and again whenever the source is enabled after that.</summary>
    public bool playOnAwake;
    private float vol = 1f;
    private float pit = 1f;

    public float volume
    {
        get => vol;
        set => vol = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays an octave higher and twice as fast; 0 holds.</summary>
    public float pitch
    {
        get => pit;
        set => pit = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 4f);
    }

    public bool isPlaying => (playing && clip != null) || oneShots.Count > 0;

    public bool isPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => clip == null ? 0f : (float)(position / clip.frequency);
        set => position = clip == null ? 0 : Math.Clamp(value, 0f, clip.length) * (double)clip.frequency;
    }

    public float clipLength => clip?.length ?? 0f;

    protected override void Awake() => AudioMixer.For(World.Current).Add(this);

    protected override void Start()
    {
        startDone = true;
        if (playOnAwake && !playing && clip != null) Play();
    }

    protected override void OnEnable()
    {
        if (startDone && playOnAwake && !playing && clip != null) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        if (!paused) position = 0;
        paused = false;
        playing = true;
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        paused = true;
    }

    /// <summary>Goes on from the paused position (nothing when not paused).</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        playing = true;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        oneShots.Add((oneShot, Math.Clamp(volumeScale, 0f, 1f), 0));
    }
}

/// <summary>The ears of the game: sound is heard only while at least one listener is enabled on an active object.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of everything heard.</summary>
    public static float volume
    {
        get => AudioMixer.For(World.Current).masterVolume;
        set => AudioMixer.For(World.Current).masterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void Awake() => AudioMixer.For(World.Current).Add(this);
}
