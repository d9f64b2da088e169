#if DEVELOPER_BUILD
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

/// <summary>Headless GUI passes with a scripted mouse, speaking in the debug grid's cells.</summary>
public sealed class ScriptedMouse
{
    private readonly GameWorld game;
    private readonly MouseFinger finger = new();

    public ScriptedMouse(GameWorld game) => this.game = game;

    /// <summary>One frame with the mouse at a pixel (from the top left), then the GUI pass.</summary>
    public IReadOnlyList<GuiCommand> Frame(float x, float y, bool down)
    {
        var f = game.World.InputFrame;
        f.Clear();
        f.mousePosition = new Vector2(x, Screen.height - y);
        f.mouseHeld = down;
        if (finger.Next(down, f.mousePosition) is { } t) f.touches.Add(t);
        game.Step();
        return DevGui.RunPass(game.World);
    }

    /// <summary>Presses and releases the middle of a cell; returns the commands of the release pass, in which the click acts.</summary>
    public IReadOnlyList<GuiCommand> Click(int column, int row)
    {
        var c = GUIGrid.Rect(column, row).center;
        Frame(c.X, c.Y, true);
        return Frame(c.X, c.Y, false);
    }

    /// <summary>A pass with the mouse resting far from every widget.</summary>
    public IReadOnlyList<GuiCommand> Idle() => Frame(-50, -50, false);
}
#endif
