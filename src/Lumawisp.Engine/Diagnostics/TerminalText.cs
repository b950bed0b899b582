using System.Globalization;
using System.Text;

namespace Lumawisp.Engine;

/// <summary>Text from outside (a script line, a file name) made safe to print: control characters escaped, long text cut.</summary>
public static class TerminalText
{
    /// <summary>Control characters as \xNN (\u{NNNN} above 0xff), so escape codes never reach the terminal.</summary>
    public static string Safe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(IsControl)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!IsControl(c)) sb.Append(c);
            else if (c <= 0xff) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u{").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)).Append('}');
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="max"/> characters of the text, cut with "…", then made safe.</summary>
    public static string Excerpt(string text, int max = 80)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= max) return Safe(text);
        var cut = char.IsHighSurrogate(text[max - 2]) ? max - 2 : max - 1;
        return Safe(text[..cut] + "…");
    }

    // Bidirectional overrides can reorder what the terminal shows, so they count as control characters here.
    private static bool IsControl(char c) => char.IsControl(c) || c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';
}
