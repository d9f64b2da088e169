/*
 * Cuts characters off the end of a StringBuilder in place by lowering its Length, or passes the
 * builder to an IAppendable and returns what that gives back.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Tarvik.Game.Core;

public static class StringBuilderExtensions
{
    public static StringBuilder RemoveLast(this StringBuilder builder)
    {
        if (builder.Length > 0)
            builder.Length--;
        return builder;
    }

    public static StringBuilder RemoveLast(this StringBuilder builder, int count)
    {
        // All or nothing: a negative count or one above the length leaves the builder unchanged,
        // so removing 3 from "ab" keeps "ab".
        if (count >= 0 && builder.Length >= count)
            builder.Length -= count;
        return builder;
    }

    /// <summary>Removes every white-space character (Unicode sense) at the end.</summary>
    [return: NotNullIfNotNull(nameof(sb))]
    public static StringBuilder? TrimEnd(this StringBuilder? sb)
    {
        if (sb == null || sb.Length == 0)
            return sb;
        int end = sb.Length;
        while (end > 0 && char.IsWhiteSpace(sb[end - 1]))
            end--;
        sb.Length = end;
        return sb;
    }

    public static StringBuilder AppendExtended(this StringBuilder builder, IAppendable appendable)
    {
        return appendable.AppendTo(builder);
    }
}
