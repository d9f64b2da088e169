using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>Base of the full-screen menu panes.</summary>
public class Pane : Component, IEscapeBackable
{
    public virtual void EscapeButtonAction()
    {
    }
}
