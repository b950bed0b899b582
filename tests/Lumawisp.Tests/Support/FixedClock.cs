using Lumawisp.Engine;

namespace Lumawisp.Tests.Support;

/// <summary>A wall clock that stands still unless the test moves it.</summary>
public sealed class FixedClock : IWallClock
{
    public DateTime Now { get; set; } = new(2026, 12, 23, 10, 30, 0, DateTimeKind.Local);
}
