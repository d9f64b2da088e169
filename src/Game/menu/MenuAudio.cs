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
    public const string CurrencyUpClip = "Sounds/snd_currency_up";

    /// <summary>How long the currency-count sound runs after its last start.</summary>
    public const float CurrencyUpSeconds = 1f;

    public static MenuAudio? instance;

    public AudioSource? source;
    public AudioSource? currencyUpSource;

    /// <summary>Times the currency-count sound was started (the developer scene and tests read it).</summary>
    public int currencyUpPlays;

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
        if (!AudioClips.IsRegistered(CurrencyUpClip)) AudioClips.Register(CurrencyUpClip, CoinRoll);
        if (!currencyUpSource.IsAlive())
        {
            currencyUpSource = gameObject.AddComponent<AudioSource>();
            currencyUpSource.loop = true;
            currencyUpSource.volume = 0.55f;
        }
    }

    // A fast roll of bright coin ticks, each a little higher, that loops without a seam.
    private static AudioClip CoinRoll()
    {
        const int rate = 44100;
        const int ticks = 12;
        int per = rate / 24;
        var samples = new float[per * ticks];
        for (int t = 0; t < ticks; t++)
        {
            float f = 2400f + 180f * (t % 4);
            for (int i = 0; i < per; i++)
            {
                float x = i / (float)rate;
                float env = MathF.Exp(-x * 90f);
                samples[t * per + i] = env * 0.5f * (MathF.Sin(2f * MathF.PI * f * x) + 0.4f * MathF.Sin(2f * MathF.PI * f * 1.5f * x));
            }
        }
        return new AudioClip("snd_currency_up", samples, 1, rate);
    }

    /// <summary>Plays the currency-count sound and stops it a second later; a new call within that second restarts the second.</summary>
    public void PlayCurrencyUp()
    {
        currencyUpPlays++;
        if (currencyUpSource.IsAlive())
        {
            if (currencyUpSource!.clip == null) currencyUpSource.clip = AudioClips.Load(CurrencyUpClip);
            if (!currencyUpSource.isPlaying) currencyUpSource.Play();
        }
        CancelInvoke(nameof(StopCurrencyUp));
        Invoke(StopCurrencyUp, CurrencyUpSeconds);
    }

    public void StopCurrencyUp()
    {
        if (currencyUpSource.IsAlive()) currencyUpSource!.Stop();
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
