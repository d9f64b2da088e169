using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu scene's music and interface sounds. Each menu visit plays one of the two tracks, the other one at the next
/// visit; the upgrade and customisation screens cross-fade from the ambience to the garage loop and back; every
/// screen plays its interface sounds here. All sources follow the options' music or sound volume by their kind. The
/// tracks are made on a worker (<see cref="MenuMusic"/>): the chosen one starts as soon as it is ready. Sources the
/// scene does not set are made on the component's object.
/// </summary>
public class MenuAudio : Component
{
    /// <summary>Seconds of a cross-fade between the ambience and the garage loop.</summary>
    public const float CrossFadeSeconds = 1f;

    /// <summary>The currency count stops this long after its last call.</summary>
    public const float CurrencyUpSeconds = 1f;

    /// <summary>The cash register follows the gratification after this delay.</summary>
    public const float KaChingDelay = 0.5f;

    /// <summary>Below this volume factor a faded source stops.</summary>
    public const float MuteLevel = 0.01f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public MenuAudio? instance;
        public int? musicIndex;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static MenuAudio? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>The track played last in this process (0 or 1); none until the menu first starts.</summary>
    public static int? musicIndex { get => Local.musicIndex; set => Local.musicIndex = value; }

    public AudioClip? music1, music2;
    public ImprovedAudioSource? musicSource;
    public ImprovedAudioSource? garageSource;
    public AmbientAudio? ambient;
    public Tween? currentTween;
    public ImprovedAudioSource? currencyUpSource, gratifSource, kaChingSource, buttonSoundSource, resultsRollSource, swishSource, woosh2Source, winImpactSource;

    /// <summary>Where the ambience stands in the cross-fade: 1 the ambience alone, 0 the garage loop alone.</summary>
    public float fadeProgress = 1f;

    /// <summary>Times the currency count was started (the developer scene and tests read it).</summary>
    public int currencyUpPlays;

    private int pendingTrack = -1;
    private bool garageWanted;

    static MenuAudio()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            musicIndex = null;
        });
    }

    public static string GetTag() => "[MenuAudio] ";

    protected override void Awake()
    {
        instance = this;
        MenuSoundBank.RegisterSounds();
        AmbientAudio.EnsureCreated();
        EnsureSources();
    }

    protected override void Start() => ChooseTrack();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (pendingTrack >= 0)
        {
            var clip = pendingTrack == 0 ? music1 : music2;
            clip ??= MenuMusic.TryGet(pendingTrack);
            if (clip != null)
            {
                if (pendingTrack == 0) music1 = clip;
                else music2 = clip;
                StartTrack(clip);
            }
        }
        if (garageWanted && garageSource.IsAlive() && garageSource!.Clip == null && MenuMusic.TryGet(MenuMusic.GarageLoop) is { } loop)
        {
            garageSource.Clip = loop;
            garageSource.Play();
        }
    }

    /// <summary>Picks the track of this visit: the other one than last time, or either at the first visit.</summary>
    public void ChooseTrack()
    {
        int next = musicIndex is { } last ? (last == 1 ? 0 : 1) : SharedRandom.Source.Next(2);
        musicIndex = next;
        var clip = next == 0 ? music1 : music2;
        if (clip != null) StartTrack(clip);
        else
        {
            pendingTrack = next;
            MenuMusic.Prepare(next);
        }
        MenuMusic.Prepare(MenuMusic.GarageLoop);
    }

    private void StartTrack(AudioClip clip)
    {
        pendingTrack = -1;
        if (!musicSource.IsAlive()) return;
        musicSource!.Clip = clip;
        musicSource.Play();
    }

    // ------------------------------------------------------------------ interface sounds

    public void PlayButtonSound() => Play(buttonSoundSource);

    /// <summary>Plays the currency count and stops it a second after the last call.</summary>
    public void PlayCurrencyUp()
    {
        currencyUpPlays++;
        if (currencyUpSource.IsAlive() && !currencyUpSource!.IsPlaying) currencyUpSource.Play();
        this.Reinvoke(StopCurrencyUp, CurrencyUpSeconds);
    }

    public void StopCurrencyUp()
    {
        if (currencyUpSource.IsAlive()) currencyUpSource!.Stop();
    }

    /// <summary>After a purchase: the gratification now, the cash register half a second after the last purchase.</summary>
    public void PlayShopGratification()
    {
        if ((gratifSource.IsAlive() && gratifSource!.IsPlaying) || (kaChingSource.IsAlive() && kaChingSource!.IsPlaying))
        {
            gratifSource?.Stop();
            kaChingSource?.Stop();
        }
        Play(gratifSource);
        this.Reinvoke(PlayKaChing, KaChingDelay);
    }

    public void PlayGratification() => Play(gratifSource);

    public void PlayKaChing() => Play(kaChingSource);

    public void PlayResultsRoll() => Play(resultsRollSource);

    public void PlaySwish() => Play(swishSource);

    public void PlayWoosh2() => Play(woosh2Source);

    public void PlayWinImpact() => Play(winImpactSource);

    private static void Play(ImprovedAudioSource? s)
    {
        if (s.IsAlive()) s!.Play();
    }

    // ------------------------------------------------------------------ garage loop

    /// <summary>Fades from the ambience to the garage loop, from wherever a running fade stands.</summary>
    public void SwitchToGarage()
    {
        garageWanted = true;
        if (garageSource.IsAlive())
        {
            garageSource!.Clip ??= MenuMusic.TryGet(MenuMusic.GarageLoop);
            if (garageSource.Clip != null) garageSource.Play();
        }
        Fade(0f);
    }

    /// <summary>Fades from the garage loop back to the ambience.</summary>
    public void SwitchFromGarage()
    {
        garageWanted = false;
        Ambient?.Play();
        Fade(1f);
    }

    private AmbientAudio? Ambient => ambient.IsAlive() ? ambient : (ambient = AmbientAudio.Exists ? AmbientAudio.Instance : null);

    private void Fade(float to)
    {
        if (currentTween is { IsActive: true }) currentTween.Kill(complete: false);
        currentTween = Tweens.To(() => fadeProgress, SetFade, to, CrossFadeSeconds).SetTarget(this).OnComplete(FadeDone);
    }

    private void SetFade(float p)
    {
        fadeProgress = p;
        Ambient?.SetVolume(p);
        if (garageSource.IsAlive()) garageSource!.Volume = 1f - p;
    }

    private void FadeDone()
    {
        currentTween = null;
        if (garageSource.IsAlive() && garageSource!.Volume < MuteLevel)
        {
            garageSource.Stop();
            garageWanted = false;
        }
        Ambient?.StopIfMute();
    }

    // ------------------------------------------------------------------ sources

    private void EnsureSources()
    {
        musicSource = Ensure(musicSource, "Music", null, 0.55f, AudioType.Music, loop: true);
        garageSource = Ensure(garageSource, "Garage", null, 0.5f, AudioType.Music, loop: true);
        if (garageSource.IsAlive() && garageSource!.Volume > 0f && !garageSource.IsPlaying) garageSource.Volume = 0f;
        buttonSoundSource = Ensure(buttonSoundSource, "Button", MenuSoundBank.ButtonClip, 0.6f);
        currencyUpSource = Ensure(currencyUpSource, "CurrencyUp", MenuSoundBank.CurrencyUpClip, 0.45f, loop: true);
        gratifSource = Ensure(gratifSource, "Gratification", MenuSoundBank.GratificationClip, 0.7f);
        kaChingSource = Ensure(kaChingSource, "KaChing", MenuSoundBank.KaChingClip, 0.7f);
        resultsRollSource = Ensure(resultsRollSource, "ResultsRoll", MenuSoundBank.ResultsRollClip, 0.6f);
        swishSource = Ensure(swishSource, "Swish", MenuSoundBank.SwishClip, 0.6f);
        woosh2Source = Ensure(woosh2Source, "Woosh2", MenuSoundBank.Woosh2Clip, 0.6f);
        winImpactSource = Ensure(winImpactSource, "WinImpact", MenuSoundBank.WinImpactClip, 0.8f);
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
