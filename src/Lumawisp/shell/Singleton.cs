using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// A component of which a scene has one: it registers itself with its scene's
/// <see cref="AppServices"/> when it is created, where the rest of the scene reads it
/// (<c>Scene.App.X</c>). A later T in the same scene destroys its own node; a destroyed instance
/// reads as none, and the next T created registers. Each scene has its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>Registration step.</summary>
    protected override void Awake()
    {
        if (!Scene.App.Register((T)this)) Scene.Destroy(Node);
    }
}
