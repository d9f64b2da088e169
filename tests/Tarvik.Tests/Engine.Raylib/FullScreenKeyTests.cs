/*
 * Builds an input frame by hand, passes it to RaylibHost.TakeFullScreenToggle, and checks both the
 * returned answer and what the call left in the frame's pressed keys.
 */
using Tarvik.Engine;
using Tarvik.Engine.Raylib;

namespace Tarvik.Tests.Engine.Raylib;

public class FullScreenKeyTests
{
    [Theory]
    [InlineData(new[] { Key.F11 }, new Key[0], true, false)]
    [InlineData(new[] { Key.Enter }, new[] { Key.LeftAlt, Key.Enter }, true, false)]
    [InlineData(new[] { Key.Enter }, new[] { Key.RightAlt, Key.Enter }, true, false)]
    [InlineData(new[] { Key.Enter }, new[] { Key.Enter }, false, true)]
    [InlineData(new[] { Key.F10 }, new Key[0], false, false)]
    public void F11_or_Alt_Enter_switches_full_screen_and_that_Enter_never_reaches_the_game(Key[] pressed, Key[] held, bool toggles, bool gameSeesEnter)
    {
        var frame = new InputFrame();
        foreach (var k in pressed) frame.pressed.Add(k);
        foreach (var k in held) frame.held.Add(k);
        Assert.Equal(toggles, RaylibHost.TakeFullScreenToggle(frame));
        // Read after the call, because the call itself takes Enter out of pressed when Alt is
        // held.
        Assert.Equal(gameSeesEnter, frame.pressed.Contains(Key.Enter));
    }
}
