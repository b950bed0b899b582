namespace Lumawisp.Artwork.Stickers;

/// <summary>The built-in stickers in tray order. Each is painted on first use and kept.</summary>
public static class StickerCatalogue
{
    private static readonly (string Name, Lazy<StickerDesign> Design)[] s_entries =
    [
        ("sun", new(SunSticker.Create)),
        ("cat", new(CatSticker.Create)),
        ("frog", new(FrogSticker.Create)),
        ("ghost", new(GhostSticker.Create)),
        ("robot", new(RobotSticker.Create)),
        ("monster", new(MonsterSticker.Create)),
        ("star", new(StarSticker.Create)),
        ("heart", new(HeartSticker.Create)),
        ("flower", new(FlowerSticker.Create)),
        ("cloud", new(CloudSticker.Create)),
        ("rocket", new(RocketSticker.Create)),
        ("fish", new(FishSticker.Create)),
        ("crown", new(CrownSticker.Create)),
        ("rainbow", new(RainbowSticker.Create)),
    ];

    /// <summary>The names in catalogue order, without painting anything.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. s_entries.Select(e => e.Name)];

    /// <summary>Every design in catalogue order; paints those not painted yet, side by side on all cores.</summary>
    public static IReadOnlyList<StickerDesign> All
    {
        get
        {
            Parallel.ForEach(s_entries, e => _ = e.Design.Value);
            return [.. s_entries.Select(e => e.Design.Value)];
        }
    }

    public static bool Contains(string name) => s_entries.Any(e => e.Name == name);

    /// <exception cref="KeyNotFoundException">No built-in sticker has this name.</exception>
    public static StickerDesign Get(string name)
    {
        foreach (var (entryName, design) in s_entries)
        {
            if (entryName == name) return design.Value;
        }
        throw new KeyNotFoundException($"No built-in sticker is called '{name}'.");
    }
}
