using Lumawisp.Engine;
using Lumawisp.SceneSetup;
using Lumawisp.Talking;
using Lumawisp.Targets;

/// <summary>
/// A talking mouth with the app's multipliers, fed a sound in simulated real time: 1024-sample buffers
/// as the capture thread delivers them (plus its polling delay), frames at 30 per second.
/// </summary>
internal sealed class Timeline
{
    public const int Buffer = 1024;
    public const float FrameTime = 1f / 30f;

    /// <summary>The capture loop looks every few milliseconds: a buffer waits up to that long.</summary>
    public const double PollDelay = 0.003;

    private readonly Scene _scene = new();
    private readonly AudioRecorder _recorder;
    private readonly Node _mouth;
    private readonly float[] _sound;
    private int _next;

    public Timeline(float[] sound)
    {
        _sound = sound;
        var node = _scene.CreateNode("Managers");
        _recorder = node.AddComponent(new AudioRecorder { MaxMult = TalkingBuilder.MAX_MULT, MinMult = TalkingBuilder.MIN_MULT, VolMult = TalkingBuilder.VOL_MULT });
        var target = _scene.CreateNode("Target").AddComponent(new TargetBehavior { isTalking = true });
        var sticker = _scene.CreateNode("Sticker");
        _mouth = _scene.CreateNode("Mouth", sticker);
        _mouth.LocalScale = new System.Numerics.Vector3(1, 1 / 4.5f, 1);
        sticker.AddComponent(new MouthBehavior { mouth = _mouth }).Init(target);
    }

    public float Height => _mouth.LocalScale.Y;

    /// <summary>Runs up to a time, delivering every buffer complete by then; then one frame.</summary>
    public void Frame(double now)
    {
        while ((_next + 1) * (double)Buffer / Sounds.Rate + PollDelay <= now)
        {
            var buffer = new float[Buffer];
            for (var i = 0; i < Buffer; i++) buffer[i] = _sound[(_next * Buffer + i) % _sound.Length];
            _recorder.OnSampleBuffer(buffer, Sounds.Rate, 1, 0);
            _next++;
        }
        _scene.Step(FrameTime);
    }

    public void Dispose() => _scene.UnloadAll();
}
