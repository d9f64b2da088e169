namespace Tarvik.Game.Core;

/// <summary>An object that reacts to the back key while it is registered with <see cref="EscapeButtonHandler"/>.</summary>
public interface IEscapeBackable
{
    void EscapeButtonAction();
}
