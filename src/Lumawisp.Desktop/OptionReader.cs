namespace Lumawisp.Desktop;

/// <summary>
/// Walks the words of a command line. An option's value is the next word and never a word that is
/// an option itself, so "--out --data-dir D" is a missing file name, not a file named "--data-dir".
/// </summary>
internal sealed class OptionReader(IReadOnlyList<string> args)
{
    private int _next;

    /// <summary>The next word, or null after the last.</summary>
    public string? Next() => _next < args.Count ? args[_next++] : null;

    /// <summary>The word after <paramref name="option"/>; refused when there is none or it is an option.</summary>
    public string Value(string option)
    {
        if (_next >= args.Count || args[_next].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{option} needs a value.");
        return args[_next++];
    }

    /// <summary>A value that names a file: refused when empty too.</summary>
    public string FileName(string option)
    {
        var value = Value(option);
        return value.Length > 0 ? value : throw new UsageException($"{option} needs a file name.");
    }
}
