using Lumawisp.Engine;

namespace Lumawisp.Platform;

/// <summary>Makes the scene's AR tracker; the host chooses the implementation.</summary>
public interface IArPlatform
{
    /// <summary>Adds the AR tracker component to the node.</summary>
    IArTracker AddTracker(Node node);
}
