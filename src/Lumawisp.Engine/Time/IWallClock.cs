namespace Lumawisp.Engine;

/// <summary>The local date and time, for names made from it; tests give a fixed one.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime Now => DateTime.Now;
}
