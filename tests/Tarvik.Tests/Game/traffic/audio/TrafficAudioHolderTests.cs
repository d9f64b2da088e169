/*
 * Checks how the traffic stage's audio holder picks and starts its music, and how its five
 * one-shot sounds play and follow the volume options. The tests put their own function in the
 * holder's trackSource, so the moment a track becomes available is counted in asks. Each test
 * opens a GameWorld first, then creates the holder and steps frames before it reads the audio
 * sources. Where the mode matters, TrafficRaceData.current is set before the holder exists.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficAudioHolderTests
{
    private static readonly AudioClip StoryClip = new("story", new float[100], 1, AudioMixer.SampleRate);
    private static readonly AudioClip CashClip = new("cash", new float[100], 1, AudioMixer.SampleRate);

    // A holder whose tracks come from the test: none until the given frame count of asks has passed.
    private static TrafficAudioHolder Holder(int readyAfterAsks = 0)
    {
        // The counter is captured by the lambda and goes up on each ask, whichever track is asked
        // for. With 0 the first ask already returns a clip; with 4 the first four return null and
        // the fifth succeeds.
        var h = new SceneObject("GameController").AddComponent<TrafficAudioHolder>();
        int asks = 0;
        h.trackSource = track => ++asks > readyAfterAsks ? (track == DrivingMusic.Story ? StoryClip : CashClip) : null;
        return h;
    }

    [Theory]
    [InlineData(TrafficRaceMode.story, "story")]
    [InlineData(TrafficRaceMode.cash, "cash")]
    [InlineData(TrafficRaceMode.daily, "cash")]
    public void The_mode_chooses_the_track_that_loops_on_the_music_source(TrafficRaceMode mode, string track)
    {
        using var game = new GameWorld();
        TrafficRaceData.current = new TrafficRaceData { TrafficRaceMode = mode };
        var h = Holder();
        game.Step();
        Assert.Equal(track, h.musicAudioSource!.Clip!.name);
        Assert.True(h.musicAudioSource.IsPlaying);
        Assert.True(h.musicAudioSource.Source!.loop);
    }

    [Fact]
    public void A_track_not_made_when_the_stage_starts_plays_as_soon_as_it_is()
    {
        using var game = new GameWorld();
        TrafficRaceData.current = new TrafficRaceData { TrafficRaceMode = TrafficRaceMode.cash };
        // Asked at the start and then each frame: the fifth ask, in the fourth frame, finds it made.
        var h = Holder(readyAfterAsks: 4);
        game.Frames(3);
        Assert.False(h.musicAudioSource!.IsPlaying);
        game.Step();
        Assert.True(h.musicAudioSource.IsPlaying);
        Assert.Same(CashClip, h.musicAudioSource.Clip);
        Assert.Same(CashClip, h.cashMusicClip);
    }

    [Fact]
    public void Each_one_shot_plays_its_own_clip_from_the_start_at_the_sound_volume_and_the_music_follows_the_music_volume()
    {
        using var game = new GameWorld();
        Options.SoundVolume = 1f;
        Options.MusicVolume = 1f;
        var h = Holder();
        game.Step();
        var shots = new (Action play, ImprovedAudioSource? source, string clip)[]
        {
            (h.PlayDoubleHornSound, h.doubleHornAudioSource, TrafficAudioResources.DoubleHornClip),
            (h.PlayCrashLandingSound, h.crashLandingSource, TrafficAudioResources.CrashLandingClip),
            (h.PlayCollisionSound, h.collisionAudioSource, TrafficAudioResources.CollisionClip),
            (h.PlayCrashSound, h.crashAudioSource, TrafficAudioResources.CrashClip),
            (h.PlayOvertakeSound, h.overtakeAudioSource, TrafficAudioResources.OvertakeClip),
        };
        // Five different sources, so starting one sound does not restart or replace another.
        Assert.Equal(5, shots.Select(s => s.source).Distinct().Count());
        // Read while SoundVolume is 1, so these are the sources' own levels, which the halved
        // option is later compared with.
        var levels = shots.Select(s => s.source!.Source!.volume).ToArray();
        foreach (var (play, source, clip) in shots)
        {
            Assert.Same(AudioClips.Load(clip), source!.Clip);
            play();
            Assert.True(source.IsPlaying);
            game.Frames(6);
            // Playback must have moved on from zero here, or the check after the second play()
            // would prove no restart.
            Assert.True(source.Source!.time > 0.05f);
            play();
            Assert.Equal(0f, source.Source.time);
        }

        Options.SoundVolume = 0.5f;
        for (int i = 0; i < shots.Length; i++) Assert.Equal(levels[i] * 0.5f, shots[i].source!.Source!.volume, 4);
        float music = h.musicAudioSource!.Source!.volume;
        // A silent source would pass the scaling check below as 0 = 0 * 0.2.
        Assert.True(music > 0f);
        Options.MusicVolume = 0.2f;
        Assert.Equal(music * 0.2f, h.musicAudioSource.Source.volume, 4);
    }
}
