using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The pane of the Main entry of the menu's pane table. No way of the menu leads to it (the garage is the root of the
/// back stack, the option bar holds the ways to the options and the profile, the races pane the story mode), so it is an
/// empty pane that the controller registers, deactivates and initialises with the others.
/// </summary>
public class MainPane : Pane
{
}

/// <summary>A menu picture's light flicker; it does nothing when it starts, and its flicker sequences are never started.</summary>
public class MainPicFlasher : Component
{
}
