using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// The one component of class T that the rest of the app reaches through <see cref="Instance"/>.
/// A later T destroys its own node; a destroyed instance reads as none.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? s_instance;

    public static T? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    /// <summary>Registration step.</summary>
    protected override void Awake()
    {
        if (Instance == null) s_instance = (T)this;
        if (!Scene.App.Register((T)this) || s_instance != this) Scene.Destroy(Node);
    }
}
