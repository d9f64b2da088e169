using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Core;

/// <summary>Which option volume a game audio source follows.</summary>
public enum AudioType
{
    Music = 0,
    Sound = 1,
}

/// <summary>
/// Wraps one engine audio source and keeps its volume at the designer's level (the source's volume
/// when <see cref="Init"/> ran) × the matching option volume × the game's own factor, following
/// the option's change event until it is destroyed.
/// </summary>
public sealed class ImprovedAudioSource : Component
{
    public AudioType type;
    public float baseVolume;
    public float optionsVolume;
    public float volumeFactor = 1f;
    public bool initialized;
    public AudioSource? source;

    private EventDelegate? subscribed;

    protected override void Awake()
    {
        // A copy of a live source carries the original's levels but must follow the option itself.
        if (initialized && (subscribed == null || !ReferenceEquals(subscribed.Target, this)))
        {
            subscribed = null;
            Subscribe();
            VolumeChanged();
            return;
        }
        Init();
    }

    protected override void OnDestroy() => Cleanup();

    /// <summary>Takes the source and its level and starts following the option; runs once.</summary>
    public void Init()
    {
        if (initialized) return;
        if (!source.IsAlive()) source = GetComponent<AudioSource>();
        baseVolume = source.IsAlive() ? source!.volume : 1f;
        optionsVolume = type == AudioType.Sound ? Options.SoundVolume : Options.MusicVolume;
        Subscribe();
        RefreshVolume();
        initialized = true;
    }

    private void Subscribe()
    {
        subscribed = VolumeChanged;
        if (type == AudioType.Sound) Options.SoundVolumeChangedEvent += subscribed;
        else Options.MusicVolumeChangedEvent += subscribed;
    }

    /// <summary>The game's factor (not the effective volume); writing it refreshes the source.</summary>
    public float Volume
    {
        get => volumeFactor;
        set
        {
            volumeFactor = value;
            RefreshVolume();
        }
    }

    public void RefreshVolume()
    {
        if (source.IsAlive()) source!.volume = baseVolume * optionsVolume * volumeFactor;
    }

    /// <summary>Follows the option: reads the volume of this source's kind again.</summary>
    public void VolumeChanged()
    {
        optionsVolume = type == AudioType.Sound ? Options.SoundVolume : Options.MusicVolume;
        RefreshVolume();
    }

    /// <summary>Stops following the option.</summary>
    public void Cleanup()
    {
        if (subscribed == null) return;
        if (type == AudioType.Sound) Options.SoundVolumeChangedEvent -= subscribed;
        else Options.MusicVolumeChangedEvent -= subscribed;
        subscribed = null;
    }

    public AudioSource? Source => source;

    public AudioClip? Clip
    {
        get => source.IsAlive() ? source!.clip : null;
        set
        {
            if (source.IsAlive()) source!.clip = value;
        }
    }

    public bool IsPlaying => source.IsAlive() && source!.isPlaying;

    public void Play()
    {
        if (source.IsAlive()) source!.Play();
    }

    public void Pause()
    {
        if (source.IsAlive()) source!.Pause();
    }

    public void Stop()
    {
        if (source.IsAlive()) source!.Stop();
    }
}
