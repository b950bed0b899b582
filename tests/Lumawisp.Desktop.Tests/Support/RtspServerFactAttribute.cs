namespace Lumawisp.Desktop.Tests.Support;

/// <summary>A fact that serves an RTSP stream (and reads it with ffmpeg); skipped, with the reason, where it cannot.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RtspServerFactAttribute : FactAttribute
{
    public RtspServerFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        Skip = !path.Any(p => File.Exists(Path.Join(p, "ffmpeg"))) ? "ffmpeg not installed" : PhoneStream.RtspMissing();
    }
}
