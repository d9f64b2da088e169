using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// Makes the menu's music off the main thread: each of the two tracks and the garage loop is synthesised once per
/// process on a worker, registered under its clip path when done, and handed out from then on. The menu asks for a
/// piece with <see cref="Prepare"/> and polls <see cref="TryGet"/> each frame, so its first frames never wait.
/// </summary>
public static class MenuMusic
{
    /// <summary>The garage loop's number beside the two tracks 0 and 1.</summary>
    public const int GarageLoop = 2;

    private static readonly System.Threading.Tasks.Task<AudioClip>?[] jobs = new System.Threading.Tasks.Task<AudioClip>?[3];

    private static readonly bool[] warned = new bool[3];

    public static string PathOf(int piece) => piece switch
    {
        0 => MenuSoundBank.MenuTrack1Clip,
        1 => MenuSoundBank.MenuTrack2Clip,
        _ => MenuSoundBank.GarageLoopClip,
    };

    /// <summary>Starts making a piece (0, 1 or <see cref="GarageLoop"/>) on a worker unless it is made or being made.</summary>
    public static System.Threading.Tasks.Task<AudioClip> Prepare(int piece)
    {
        piece = Math.Clamp(piece, 0, GarageLoop);
        lock (jobs)
        {
            if (jobs[piece] is { } running) return running;
            string path = PathOf(piece);
            int which = piece;
            var job = System.Threading.Tasks.Task.Run(() =>
            {
                var clip = which == GarageLoop ? MenuSoundBank.GarageLoop() : MenuSoundBank.MenuTrack(which);
                AudioClips.Register(path, clip);
                return clip;
            });
            jobs[piece] = job;
            return job;
        }
    }

    /// <summary>The piece when it is made (starting it otherwise); none while its worker still runs, or for good if it failed (the menu stays silent).</summary>
    public static AudioClip? TryGet(int piece)
    {
        var job = Prepare(piece);
        if (!job.IsCompleted) return null;
        if (job.IsCompletedSuccessfully) return job.Result;
        lock (jobs)
        {
            if (warned[piece]) return null;
            warned[piece] = true;
        }
        EngineLog.Warning($"{MenuAudio.GetTag()}the music piece {piece} could not be made: {job.Exception?.GetBaseException().Message}");
        return null;
    }
}
