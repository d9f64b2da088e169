using System.Text;

namespace Tarvik.Game.Core;

public static class StringExtensions
{
    /// <summary>The first n - 3 characters and "..." when the text is longer than n; otherwise the text.</summary>
    public static string ShortenTo(this string stringToShorten, int shortenedLength)
    {
        if (shortenedLength < stringToShorten.Length)
            return stringToShorten.Substring(0, shortenedLength - 3) + "...";
        return stringToShorten;
    }

    /// <summary>
    /// Breaks the text into lines of about <paramref name="fitLength"/> characters: at the last
    /// line feed of a window (when <paramref name="checkForNewlines"/>), else at its last blank,
    /// else by a hyphen and a line feed.
    /// </summary>
    public static string FitIn(this string stringToFit, int fitLength, bool checkForNewlines)
    {
        if (fitLength < 1)
            throw new ArgumentOutOfRangeException(nameof(fitLength), fitLength, "fitLength must be at least 1");

        var sb = new StringBuilder(stringToFit);
        int start = 0;
        while (sb.Length - start > fitLength)
        {
            int end = start + fitLength;
            if (checkForNewlines && TryFindBackwards(sb, '\n', end, start, out int newline))
            {
                start = newline;
                continue;
            }
            if (TryFindBackwards(sb, ' ', end, start, out int blank))
            {
                sb[blank] = '\n';
                start = blank;
                continue;
            }
            // Below three characters a hyphenated window never shrinks the rest of the text.
            if (fitLength < 3)
                throw new ArgumentOutOfRangeException(nameof(fitLength), fitLength, "a word longer than the line needs fitLength of at least 3");
            sb.Insert(end - 1, "-\n");
            start = end;
        }
        return sb.ToString();
    }

    private static bool TryFindBackwards(StringBuilder sb, char c, int from, int downToExclusive, out int position)
    {
        for (int p = from; p > downToExclusive; p--)
        {
            if (sb[p] == c)
            {
                position = p;
                return true;
            }
        }
        position = -1;
        return false;
    }
}
