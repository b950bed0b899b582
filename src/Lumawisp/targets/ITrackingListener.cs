namespace Lumawisp.Targets;

/// <summary>The part of the app that follows which tracked targets the camera sees (the talking characters).</summary>
public interface ITrackingListener
{
    void OnTrackingFound(TargetBehavior target);
    void OnTrackingLost(TargetBehavior target);
}
