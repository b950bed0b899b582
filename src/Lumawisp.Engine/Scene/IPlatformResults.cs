namespace Lumawisp.Engine;

/// <summary>A component that takes results from a platform thread once per frame, on the main thread.</summary>
public interface IPlatformResults
{
    void DeliverPlatformResults();
}
