using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Talking;

/// <summary>
/// Keeps which recognised target talks: the first one found, then the next still recognised when it
/// is lost, or the one the user taps.
/// </summary>
public sealed class TalkingManager : Singleton<TalkingManager>, ITrackingListener
{
    public const string PLAYER_TAG = "Player";

    private TargetBehavior? _talkingObject;
    /// <summary>The scene's main camera (the AR camera). Set in the scene.</summary>
    public CameraView mainCamera = null!;
    public int fingerID;

    /// <summary>The talking target; one whose node has been destroyed counts as none.</summary>
    public TargetBehavior? talkingObject
    {
        get => _talkingObject is { IsDestroyed: false } t && !t.Node.IsDestroyPending ? t : null;
        private set => _talkingObject = value;
    }

    public void OnTrackingFound(TargetBehavior target)
    {
        if (talkingObject == null) SetTalkingObject(target);
    }

    public void OnTrackingLost(TargetBehavior target)
    {
        if (target != talkingObject) return;
        target.isTalking = false;
        talkingObject = null;
        foreach (var other in Scene.App.TargetManager.GetAllTargets())
        {
            if (other == target || !other.isTracking) continue;
            other.isTalking = true;
            talkingObject = other;
            return;
        }
    }

    public void SetTalkingObject(TargetBehavior target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var entry in Scene.App.TargetManager.GetAllTargets()) entry.isTalking = false;
        talkingObject = target;
        target.isTalking = true;
    }

    public void Raycast(Vector2 pos)
    {
        if (mainCamera.ScreenPointToRay(pos) is not { } ray) return;
        // The AR camera's world: the edit canvas's sticker colliders are the UI camera's, not its.
        if (Scene.Physics.Raycast(ray, float.PositiveInfinity, c => c.Node.GetComponentInParent<Canvas>() == null) is not { } hit) return;
        var node = hit.Collider.Node;
        if (node.Tag == PLAYER_TAG && node.GetComponent<TargetBehavior>() is { } target) SetTalkingObject(target);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetPointerDown(0))
        {
            if (Scene.Ui.IsPointerOverUi(input.Pointer(fingerID).Position)) return;
            Raycast(input.PointerPosition);
        }
        // The second finger going down: a touch that exists, the newest one.
        if (input.GetPointerDown(1) && input.TouchCount > 0) Raycast(input.Touches[^1].Position);
    }

    public override void DumpState(IDictionary<string, object?> state) =>
        state["talkingObject"] = talkingObject?.savedTarget.targetFileName;
}
