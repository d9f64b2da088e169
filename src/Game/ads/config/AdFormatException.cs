namespace Qelvo.Ads.Internal;

/// <summary>
/// A rule set or a stored counter set whose text cannot be read: not JSON, truncated, nested too deeply, or with a
/// member of the wrong type. The whole text is refused; nothing partly read is kept.
/// </summary>
public sealed class AdFormatException : Exception
{
    public AdFormatException(string message)
        : base(message)
    {
    }

    public AdFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A counter asked for with the other scope than the one it was created with.</summary>
public sealed class AdCounterScopeException : Exception
{
    public AdCounterScopeException(string message)
        : base(message)
    {
    }
}
