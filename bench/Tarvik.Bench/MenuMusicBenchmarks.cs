using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// Making the menu's music on one core: each menu track and the garage loop is synthesised once per process on a
/// worker while the menu runs (the menu frame only checks whether it is ready). One operation is one whole piece.
/// </summary>
[MemoryDiagnoser]
public class MenuMusicBenchmarks
{
    [Benchmark]
    public AudioClip MenuTrack1() => MenuSoundBank.MenuTrack(0);

    [Benchmark]
    public AudioClip MenuTrack2() => MenuSoundBank.MenuTrack(1);

    [Benchmark]
    public AudioClip GarageLoop() => MenuSoundBank.GarageLoop();
}
