using System.Globalization;
using System.Text;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// One JSON object as text, written as System.Text.Json writes it (its default escaping, numbers in
/// their shortest round-trip form) without loading it: a locate process is short, and the JSON
/// library's own start cost more than writing a line.
/// </summary>
internal sealed class JsonLine
{
    private readonly StringBuilder text = new("{", 512);
    private bool first = true;

    public JsonLine String(string name, string value)
    {
        Name(name);
        Quoted(value);
        return this;
    }

    public JsonLine Bool(string name, bool value)
    {
        Name(name);
        text.Append(value ? "true" : "false");
        return this;
    }

    public JsonLine Number(string name, double value)
    {
        Name(name);
        Number(value);
        return this;
    }

    public JsonLine Numbers(string name, IEnumerable<double[]> rows)
    {
        Name(name);
        text.Append('[');
        var firstRow = true;
        foreach (var row in rows)
        {
            text.Append(firstRow ? "" : ",");
            firstRow = false;
            Numbers(row);
        }

        text.Append(']');
        return this;
    }

    public JsonLine Numbers(string name, double[] values)
    {
        Name(name);
        Numbers(values);
        return this;
    }

    public override string ToString() => text.ToString() + "}";

    private void Name(string name)
    {
        text.Append(first ? "" : ",");
        first = false;
        Quoted(name);
        text.Append(':');
    }

    private void Numbers(double[] values)
    {
        text.Append('[');
        for (var i = 0; i < values.Length; i++)
        {
            text.Append(i == 0 ? "" : ",");
            Number(values[i]);
        }

        text.Append(']');
    }

    private void Number(double value)
    {
        if (!double.IsFinite(value))
        {
            // As the JSON library: such a number has no JSON text.
            throw new ArgumentException($"{value} cannot be written as a JSON number.", nameof(value));
        }

        text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Printable ASCII as it is, except what the library escapes for HTML; everything else as \uXXXX.</summary>
    private void Quoted(string value)
    {
        text.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case >= ' ' and < '\u007f' and not ('"' or '&' or '\'' or '+' or '<' or '>' or '`'): text.Append(c); break;
                default:
                    var pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
                    if (pair)
                    {
                        Escape(c);
                        Escape(value[++i]);
                    }
                    else
                    {
                        // A lone half of a pair is no character: the library writes the replacement character.
                        Escape(char.IsSurrogate(c) ? '\uFFFD' : c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

    private void Escape(char c) => text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
}
