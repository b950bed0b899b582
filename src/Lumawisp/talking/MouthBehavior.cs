using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Talking;

/// <summary>Opens and closes a sticker's mouth with the microphone level while its target talks.</summary>
public sealed class MouthBehavior : Component, ITarget<TargetBehavior>
{
    public Node mouth = null!;
    private TargetBehavior? currTarget;
    private float minHeight;
    private float maxHeight;
    private float minWidth;
    private float maxWidth;
    private Vector3 mouthSize = Vector3.One;

    public MouthBehavior() => SetLimits();

    public void Init(TargetBehavior targetBehavior)
    {
        currTarget = targetBehavior;
        SetLimits();
    }

    /// <summary>
    /// The limits come from the creation value of <see cref="mouthSize"/>; they are also set at creation, so
    /// a mouth whose target never came shows the closed mouth instead of collapsing to nothing.
    /// </summary>
    private void SetLimits()
    {
        minHeight = mouthSize.X / 4.5f;
        maxHeight = mouthSize.X;
        minWidth = mouthSize.Y / 1.25f;
        maxWidth = mouthSize.Y;
    }

    /// <summary>
    /// Out of view the mouth is not updated; shown again it starts closed, as it would have relaxed to
    /// while its picture was not talking.
    /// </summary>
    protected override void OnEnable() => mouth.LocalScale = new Vector3(maxWidth, minHeight, mouth.LocalScale.Z);

    protected override void Update()
    {
        var v = Scene.App.AudioRecorder.GetVolume();
        var volume = v.volume;
        var min = v.min;
        var max = v.max;
        if (currTarget is { isTalking: true } && volume > min)
        {
            mouthSize.Y = Clamp(minHeight + (volume + min) * ((maxHeight - minHeight) / (max + min)), minHeight, maxHeight);
            mouthSize.X = Clamp(maxWidth + (volume + min) * ((minWidth - maxWidth) / (min + max)), minWidth, maxWidth);
        }
        else
        {
            mouthSize.X = maxWidth;
            mouthSize.Y = minHeight;
        }
        mouth.LocalScale = Vector3.Lerp(mouth.LocalScale, mouthSize, Math.Clamp(Scene.Time.DeltaTime * 20f, 0f, 1f));
    }

    private static float Clamp(float value, float lo, float hi) => value < lo ? lo : value > hi ? hi : value;

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["talking"] = currTarget?.isTalking ?? false;
        state["mouthScale"] = new[] { mouth.LocalScale.X, mouth.LocalScale.Y };
    }
}
