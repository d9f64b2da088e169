using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The privacy notice shipped with the game, for a build without a published privacy address: the text scrolling in its
/// window, over the name window.
/// </summary>
public class PrivacyNoticeWindow : ScrollingTextWindow
{
    public const string TitleId = "privacy_title";
    public const string TextId = "privacy_notice_text";
    public const string FitRoutineKey = "PrivacyFit";

    public const int PanelWidth = 760;
    public const int PanelHeight = 600;

    protected override string Text() => T(TextId);

    protected override string FitKey => FitRoutineKey;

    /// <summary>The window, hidden, in front of the name window.</summary>
    public static PrivacyNoticeWindow Build(Transform parent) => Build<PrivacyNoticeWindow>(parent,
        new Look("PrivacyNoticeWindow", MenuLayout.ModalDepth - 2f, 0.6f, 700, PanelWidth, PanelHeight, -30f, T(TitleId), 90f, TextAlignment.Left, 0.8f));
}
