#if DEVELOPER_BUILD
using Tarvik.Engine;

namespace Qelvo.Ads;

/// <summary>
/// The placeholder of a shown mock ad, drawn with the developer GUI in front of its other widgets: an interstitial is one
/// full-screen button that closes it; a rewarded video a full-screen box with "Success" (the reward) at the top left and
/// "Failure" (no reward) at the top right. While it is up the game takes no input: the frame's input goes to it alone.
/// </summary>
public sealed class MockAd : Component, IDevGui
{
    public string adId = "";
    public bool isRewarded;
    public MockAdSetter? setter;

    /// <summary>The text of the placeholder: the GUI's button text at 30 px, bold.</summary>
    public static readonly GuiTextStyle TextStyle = GuiTextStyle.LikeButton(30f, true);

    private World? world;
    private bool closed;

    protected override void Awake()
    {
        world = World.Current;
        world.BeforeUpdate += TakeInput;
    }

    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        if (world != null) world.BeforeUpdate -= TakeInput;
        world = null;
    }

    // The whole frame's input is the placeholder's: the GUI pass keeps it, the game sees an empty frame.
    private void TakeInput()
    {
        if (world == null || closed) return;
        var f = world.InputFrame;
        DevGui.HoldFrameInput(f);
        f.touches.Clear();
        f.pressed.Clear();
        f.held.Clear();
        f.released.Clear();
        f.typed.Clear();
        f.mouseHeld = false;
        f.mouseWheel = 0f;
    }

    public void OnGUI()
    {
        if (closed) return;
        DevGui.depth = -1;
        float w = Screen.width, h = Screen.height;
        var screen = new PixelRect(0f, 0f, w, h);
        if (!isRewarded)
        {
            if (DevGui.Button(screen, "This is an interstitial\nAd unit: " + adId, TextStyle)) Close(true);
            return;
        }
        DevGui.Box(screen, "This is a rewarded vid\nAd unit: " + adId, TextStyle);
        if (DevGui.Button(new PixelRect(0f, 0f, w / 2f, h / 5f), "Success")) Close(true);
        else if (DevGui.Button(new PixelRect(w / 2f, 0f, w / 2f, h / 5f), "Failure")) Close(false);
    }

    /// <summary>One of the buttons: the setter hears of the close, and the placeholder goes.</summary>
    public void Close(bool result)
    {
        if (closed) return;
        closed = true;
        Leave();
        setter?.AdClosed(adId, result);
        if (gameObject.IsAlive()) Destroy(gameObject);
    }
}
#endif
