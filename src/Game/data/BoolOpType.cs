namespace Tarvik.Game.Data;

/// <summary>A threshold comparison of the designers' tables.</summary>
public enum BoolOpType
{
    Ignored = 0,
    Equal = 1,
    NotEqual = 2,
    Greater = 3,
    GreaterEqual = 4,
    Lesser = 5,
    LesserEqual = 6,
}
