/*
 * Adds a smooth offset to each of a pose's six values, computed from the time alone. The
 * constructor draws the sines from the seed and nothing changes afterwards, so equal seed, pose
 * and time give an equal result.
 */
namespace Lumawisp.Tracking.Desk;

/// <summary>Slow smooth wobble of a hand holding a phone: sums of a few sines with seeded frequencies and phases.</summary>
internal sealed class HandSway
{
    private const double PositionAmplitude = 0.003;
    private const double AngleAmplitude = 0.3;
    private readonly double[] frequencies = new double[18];
    private readonly double[] phases = new double[18];

    public HandSway(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < frequencies.Length; i++)
        {
            // From 0.08 up to 0.48 cycles a second, so one swing takes about 2 to 12.5 seconds.
            frequencies[i] = 0.08 + (random.NextDouble() * 0.4);
            phases[i] = random.NextDouble() * 2 * Math.PI;
        }
    }

    public DeskPose Apply(DeskPose pose, double time) => new(
        pose.X + (PositionAmplitude * Wave(0, time)),
        pose.Y + (PositionAmplitude * Wave(1, time)),
        pose.Z + (PositionAmplitude * Wave(2, time)),
        pose.Yaw + (AngleAmplitude * Wave(3, time)),
        pose.Pitch + (AngleAmplitude * Wave(4, time)),
        pose.Roll + (AngleAmplitude * Wave(5, time)));

    private double Wave(int axis, double t)
    {
        var sum = 0.0;
        for (var k = 0; k < 3; k++)
        {
            // Each axis has three sines of its own: axis 5 uses 15 to 17, the last of the 18.
            var i = (axis * 3) + k;
            sum += Math.Sin((2 * Math.PI * frequencies[i] * t) + phases[i]);
        }

        return sum / 3;
    }
}
