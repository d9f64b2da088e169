using System.Diagnostics;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Desktop;

/// <summary>
/// Prints one line once the menu takes input: the seconds from the process start until the menu's first
/// frame is on screen and until its first frame that takes input is (after the loader's last steps), and
/// what the catalogue's read took. A frame counts once the host has drawn and shown it: the time is read
/// at the start of the next frame.
/// </summary>
internal static class StartupClock
{
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public static void Begin(World world)
    {
        bool inMenu = false;
        bool firstSeen = false;
        double firstMenuFrame = -1;
        void OnLoaded(Scene scene) => inMenu = scene.name == GameScenes.Menu;
        void AfterFrame()
        {
            if (!inMenu)
                return;
            if (!firstSeen)
            {
                firstSeen = true;
                MainThread.Post(() => firstMenuFrame = SinceProcessStart());
            }
            if (!MenuControl.InputEnabled)
                return;
            world.AfterLateUpdate -= AfterFrame;
            Scenes.SceneLoaded -= OnLoaded;
            MainThread.Post(() => Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Start-up: first menu frame {0:0.00} s, menu taking input {1:0.00} s after process start (catalogue read {2:0} ms)",
                firstMenuFrame, SinceProcessStart(), GameData.LastReadMilliseconds)));
        }
        Scenes.SceneLoaded += OnLoaded;
        world.AfterLateUpdate += AfterFrame;
    }
}
