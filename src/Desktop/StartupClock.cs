using System.Diagnostics;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Desktop;

/// <summary>
/// Prints one line once the menu takes input: the seconds from the process start to the menu's first
/// frame and to its first frame that takes input (after the loader's last steps), and what the
/// catalogue's read took.
/// </summary>
internal static class StartupClock
{
    public static void Begin(World world)
    {
        bool inMenu = false;
        double firstMenuFrame = -1;
        void OnLoaded(Scene scene) => inMenu = scene.name == GameScenes.Menu;
        void AfterFrame()
        {
            if (!inMenu)
                return;
            double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            if (firstMenuFrame < 0)
                firstMenuFrame = seconds;
            if (!MenuControl.InputEnabled)
                return;
            world.AfterLateUpdate -= AfterFrame;
            Scenes.SceneLoaded -= OnLoaded;
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Start-up: first menu frame {0:0.00} s, menu taking input {1:0.00} s after process start (catalogue read {2:0} ms)",
                firstMenuFrame, seconds, GameData.LastReadMilliseconds));
        }
        Scenes.SceneLoaded += OnLoaded;
        world.AfterLateUpdate += AfterFrame;
    }
}
