using System.Globalization;
using System.Text;

namespace Tarvik.Game.Progress;

/// <summary>
/// The saved form of the save map: one JSON object of string members with no whitespace, members in
/// the map's order. The device copy and the cloud copy are compared as texts, so the writer is exact:
/// backspace, tab, line feed, form feed and carriage return as \b \t \n \f \r, the quotation mark and
/// the backslash after a backslash, every other character below 32 or above 126 as \u with four
/// upper-case hex digits of its UTF-16 unit, everything else as it is. A null value is written as "".
/// </summary>
public static class SaveMapJson
{
    /// <summary>The map as its saved text.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string?>> map)
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in map)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, key);
            sb.Append(':');
            AppendString(sb, value ?? "");
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ' || c > '~') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Reads a JSON object whose members are all strings (a null member reads as ""), keeping the
    /// members' order; a key that comes twice keeps its first place and its last value. Anything else
    /// (another kind of value, bad syntax, trailing text) fails with a short reason. Escaped halves of
    /// a surrogate pair that stand alone are kept as they are, so every text the writer makes reads back.
    /// </summary>
    public static bool TryParse(string? text, out OrderedDictionary<string, string?> map, out string error)
    {
        map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        if (text == null)
        {
            error = "no text";
            return false;
        }
        var p = new Parser(text);
        try
        {
            p.SkipWhitespace();
            p.Expect('{');
            p.SkipWhitespace();
            if (!p.TryConsume('}'))
            {
                while (true)
                {
                    p.SkipWhitespace();
                    string key = p.ReadString();
                    p.SkipWhitespace();
                    p.Expect(':');
                    p.SkipWhitespace();
                    string value = p.TryConsumeLiteral("null") ? "" : p.ReadString();
                    map[key] = value;
                    p.SkipWhitespace();
                    if (p.TryConsume(',')) continue;
                    p.Expect('}');
                    break;
                }
            }
            p.SkipWhitespace();
            if (!p.AtEnd) throw new FormatException($"text after the object at {p.Position}");
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            map.Clear();
            error = e.Message;
            return false;
        }
    }

    private sealed class Parser
    {
        private readonly string s;
        private int i;

        public Parser(string s) => this.s = s;

        public bool AtEnd => i >= s.Length;

        public int Position => i;

        public void SkipWhitespace()
        {
            while (i < s.Length && (s[i] == ' ' || s[i] == '\t' || s[i] == '\n' || s[i] == '\r')) i++;
        }

        public void Expect(char c)
        {
            if (!TryConsume(c)) throw new FormatException(AtEnd ? $"'{c}' expected at the end" : $"'{c}' expected at {i}");
        }

        public bool TryConsume(char c)
        {
            if (i < s.Length && s[i] == c)
            {
                i++;
                return true;
            }
            return false;
        }

        public bool TryConsumeLiteral(string literal)
        {
            if (string.CompareOrdinal(s, i, literal, 0, literal.Length) != 0) return false;
            i += literal.Length;
            return true;
        }

        public string ReadString()
        {
            if (!TryConsume('"')) throw new FormatException($"a string expected at {i}");
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw new FormatException("unterminated string");
                char c = s[i++];
                if (c == '"') return sb.ToString();
                if (c < ' ') throw new FormatException($"unescaped control character at {i - 1}");
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (AtEnd) throw new FormatException("unterminated escape");
                char e = s[i++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (i + 4 > s.Length || !int.TryParse(s.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw new FormatException($"bad \\u escape at {i - 2}");
                        sb.Append((char)code);
                        i += 4;
                        break;
                    default: throw new FormatException($"unknown escape '\\{e}' at {i - 2}");
                }
            }
        }
    }
}
