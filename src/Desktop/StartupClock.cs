using System.Diagnostics;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Desktop;

/// <summary>
/// Prints one line when the first frame of the menu that takes input has run: the time since the
/// process started and what the catalogue's read took of it.
/// </summary>
internal static class StartupClock
{
    public static void Begin(World world)
    {
        bool inMenu = false;
        void OnLoaded(Scene scene) => inMenu = scene.name == GameScenes.Menu;
        void AfterFrame()
        {
            if (!inMenu || !MenuControl.InputEnabled)
                return;
            world.AfterLateUpdate -= AfterFrame;
            Scenes.SceneLoaded -= OnLoaded;
            double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Start-up: first menu frame {0:0.00} s after process start (catalogue read {1:0} ms)", seconds, GameData.LastReadMilliseconds));
        }
        Scenes.SceneLoaded += OnLoaded;
        world.AfterLateUpdate += AfterFrame;
    }
}
