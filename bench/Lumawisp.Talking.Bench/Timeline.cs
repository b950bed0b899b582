using Lumawisp.Engine;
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
    public const float Closed = 1 / 4.5f;

    /// <summary>The capture loop looks every few milliseconds: a buffer waits up to that long.</summary>
    public const double PollDelay = 0.003;

    private readonly Scene _scene = new();
    private readonly AudioRecorder _recorder;
    private readonly Node _mouth;
    private float[] _sound;
    private long _next;
    private long _soundStart;
    private readonly float _mouthFrame;

    /// <param name="smoothed">False: frames of 0.05 s for the mouth, so its scale is the level's target at once.</param>
    public Timeline(float[] sound, bool smoothed = true)
    {
        _mouthFrame = smoothed ? FrameTime : 0.05f;
        _sound = sound;
        var node = _scene.CreateNode("Managers");
        _recorder = node.AddComponent(new AudioRecorder { MaxMult = TalkingBuilder.MAX_MULT, MinMult = TalkingBuilder.MIN_MULT, VolMult = TalkingBuilder.VOL_MULT, FloorMult = TalkingBuilder.FLOOR_MULT });
        var target = _scene.CreateNode("Target").AddComponent(new TargetBehavior { isTalking = true });
        var sticker = _scene.CreateNode("Sticker");
        _mouth = _scene.CreateNode("Mouth", sticker);
        _mouth.LocalScale = new System.Numerics.Vector3(1, Closed, 1);
        sticker.AddComponent(new MouthBehavior { mouth = _mouth }).Init(target);
    }

    public float Height => _mouth.LocalScale.Y;

    /// <summary>How far the mouth is open: 0 closed, 1 fully open.</summary>
    public float Openness => (Height - Closed) / (1 - Closed);

    /// <summary>From the next buffer on, another sound plays (from its start); frame times go on.</summary>
    public void Play(float[] sound)
    {
        _sound = sound;
        _soundStart = _next;
    }

    /// <summary>Runs up to a time, delivering every buffer complete by then; then one frame.</summary>
    public void Frame(double now)
    {
        while ((_next + 1) * (double)Buffer / Sounds.Rate + PollDelay <= now)
        {
            var buffer = new float[Buffer];
            var from = (_next - _soundStart) * Buffer;
            for (var i = 0; i < Buffer; i++) buffer[i] = _sound[(from + i) % _sound.Length];
            _recorder.OnSampleBuffer(buffer, Sounds.Rate, 1, 0);
            _next++;
        }
        _scene.Step(_mouthFrame);
    }

    public void Dispose() => _scene.UnloadAll();
}
