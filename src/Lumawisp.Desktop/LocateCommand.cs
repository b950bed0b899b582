using Lumawisp.Tracking;
using Lumawisp.Tracking.Locating;

namespace Lumawisp.Desktop;

/// <summary><c>lumawisp locate --target IMAGE --frame IMAGE</c>: finds a picture in a frame and prints one JSON object.</summary>
public static class LocateCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        string? target = null, frame = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--target": target = Value(); break;
                case "--frame": frame = Value(); break;
                default: throw new UsageException($"Unknown option '{args[i]}' for locate. Use: locate --target IMAGE --frame IMAGE");
            }
        }
        if (target == null || frame == null) throw new UsageException("locate needs --target IMAGE and --frame IMAGE.");
        try
        {
            Console.WriteLine(TargetLocator.Locate(target, frame).ToJson());
            return 0;
        }
        catch (ImageLoadException ex)
        {
            Console.Error.WriteLine($"lumawisp: {ex.Message}");
            return 2;
        }
    }
}
