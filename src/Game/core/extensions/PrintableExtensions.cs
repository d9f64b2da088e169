/*
 * Joins the items of a sequence into one text between an opening and an ending. The shorter
 * overloads fill in the horizontal layout or the local ToString as converter, and all lead to the
 * overload that takes both a function and a direction. That one walks the sequence once, writes a
 * separator after each item, then cuts off the last one with the StringBuilder extensions.
 */
using System.Globalization;
using System.Text;

namespace Tarvik.Game.Core;

public enum PrintDir
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Collections as one-line { a, b, c } texts or one element per line, for debug texts and logs.</summary>
public static class PrintableExtensions
{
    public readonly struct Options
    {
        public readonly string opening;
        public readonly string separator;
        public readonly string ending;

        public Options(string opening, string separator, string ending)
        {
            this.opening = opening;
            this.separator = separator;
            this.ending = ending;
        }
    }

    public static readonly Options horizontalOptions = new Options("{ ", ", ", " }");
    public static readonly Options verticalOptions = new Options("{\n  ", ",\n  ", "\n}");

    /// <summary>The item's own text form (invariant for numbers), "null" for a null reference.</summary>
    public static string ToString<T>(T item)
    {
        if (item == null)
            return "null";
        if (item is IFormattable formattable)
            return formattable.ToString(null, CultureInfo.InvariantCulture);
        return item.ToString() ?? "";
    }

    public static string ToPrintableString<T>(this IEnumerable<T>? collection)
    {
        return ToPrintableString(collection, PrintDir.Horizontal);
    }

    public static string ToPrintableString<T>(this IEnumerable<T>? collection, PrintDir dir)
    {
        return ToPrintableString(collection, ToString, dir);
    }

    public static string ToPrintableString<T, TOut>(this IEnumerable<T>? collection, Func<T, TOut> func)
    {
        return ToPrintableString(collection, func, PrintDir.Horizontal);
    }

    public static string ToPrintableString<T, TOut>(this IEnumerable<T>? collection, Func<T, TOut> func, PrintDir dir)
    {
        if (collection == null)
            return "<nullCollection>";

        using IEnumerator<T> enumerator = collection.GetEnumerator();
        // This first MoveNext both detects an empty sequence and moves to the first item, so the
        // loop must read Current before advancing.
        if (!enumerator.MoveNext())
            return "{}";

        Options options = dir != PrintDir.Horizontal ? verticalOptions : horizontalOptions;
        var sb = new StringBuilder(options.opening);
        do
        {
            TOut value = func(enumerator.Current);
            // A null from func adds no text but keeps its separator: results 1, null, 2 give "{ 1,
            // , 2 }". The default converter yields "null" instead.
            if (value != null)
                sb.Append(value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString());
            sb.Append(options.separator);
        }
        while (enumerator.MoveNext());

        sb.RemoveLast(options.separator.Length);
        // This also strips white space ending the last item's text. If a single item gives empty
        // text, "{ " shrinks to "{" and the result is "{ }".
        sb.TrimEnd();
        sb.Append(options.ending);
        return sb.ToString();
    }
}
