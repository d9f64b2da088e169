using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>The credits: the catalogue's credits text, scrolling in its window.</summary>
public class CreditsWindow : ScrollingTextWindow
{
    public const string FitRoutineKey = "CreditsFit";

    public const int PanelWidth = 720;
    public const int PanelHeight = 600;

    protected override string Text() => GameData.instance?.creditsJoined ?? "";

    protected override string FitKey => FitRoutineKey;

    /// <summary>The window over a screen: shade, panel with heading and close button, and the clipped, scrolling text.</summary>
    public static CreditsWindow Build(Transform parent) => Build<CreditsWindow>(parent,
        new Look("CreditsWindow", -6f, 0.7f, 600, PanelWidth, PanelHeight, -40f, T("credits_title"), 80f, TextAlignment.Center, 0.9f));
}
