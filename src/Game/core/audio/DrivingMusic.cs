using Tarvik.Engine;
using Tarvik.Game.Menu;
using Noise = Tarvik.Game.Menu.MenuSoundBank.Noise;

namespace Tarvik.Game.Core;

/// <summary>
/// The traffic stage's two driving tracks, synthesised with the menu's instruments but written for the road: the
/// story track is a night drive in E minor at 126 beats a minute (four on the floor, a pulsing sixteenth bass, a
/// singing saw lead over i-VI-III-VII); the cash track is an urgent C-minor chase at 148 (a broken beat, an offbeat
/// octave bass, a plucked lead over running arpeggios, i-VI-VII-V). Both loop without a seam. Each is made once per
/// process on a worker (<see cref="Prepare"/>) and registered under its clip path; the stage polls <see cref="TryGet"/>,
/// so it never waits.
/// </summary>
public static class DrivingMusic
{
    public const int Story = 0;
    public const int Cash = 1;
    public const string StoryTrackClip = "Sounds/snd_traffic_music_story";
    public const string CashTrackClip = "Sounds/snd_traffic_music_cash";

    private const int Rate = AudioMixer.SampleRate;

    private static readonly System.Threading.Tasks.Task<AudioClip>?[] jobs = new System.Threading.Tasks.Task<AudioClip>?[2];
    private static readonly bool[] warned = new bool[2];

    /// <summary>One track: tempo, a chord per bar (root note and whether it is minor), the lead's eighths (semitones over the tonic, -1 holds or rests).</summary>
    private sealed record Chart(string name, float bpm, int[] roots, bool[] minor, int tonic, int[] lead, bool chase);

    private static readonly Chart StoryChart = new("traffic_story", 126f,
        roots: [52, 48, 55, 50, 52, 48, 50, 47],
        minor: [true, false, false, false, true, false, false, false],
        tonic: 52,
        lead:
        [
            12, -1, 15, -1, 19, -1, -1, -1, 20, -1, 19, -1, 15, -1, 12, -1,
            15, -1, 19, -1, 22, -1, -1, 19, 22, -1, -1, -1, 17, -1, 14, -1,
            24, -1, 22, -1, 19, -1, -1, -1, 20, -1, 19, -1, 15, -1, 19, -1,
            17, -1, 22, -1, 17, -1, 14, -1, 19, -1, -1, -1, 23, -1, -1, -1,
        ], chase: false);

    private static readonly Chart CashChart = new("traffic_cash", 148f,
        roots: [48, 44, 46, 43, 48, 44, 46, 43],
        minor: [true, false, false, false, true, false, false, false],
        tonic: 48,
        lead:
        [
            24, -1, 22, 24, -1, 19, -1, 15, 20, -1, 19, 20, -1, 15, -1, 12,
            22, -1, 17, 22, -1, 26, -1, 22, 23, -1, -1, 26, -1, -1, 19, -1,
            27, -1, 26, 27, -1, 24, -1, 19, 24, -1, -1, 27, -1, 24, 20, -1,
            26, -1, -1, 29, -1, 26, 22, -1, 23, -1, 26, -1, 31, -1, -1, -1,
        ], chase: true);

    public static string PathOf(int track) => track == Cash ? CashTrackClip : StoryTrackClip;

    /// <summary>Seconds of one pass of a track.</summary>
    public static float LoopSeconds(int track)
    {
        var c = ChartOf(track);
        return c.roots.Length * 4 * 60f / c.bpm;
    }

    private static Chart ChartOf(int track) => track == Cash ? CashChart : StoryChart;

    /// <summary>Makes a track (<see cref="Story"/> or <see cref="Cash"/>) on the calling thread.</summary>
    public static AudioClip Make(int track) => Render(ChartOf(track));

    /// <summary>Starts making a track on a worker unless it is made or being made.</summary>
    public static System.Threading.Tasks.Task<AudioClip> Prepare(int track)
    {
        track = track == Cash ? Cash : Story;
        lock (jobs)
        {
            if (jobs[track] is { } running) return running;
            string path = PathOf(track);
            int which = track;
            var job = System.Threading.Tasks.Task.Run(() =>
            {
                var clip = Make(which);
                AudioClips.Register(path, clip);
                return clip;
            });
            jobs[track] = job;
            return job;
        }
    }

    /// <summary>The track when it is made (starting it otherwise); none while its worker runs, or for good if it failed (the stage stays without music).</summary>
    public static AudioClip? TryGet(int track)
    {
        var job = Prepare(track);
        if (!job.IsCompleted) return null;
        if (job.IsCompletedSuccessfully) return job.Result;
        int i = track == Cash ? Cash : Story;
        lock (jobs)
        {
            if (warned[i]) return null;
            warned[i] = true;
        }
        EngineLog.Warning($"[DrivingMusic] the driving track {i} could not be made: {job.Exception?.GetBaseException().Message}");
        return null;
    }

    private static int At(float seconds) => (int)(seconds * Rate);

    private static AudioClip Render(Chart c)
    {
        float beat = 60f / c.bpm;
        float sixteenth = beat / 4f;
        int bars = c.roots.Length;
        int loop = (int)MathF.Round(bars * 4 * beat * Rate);
        var buf = new float[loop + (int)(2.5f * Rate)];
        var noise = new Noise(c.name.Length * 6151 + (int)c.bpm);

        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * beat;
            int root = c.roots[bar];
            int[] chord = [root, root + (c.minor[bar] ? 3 : 4), root + 7];
            bool lastBar = bar == bars - 1;

            foreach (int note in chord)
                MenuSoundBank.AddPad(buf, At(barStart), At(4 * beat), MenuSoundBank.Hz(note), c.chase ? 0.035f : 0.05f);

            for (int k = 0; k < 16; k++)
            {
                float t = barStart + k * sixteenth;
                int b = At(t);
                // Drums: the story drives four on the floor; the chase breaks the beat and fills into the loop's turn.
                bool kick = c.chase ? k is 0 or 6 or 10 : k % 4 == 0;
                if (kick) MenuSoundBank.AddKick(buf, b, c.chase ? 0.8f : 0.75f);
                bool snare = k is 4 or 12 || (c.chase && lastBar && k is 13 or 14 or 15);
                if (snare) MenuSoundBank.AddSnare(buf, b, ref noise, k is 4 or 12 ? 0.4f : 0.25f, rim: false);
                if (k % 4 == 2) MenuSoundBank.AddHat(buf, b, ref noise, 0.14f, c.chase ? 0.05f : 0.12f);
                else MenuSoundBank.AddHat(buf, b, ref noise, k % 2 == 0 ? 0.05f : 0.07f, 0.03f);

                // Bass: the story pulses every sixteenth, root and octave; the chase pumps on the offbeat eighths.
                if (!c.chase)
                {
                    int note = root - 12 + (k % 4 == 3 ? 12 : 0);
                    MenuSoundBank.AddBass(buf, b, At(sixteenth * 0.8f), MenuSoundBank.Hz(note), 0.2f);
                }
                else if (k % 2 == 1 || k == 0)
                {
                    int note = root - 12 + (k % 4 == 3 ? 12 : 0);
                    MenuSoundBank.AddBass(buf, b, At(sixteenth * 0.9f), MenuSoundBank.Hz(note), 0.22f);
                }

                // The chase's running arpeggio over the chord, two octaves up, soft under the lead.
                if (c.chase)
                {
                    int[] arp = [0, 1, 2, 1];
                    int tone = chord[arp[k % 4]] + (k / 4 % 2 == 0 ? 12 : 24);
                    MenuSoundBank.AddPluck(buf, b, MenuSoundBank.Hz(tone), 0.045f);
                }
            }

            // Lead: this bar's eight eighths; a note holds over the rests that follow it.
            for (int e = 0; e < 8; e++)
            {
                int idx = bar * 8 + e;
                int n = c.lead[idx % c.lead.Length];
                if (n < 0) continue;
                int len = 1;
                while (e + len < 8 && c.lead[(idx + len) % c.lead.Length] < 0) len++;
                float st = barStart + e * 2 * sixteenth;
                float hz = MenuSoundBank.Hz(c.tonic + n);
                if (c.chase) MenuSoundBank.AddPluck(buf, At(st), hz, 0.13f);
                else MenuSoundBank.AddSawLead(buf, At(st), At(len * 2 * sixteenth * 0.95f), hz, 0.12f);
            }
        }

        // The tail wraps onto the start; an echo at a dotted eighth runs round the loop so it joins end to start.
        var outp = new float[loop];
        for (int i = 0; i < buf.Length; i++) outp[i % loop] += buf[i];
        int delay = At(beat * 0.75f);
        float feedback = c.chase ? 0.25f : 0.3f;
        var wet = new float[loop];
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < loop; i++)
            {
                int j = (i - delay + loop) % loop;
                wet[i] = (outp[j] + wet[j]) * feedback;
            }
        float peak = 0f;
        for (int i = 0; i < loop; i++)
        {
            outp[i] += wet[i] * 0.5f;
            peak = MathF.Max(peak, MathF.Abs(outp[i]));
        }
        // Soft limiting to a comfortable level under the engine.
        float gain = peak > 0f ? 0.8f / peak : 1f;
        for (int i = 0; i < loop; i++) outp[i] = MathF.Tanh(outp[i] * gain * 1.2f) * 0.75f;
        return new AudioClip(c.name, outp, 1, Rate);
    }
}
