using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

public sealed class MouthTests : IDisposable
{
    private const float MinHeight = 1f / 4.5f;
    private const float MinWidth = 0.8f;
    private readonly TalkingScene _s = new(targets: 1);

    public MouthTests()
    {
        _s.Find(0);
        _s.T.Step();
    }

    public void Dispose() => _s.Dispose();

    private Node Mouth => _s.Targets[0].itemParent.GetChild(0).Find("Mouth")!;

    private void SetLevel(float volume, float min, float max)
    {
        var v = _s.Level;
        (v.volume, v.min, v.max) = (volume, min, max);
    }

    private static void Near(Vector2 expected, Vector3 actual, string why)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-5f && MathF.Abs(expected.Y - actual.Y) < 1e-5f,
            $"{why}: the mouth's scale is ({actual.X}, {actual.Y}), not ({expected.X}, {expected.Y})");
    }

    [Theory]
    [InlineData("below the lower reference", 0.1f, 0.2f, 1f)]
    [InlineData("at the lower reference", 0.2f, 0.2f, 1f)]
    [InlineData("silence", 0f, 0f, 0f)]
    public void A_talking_target_at_or_below_the_lower_reference_shows_the_closed_mouth(string name, float volume, float min, float max)
    {
        SetLevel(0.5f, 0, 0.4f);
        _s.T.Step(1, 0.05f);
        SetLevel(volume, min, max);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(1, MinHeight), Mouth.LocalScale, name);
    }

    [Theory]
    [InlineData("volume at max opens fully", 0.8f, 0.2f, 0.8f, 1f, MinWidth)]
    [InlineData("max + min = 0 opens fully", 0.1f, 0f, 0f, 1f, MinWidth)]
    // height: 1/4.5 + 0.5 × (1 − 1/4.5) / 1.2; width: 1 + 0.5 × (0.8 − 1) / 1.2.
    [InlineData("the sums, not differences", 0.3f, 0.2f, 1f, MinHeight + 0.5f * (1 - MinHeight) / 1.2f, 1 + 0.5f * (MinWidth - 1) / 1.2f)]
    public void The_mouth_opens_with_the_level_above_the_lower_reference(string name, float volume, float min, float max, float height, float width)
    {
        SetLevel(volume, min, max);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(width, height), Mouth.LocalScale, name);
    }

    [Fact]
    public void A_target_that_stops_talking_relaxes_over_frames()
    {
        SetLevel(1, 0, 1);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(MinWidth, 1), Mouth.LocalScale, "open");
        // The talk passes on while the picture stays in view (a lost picture's content is not updated at all).
        _s.Targets[0].isTalking = false;
        var heights = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            _s.T.Step();
            heights.Add(Mouth.LocalScale.Y);
        }
        // 1/30 s × 20 = 2/3 of the way each frame: not closed at once, closed within a few frames.
        Assert.True(heights[0] > MinHeight + 0.2f, $"jumped shut: {heights[0]}");
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", heights));
        Near(new Vector2(1, MinHeight), Mouth.LocalScale, "after 12 frames");
    }

    [Fact]
    public void Only_the_talking_target_moves_its_mouth()
    {
        _s.Targets[0].isTalking = false;
        SetLevel(1, 0, 1);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(1, MinHeight), Mouth.LocalScale, "not talking");
    }

    [Fact]
    public void A_mouth_whose_Init_never_ran_shows_the_closed_mouth_without_failing()
    {
        var node = _s.T.Scene.CreateNode("Loose");
        var mouth = _s.T.Scene.CreateNode("Mouth", node);
        mouth.LocalScale = new Vector3(0.5f, 0.5f, 1);
        node.AddComponent(new MouthBehavior { mouth = mouth });
        SetLevel(1, 0, 1);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(1, MinHeight), mouth.LocalScale, "no target");
    }

    /// <summary>A 1024-sample buffer of a tone (about 860 Hz) at an amplitude, over optional noise.</summary>
    private static float[] Tone(float amplitude, Random? noise = null, float noiseAmplitude = 0) =>
        [.. Enumerable.Range(0, 1024).Select(i => amplitude * MathF.Sin(2 * MathF.PI * 20 * i / 1024) + noiseAmplitude * (float)((noise?.NextDouble() ?? 0.5) * 2 - 1))];

    /// <summary>The mouth's height after one buffer, shown at once (a frame of 0.05 s skips the easing).</summary>
    private float HeightAfter(float[] buffer)
    {
        _s.Mic.Deliver(buffer);
        _s.T.Step(1, 0.05f);
        return Mouth.LocalScale.Y;
    }

    /// <summary>
    /// Regression: the upper reference came from the window's quietest levels, which are silence between
    /// words, so it stayed below the lower one and every opening went all the way.
    /// </summary>
    [Fact]
    public void After_speech_with_pauses_the_mouth_opens_in_proportion_to_the_loudness()
    {
        // Syllables rising and falling to a peak of 0.5, then a pause: eight seconds of them.
        float[] syllables = [0.15f, 0.3f, 0.5f, 0.3f, 0, 0, 0, 0];
        for (var i = 0; i < 344; i++) _s.Mic.Deliver(Tone(syllables[i % syllables.Length]));
        // From silence to twice the peak, quietest first so that no louder buffer has raised the window yet.
        var loudness = new[] { 0f, 0.15f, 0.3f, 0.5f, 1f };
        var heights = loudness.Select(a => HeightAfter(Tone(a))).ToArray();
        var seen = string.Join(", ", loudness.Zip(heights, (a, h) => $"{a}: {h:0.000}"));

        Assert.True(MathF.Abs(heights[0] - MinHeight) < 1e-5f, $"silence is shut: {seen}");
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First), $"never less open when louder: {seen}");
        Assert.True(heights[1] > MinHeight + 0.05f && heights[1] < heights[2] && heights[2] < 0.9f, $"quiet speech opens part-way, more when louder: {seen}");
        Assert.True(heights[4] > 1 - 1e-5f, $"loud speech opens fully: {seen}");
    }

    [Fact]
    public void Steady_noise_alone_keeps_the_mouth_shut_and_a_voice_over_it_opens_it()
    {
        var noise = new Random(5);
        for (var i = 0; i < 200; i++) _s.Mic.Deliver(Tone(0, noise, 0.02f));
        Assert.True(MathF.Abs(HeightAfter(Tone(0, noise, 0.02f)) - MinHeight) < 1e-5f, $"noise: height {Mouth.LocalScale.Y}");
        Assert.True(HeightAfter(Tone(0.5f, noise, 0.02f)) > 0.9f, $"a voice over the noise: height {Mouth.LocalScale.Y}");
    }

    [Fact]
    public void Speech_through_the_microphone_opens_the_mouth_and_silence_closes_it()
    {
        var random = new Random(3);
        float[] Noise(float amplitude) => [.. Enumerable.Range(0, 1024).Select(_ => amplitude * (float)(random.NextDouble() * 2 - 1))];
        // A quiet start, then words and pauses all as loud: a word as loud as the loudest opens fully.
        for (var i = 0; i < 40; i++) _s.Mic.Deliver(i % 8 >= 4 ? Noise(0.4f) : new float[1024]);
        _s.Mic.Deliver(Noise(0.4f));
        _s.T.Step(1, 0.05f);
        Assert.True(Mouth.LocalScale.Y > 0.9f, $"speech: height {Mouth.LocalScale.Y}");
        _s.Mic.Deliver(new float[1024]);
        _s.T.Step(1, 0.05f);
        Near(new Vector2(1, MinHeight), Mouth.LocalScale, "silence");
    }
}
