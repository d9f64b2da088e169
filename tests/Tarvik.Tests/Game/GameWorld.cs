using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Platform;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game;

/// <summary>A fresh headless world with the game's scenes registered and the game's process-wide state at its start values.</summary>
public sealed class GameWorld : IDisposable
{
    private readonly TestWorld test;

    /// <param name="resourcesPath">The built-in resources' folder; none: the shipped ones.</param>
    public GameWorld(string? resourcesPath = null)
    {
        ProcessState.Reset();
        test = new TestWorld(resourcesPath);
        GameScenes.RegisterAll();
        // The ad network answers nothing unless a test asks for answers: no ad appears in the middle of another test.
        Qelvo.Ads.Wrappers.AdNetworkBinding.Network = Tarvik.Platform.Ads.LocalAdNetwork.Silent();
        // The menu's pictures are the same in every test: paint each once for the whole run.
        MenuSprites.KeepPaintedPictures = true;
    }

    public World World => test.World;

    public ManualClock Clock => test.Clock;

    public string DataPath => test.DataPath;

    public void Step(float dt = 1f / 60f) => test.Step(dt);

    public void Frames(int count, float dt = 1f / 60f) => test.Frames(count, dt);

    /// <summary>Runs frames until the condition holds after a frame; fails after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int limit = 1000, float dt = 1f / 60f)
    {
        for (int i = 0; i < limit; i++)
        {
            test.Step(dt);
            if (condition()) return Time.frameCount;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    public void Dispose()
    {
        ProcessState.Reset();
        test.Dispose();
    }
}

/// <summary>A remote configuration service whose fetch ends at a chosen frame, fails, or never answers.</summary>
public sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    private readonly Dictionary<string, object> defaults = new();
    private readonly Dictionary<string, object> active = new();

    /// <summary>The frame in which a fetch completes; none: never.</summary>
    public int? CompleteAtFrame { get; set; }

    public bool Fails { get; set; }

    /// <summary>Where the service throws: "fetch" (starting it), "poll" (asking whether it completed) or "activate"; none: nowhere.</summary>
    public string? ThrowsIn { get; set; }

    /// <summary>What a successful fetch brings.</summary>
    public Dictionary<string, object> Remote { get; } = new();

    public List<int> FetchFrames { get; } = new();

    public int Activations { get; private set; }

    public List<string> DefaultKeys { get; } = new();

    private Fetch? last;

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (k, v) in values)
        {
            defaults[k] = v;
            DefaultKeys.Add(k);
        }
    }

    IRemoteFetch IRemoteConfigService.Fetch()
    {
        FetchFrames.Add(Time.frameCount);
        if (ThrowsIn == "fetch") throw new ArgumentException("An item with the same key has already been added. Key: a");
        return last = new Fetch(this);
    }

    public void Activate()
    {
        Activations++;
        if (ThrowsIn == "activate") throw new InvalidOperationException("activation broke");
        if (last is { IsCompleted: true, IsFaulted: false })
            foreach (var (k, v) in Remote) active[k] = v;
    }

    public long GetLong(string key) => RemoteValues.ToLong(Value(key));

    public string GetString(string key) => RemoteValues.ToText(Value(key));

    private object? Value(string key) => active.TryGetValue(key, out var v) ? v : defaults.GetValueOrDefault(key);

    private sealed class Fetch : IRemoteFetch
    {
        private readonly ScriptedRemoteConfig owner;

        public Fetch(ScriptedRemoteConfig owner) => this.owner = owner;

        public bool IsCompleted => owner.ThrowsIn == "poll"
            ? throw new InvalidOperationException("the request broke")
            : owner.CompleteAtFrame is int f && Time.frameCount >= f;

        public bool IsFaulted => IsCompleted && owner.Fails;
    }
}
