using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu scene's interface sounds. So far: its instance and the button sound, a short synthesised tick played
/// through a source on its own object.
/// </summary>
public class MenuAudio : Component
{
    public const string ButtonClip = "Sounds/snd_button";

    public static MenuAudio? instance;

    public AudioSource? source;

    static MenuAudio()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[MenuAudio] ";

    protected override void Awake()
    {
        instance = this;
        if (!AudioClips.IsRegistered(ButtonClip)) AudioClips.Register(ButtonClip, static () => Synth.Click(0.035f, 0.5f));
        if (!source.IsAlive()) source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays the button sound.</summary>
    public void PlayButtonSound()
    {
        if (source.IsAlive()) source!.PlayOneShot(AudioClips.Load(ButtonClip));
    }
}
