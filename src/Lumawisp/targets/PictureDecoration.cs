namespace Lumawisp.Targets;

/// <summary>How much decoration a picture carries: what a delete would take with it.</summary>
public readonly record struct PictureDecoration(int Stickers, int Lines)
{
    public const string DELETE_TITLE = "Delete this picture?";

    public bool IsEmpty => Stickers == 0 && Lines == 0;

    public static PictureDecoration Of(IReadOnlyCollection<Item> items, IEnumerable<Layer> layers) =>
        new(items.Count, layers.Sum(l => l.lines.Count));

    public static PictureDecoration Of(SavedTarget target) => Of(target.items, target.layers);

    /// <summary>"Picture 2 and its 3 stickers and 1 line will be deleted."</summary>
    public string DeleteText(string picture)
    {
        var parts = new List<string>();
        if (Stickers > 0) parts.Add(Count(Stickers, "sticker"));
        if (Lines > 0) parts.Add(Count(Lines, "line"));
        return parts.Count == 0 ? $"{picture} will be deleted." : $"{picture} and its {string.Join(" and ", parts)} will be deleted.";
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
