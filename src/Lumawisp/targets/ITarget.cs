namespace Lumawisp.Targets;

/// <summary>A sticker component that needs to know the tracked target it is shown on.</summary>
public interface ITarget<in T>
{
    void Init(T target);
}
