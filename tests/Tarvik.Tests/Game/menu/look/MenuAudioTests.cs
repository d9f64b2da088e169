/*
 * Checks the menu's sound component by stepping a game world frame by frame and reading its
 * sources. The timing tests count 60 frames to a second, so half a second is about 30 steps. Visit
 * stands for opening the menu: it adds a new MenuAudio and runs one frame. The track choice is
 * kept in a static index that outlives each component, which lets successive visits alternate. The
 * last test needs no world, as it examines the samples of the generated music directly.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class MenuAudioTests
{
    private static MenuAudio Visit(GameWorld game)
    {
        var audio = new SceneObject("MenuAudio").AddComponent<MenuAudio>();
        game.Step();
        return audio;
    }

    [Fact]
    public async Task The_menu_plays_either_track_first_then_the_other_one_at_each_visit_once_it_is_made()
    {
        // Both tracks are awaited first, so that each visit below finds the one it wants ready to
        // play.
        await MenuMusic.Prepare(0);
        await MenuMusic.Prepare(1);
        using var game = new GameWorld();
        var firsts = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            // With no earlier index the choice falls to the random source; twelve seeds are tried
            // so that both tracks come up as the first one.
            MenuAudio.musicIndex = null;
            SharedRandom.Source = new Random(seed);
            var a = new SceneObject("A").AddComponent<MenuAudio>();
            a.ChooseTrack();
            firsts.Add(MenuAudio.musicIndex!.Value);
            EngineObject.Destroy(a.gameObject);
        }
        Assert.Equal([0, 1], firsts.Order());
        game.Step();

        MenuAudio.musicIndex = null;
        var played = new List<string>();
        for (int visit = 0; visit < 4; visit++)
        {
            var audio = Visit(game);
            game.Step();
            Assert.True(audio.musicSource!.IsPlaying);
            played.Add(audio.musicSource.Clip!.name);
            EngineObject.Destroy(audio.gameObject);
            game.Step();
        }
        // Two names over four visits, with no name twice in a row, leaves only strict alternation:
        // A, B, A, B.
        Assert.Equal(2, played.Distinct().Count());
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
    }

    [Fact]
    public async Task A_cross_fade_reversed_within_a_second_fades_back_from_where_it_stood_and_the_garage_loop_stops_only_when_silent()
    {
        await MenuMusic.Prepare(MenuMusic.GarageLoop);
        using var game = new GameWorld();
        var audio = Visit(game);
        var ambient = AmbientAudio.Instance!;
        ambient.Play();

        audio.SwitchToGarage();
        Assert.True(audio.garageSource!.IsPlaying);
        // Half a second in, the fade must be under way but not finished, so that the reversal
        // starts from a middle value.
        game.Frames(30);
        float mid = audio.fadeProgress;
        Assert.InRange(mid, 0.05f, 0.95f);
        // The progress is the share of the ambience, and the garage loop gets the rest: at 0.4 the
        // loop plays at 0.6.
        Assert.Equal(1f - mid, audio.garageSource.Volume, 4);

        audio.SwitchFromGarage();
        game.Step();
        // No jump: the fade goes on from where the first one was killed.
        Assert.InRange(audio.fadeProgress, mid, mid + 0.1f);
        game.Frames(20);
        Assert.True(audio.garageSource.IsPlaying, "still audible while fading out");
        // With the frames above this makes 71 since the reversal, more than the whole second a
        // full fade takes.
        game.Frames(50);
        Assert.Equal(1f, audio.fadeProgress);
        Assert.False(audio.garageSource.IsPlaying);
        Assert.True(ambient.ambientSource!.IsPlaying);
        Assert.Equal(1f, ambient.ambientSource.Volume);

        // Into the garage for good: the ambience stops once silent, the loop plays on.
        audio.SwitchToGarage();
        game.Frames(70);
        Assert.False(ambient.ambientSource.IsPlaying);
        Assert.True(audio.garageSource.IsPlaying);
    }

    [Fact]
    public void A_second_purchase_restarts_the_gratification_and_moves_the_single_cash_register_to_half_a_second_after_it()
    {
        using var game = new GameWorld();
        var audio = Visit(game);
        var kaChing = audio.kaChingSource!;
        var starts = 0;
        bool was = false;

        audio.PlayShopGratification();
        // The second purchase comes 0.3 s after the first, before the first one's cash register is
        // due at 0.5 s.
        game.Frames(18);
        audio.PlayShopGratification();
        Assert.True(audio.gratifSource!.IsPlaying);
        Assert.True(audio.gratifSource.Source!.time < 0.05f, "the gratification starts again");
        for (int f = 0; f < 60; f++)
        {
            game.Step();
            // Counts only the change from silent to playing. Had the first purchase kept its own
            // cash register, it would ring near frame 12 of this loop; the moved one must ring
            // near frame 30, and alone.
            if (kaChing.IsPlaying && !was)
            {
                starts++;
                Assert.InRange(f + 1, 29, 31);
            }
            was = kaChing.IsPlaying;
        }
        Assert.Equal(1, starts);
    }

    [Fact]
    public void The_currency_count_runs_until_a_second_after_its_last_call()
    {
        using var game = new GameWorld();
        var audio = Visit(game);
        audio.PlayCurrencyUp();
        game.Frames(45);
        audio.PlayCurrencyUp();
        game.Frames(50);
        // This is 95 frames after the first call but only 50 after the second, so the second call
        // must have put off the stop. Fifteen more frames make 65, past its second.
        Assert.True(audio.currencyUpSource!.IsPlaying);
        game.Frames(15);
        Assert.False(audio.currencyUpSource.IsPlaying);
    }

    [Fact]
    public void Interface_sounds_follow_the_sound_volume_and_the_music_the_music_volume()
    {
        using var game = new GameWorld();
        var audio = Visit(game);
        Assert.Equal(AudioType.Music, audio.musicSource!.type);
        Assert.Equal(AudioType.Music, audio.garageSource!.type);
        ImprovedAudioSource[] sounds =
        [
            audio.buttonSoundSource!, audio.currencyUpSource!, audio.gratifSource!, audio.kaChingSource!, audio.resultsRollSource!,
            audio.swishSource!, audio.woosh2Source!, audio.winImpactSource!,
        ];
        Assert.All(sounds, s => Assert.Equal(AudioType.Sound, s.type));
        Assert.All(sounds, s => Assert.NotNull(s.Clip));
        Options.SoundVolume = 0.25f;
        // The volume option scales each source's own base volume, so a base of 0.8 would play at
        // 0.2.
        Assert.All(sounds, s => Assert.Equal(s.baseVolume * 0.25f, s.Source!.volume, 4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(MenuMusic.GarageLoop)]
    public void Each_music_piece_loops_without_a_seam_and_plays_throughout(int piece)
    {
        var clip = piece == MenuMusic.GarageLoop ? MenuSoundBank.GarageLoop() : MenuSoundBank.MenuTrack(piece);
        var s = clip.samples;
        Assert.Equal(MenuSoundBank.LoopSeconds(piece), clip.length, 2);
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // Looping puts the first sample right after the last. That jump may be no larger than the
        // largest one between neighbours inside the clip, or it could be heard as a click.
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, largestStep);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        // Heard all the way through: no silent stretch of a second anywhere in the loop.
        int second = clip.frequency;
        // The one-second windows start every half second and so overlap, and each must have a root
        // mean square level above 0.05.
        for (int start = 0; start + second <= s.Length; start += second / 2)
        {
            double sum = 0;
            for (int i = start; i < start + second; i++) sum += s[i] * s[i];
            Assert.True(Math.Sqrt(sum / second) > 0.05, $"quiet at {start / (float)second:F1} s");
        }
    }
}
