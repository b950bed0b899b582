using OpenCvSharp;

namespace Lumawisp.Tracking.Desk;

/// <summary>A procedural wood desk top: warm base colour, wavy grain lines and fine fibre noise.</summary>
internal static class DeskTexture
{
    /// <param name="noise">The desk's own generator, drawn from here first; by reference, so that what is drawn after goes on from here.</param>
    public static Mat Wood(int width, int height, int seed, ref RNG noise)
    {
        var random = new Random(seed);
        var wood = new Mat(height, width, MatType.CV_8UC3, new Scalar(70, 120, 170));
        for (var y = 0; y < height; y += 2 + random.Next(5))
        {
            var shade = random.Next(-25, 20);
            var colour = new Scalar(70 + shade, 120 + shade, 170 + shade);
            var amplitude = 3 + random.Next(12);
            var period = 200 + random.Next(600);
            var phase = random.NextDouble() * 6.28;
            var points = new Point[(width / 40) + 2];
            for (var i = 0; i < points.Length; i++)
            {
                var x = i * 40;
                points[i] = new Point(x, y + (int)(amplitude * Math.Sin((x * 6.28 / period) + phase)));
            }

            Cv2.Polylines(wood, [points], false, colour, 1 + random.Next(3));
        }

        // Fibre: low-contrast noise stretched along the grain.
        using var fibre = new Mat(height / 4, width / 16, MatType.CV_8UC3);
        noise.Fill(fibre, DistributionType.Normal, Scalar.All(128), Scalar.All(20));
        using var stretched = new Mat();
        Cv2.Resize(fibre, stretched, wood.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.AddWeighted(wood, 1.0, stretched, 0.25, -32, wood);
        return wood;
    }
}
