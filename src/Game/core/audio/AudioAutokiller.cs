using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>Removes a one-shot sound's object once its source has played and fallen silent.</summary>
public sealed class AudioAutokiller : Component
{
    public AudioSource? source;
    public bool startedPlaying;

    protected override void Start()
    {
        if (!source.IsAlive()) source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (!source.IsAlive()) return;
        if (!startedPlaying)
        {
            if (source!.isPlaying) startedPlaying = true;
            return;
        }
        if (!source!.isPlaying) Destroy(gameObject);
    }
}
