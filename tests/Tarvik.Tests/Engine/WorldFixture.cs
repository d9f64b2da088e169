using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>A fresh headless world with its own data folder and a manual clock, for one test.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string? resourcesPath = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        World = World.Create(new WorldOptions
        {
            DataPath = DataPath,
            Clock = Clock,
            Headless = true,
            ResourcesPath = resourcesPath,
        });
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public string DataPath { get; }

    /// <summary>Runs frames of a fixed length.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) World.Step(dt);
    }

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
