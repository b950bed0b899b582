/*
 * Stores a built TargetModel as one little-endian byte array and rebuilds it later without running
 * feature detection again. Write puts a fixed header in front of a payload holding the grey
 * picture, keypoints, angles, descriptors and anchors. Read checks the header field by field, then
 * the payload's hash, and only then parses the content. The nested Writer and Reader each move a
 * position through the array, so both sides must handle the same fields in the same order and
 * widths. Changing that layout on one side means changing the other and raising the format
 * version.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// A target model as bytes on disk, and back. The header names the format's version, the photo the
/// model was built from (a hash of its bytes) and the settings it was built with; a hash of the rest
/// shows damage. Reading trusts nothing: every count is checked against what the bytes can hold.
/// </summary>
internal static class TargetModelFile
{
    /// <summary>Raise whenever the builder makes a different model from the same photo, so older entries are built again.</summary>
    public const int FormatVersion = 2;

    /// <summary>Far above any model the builder makes (a 480-pixel picture and its features: about 300 KB).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private const int KeyBytes = 32;
    /// <summary>
    /// In order: magic, version, photo key, feature count, working size, ratio test, payload
    /// length, payload hash; 4 + 4 + 32 + 4 + 4 + 8 + 4 + 32 = 92 bytes. The payload starts at this
    /// offset, so the sum must follow what Write emits.
    /// </summary>
    private const int HeaderBytes = 4 + 4 + KeyBytes + 4 + 4 + 8 + 4 + KeyBytes;
    private const int DescriptorBytes = 32;
    private const int MaxFeatures = 100_000;
    private static readonly byte[] Magic = "LWTM"u8.ToArray();

    /// <summary>
    /// The photo key must be 32 bytes long, since the header reserves just that much for it.
    /// </summary>
    public static byte[] Write(TargetModel model, ReadOnlySpan<byte> photoKey, TrackerSettings settings)
    {
        if (double.IsNaN(model.Quality))
        {
            // A first look has neither its steep views nor its score: kept, it would stand for the whole model at every start.
            throw new ArgumentException("A first look is not a whole model and is never kept.", nameof(model));
        }

        var payload = Payload(model);
        var bytes = new byte[HeaderBytes + payload.Length];
        var w = new Writer(bytes);
        w.Bytes(Magic);
        w.Int(FormatVersion);
        w.Bytes(photoKey);
        w.Int(settings.TargetFeatures);
        w.Int(settings.TargetWorkingSize);
        w.Double(settings.RatioTest);
        w.Int(payload.Length);
        // Covers the payload only; the header's own fields are compared with expected values when
        // read.
        w.Bytes(SHA256.HashData(payload));
        w.Bytes(payload);
        return bytes;
    }

    /// <summary>The model the bytes hold; throws <see cref="InvalidDataException"/> saying what is wrong with them.</summary>
    public static TargetModel Read(byte[] bytes, ReadOnlySpan<byte> photoKey, TrackerSettings settings, string id, double widthUnits)
    {
        // Tested before the header's length, so that a short foreign file is reported as foreign
        // and not as cut short.
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a model file");
        }

        if (bytes.Length < HeaderBytes)
        {
            throw new InvalidDataException("it is cut short");
        }

        var r = new Reader(bytes, Magic.Length);
        if (r.Int() != FormatVersion)
        {
            throw new InvalidDataException("it was made by another version of the tracker");
        }

        if (!r.Bytes(KeyBytes).SequenceEqual(photoKey))
        {
            throw new InvalidDataException("it belongs to another photo");
        }

        // A mismatch stops the reads early, which is harmless because it throws; when all three
        // agree, the reader stands exactly at the payload length. The ratio is stored bit for bit,
        // so exact comparison works.
        if (r.Int() != settings.TargetFeatures || r.Int() != settings.TargetWorkingSize || r.Double() != settings.RatioTest)
        {
            throw new InvalidDataException("it was made with other tracker settings");
        }

        var length = r.Int();
        var hash = r.Bytes(KeyBytes);
        // With a stored length of 1000, a file of 1000 bytes has only 908 after the header and is
        // cut short; one of 1100 bytes passes here and fails the exact length test below as
        // damaged.
        if (length < 0 || bytes.Length - HeaderBytes < length)
        {
            throw new InvalidDataException("it is cut short");
        }

        var payload = bytes.AsSpan(HeaderBytes);
        if (payload.Length != length || !SHA256.HashData(payload).AsSpan().SequenceEqual(hash))
        {
            throw new InvalidDataException("it is damaged");
        }

        return ReadPayload(new Reader(bytes, HeaderBytes), settings, id, widthUnits);
    }

    /// <summary>
    /// The size is worked out beforehand and must equal what is written: too small and a write
    /// throws, too large and the leftover zeros make the reader miss its end. A 480 × 360 picture
    /// with 500 features and 160 anchors takes 32 + 172800 + 4 + 22000 + 4 + 1280 = 196120 bytes.
    /// </summary>
    private static byte[] Payload(TargetModel model)
    {
        var n = model.Keypoints.Length;
        var size = 8 + 4 + 4 + 8 + 4 + 4 + (model.Width * model.Height) + 4 + (n * (8 + 4 + DescriptorBytes)) + 4 + (model.Anchors.Length * 8);
        var bytes = new byte[size];
        var w = new Writer(bytes);
        w.Double(model.Scale);
        w.Int(model.OriginalWidth);
        w.Int(model.OriginalHeight);
        w.Double(model.Quality);
        w.Int(model.Width);
        w.Int(model.Height);
        w.Mat(model.Gray, model.Width);
        w.Int(n);
        w.Points(model.Keypoints);
        w.Floats(model.Angles);
        w.Mat(model.Descriptors, DescriptorBytes);
        w.Int(model.Anchors.Length);
        w.Points(model.Anchors);
        return bytes;
    }

    /// <summary>
    /// The id and the width in units come from the caller and are not stored, so one entry serves
    /// under any id or size. The check grid and its detail are not stored either; the model's
    /// constructor derives them from the grey picture.
    /// </summary>
    private static TargetModel ReadPayload(Reader r, TrackerSettings settings, string id, double widthUnits)
    {
        var scale = r.Double();
        var originalWidth = r.Int();
        var originalHeight = r.Int();
        var quality = r.Double();
        var width = r.Int();
        var height = r.Int();
        // Scale and quality are tested as negated ranges because NaN fails every comparison and is
        // thus rejected too.
        if (!(scale > 0 && scale <= 1) || originalWidth < 1 || originalHeight < 1 || !(quality >= 0 && quality <= 5)
            || width < 1 || height < 1 || width > settings.TargetWorkingSize || height > settings.TargetWorkingSize)
        {
            throw new InvalidDataException("it is damaged");
        }

        var gray = r.Mat(height, width, MatType.CV_8UC1);
        Mat? descriptors = null;
        try
        {
            // One feature takes 44 bytes across the three arrays that follow, so this single check
            // covers them all: with 1000 bytes left, at most 22 features are accepted.
            var keypoints = r.Points(r.Count(8 + 4 + DescriptorBytes));
            var angles = r.Floats(keypoints.Length);
            descriptors = r.Mat(keypoints.Length, DescriptorBytes, MatType.CV_8UC1);
            var anchors = r.Points(r.Count(8));
            // Bytes left over mean the counts do not match the content. NaN coordinates and angles
            // fail these comparisons as well.
            if (!r.AtEnd || !keypoints.Concat(anchors).All(p => p.X >= 0 && p.Y >= 0 && p.X <= width && p.Y <= height) || !angles.All(a => a >= 0 && a <= 360))
            {
                throw new InvalidDataException("it is damaged");
            }

            return new TargetModel(id, gray, scale, originalWidth, originalHeight, widthUnits, keypoints, angles, descriptors, anchors, quality);
        }
        catch
        {
            // On success the model owns both matrices and disposes them; only a failure before
            // that releases them here.
            gray.Dispose();
            descriptors?.Dispose();
            throw;
        }
    }

    private sealed class Writer(byte[] bytes)
    {
        private int at;

        public void Bytes(ReadOnlySpan<byte> value)
        {
            value.CopyTo(bytes.AsSpan(at));
            at += value.Length;
        }

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
            at += 4;
        }

        public void Double(double value)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(at), value);
            at += 8;
        }

        public void Points(Point2f[] points)
        {
            foreach (var p in points)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), p.X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), p.Y);
                at += 8;
            }
        }

        public void Floats(float[] values)
        {
            foreach (var v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v);
                at += 4;
            }
        }

        /// <summary>A CV_8U matrix row by row (its rows need not lie one after another in memory).</summary>
        public void Mat(Mat mat, int rowBytes)
        {
            var rows = mat.Rows;
            for (var y = 0; y < rows; y++)
            {
                // Copies just the row's pixels, leaving out any padding between rows.
                System.Runtime.InteropServices.Marshal.Copy(mat.Ptr(y), bytes, at, rowBytes);
                at += rowBytes;
            }
        }
    }

    /// <summary>
    /// A mutable struct: passing it by value copies the position, so reads made by the callee do
    /// not advance the caller's reader.
    /// </summary>
    private ref struct Reader(byte[] bytes, int at)
    {
        private readonly byte[] bytes = bytes;
        private int at = at;

        public readonly bool AtEnd => at == bytes.Length;

        public ReadOnlySpan<byte> Bytes(int length)
        {
            Need(length);
            var span = bytes.AsSpan(at, length);
            at += length;
            return span;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8));

        /// <summary>A count of items of the given size each, no more than the bytes left can hold.</summary>
        public int Count(int itemBytes)
        {
            var n = Int();
            // The product is taken as long so that a huge count cannot overflow and slip past the
            // check.
            if (n < 0 || n > MaxFeatures || (long)n * itemBytes > bytes.Length - at)
            {
                throw new InvalidDataException("it is damaged");
            }

            return n;
        }

        public Point2f[] Points(int n)
        {
            var span = Bytes(n * 8);
            var points = new Point2f[n];
            for (var i = 0; i < n; i++)
            {
                var x = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 8)..]);
                var y = BinaryPrimitives.ReadSingleLittleEndian(span[((i * 8) + 4)..]);
                points[i] = new Point2f(x, y);
            }

            return points;
        }

        public float[] Floats(int n)
        {
            var span = Bytes(n * 4);
            var values = new float[n];
            for (var i = 0; i < n; i++)
            {
                values[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 4)..]);
            }

            return values;
        }

        public Mat Mat(int rows, int cols, MatType type)
        {
            // Checked before allocating, so a bad size leaves no matrix behind to dispose.
            Need(rows * cols);
            var mat = new Mat(rows, cols, type);
            // A picture without features has a descriptor matrix of zero rows, with nothing to
            // copy.
            if (rows > 0)
            {
                System.Runtime.InteropServices.Marshal.Copy(bytes, at, mat.Data, rows * cols);
            }

            at += rows * cols;
            return mat;
        }

        private readonly void Need(int length)
        {
            // Subtracting from the array's length avoids the overflow that adding a large length
            // to the position could cause.
            if (length < 0 || bytes.Length - at < length)
            {
                throw new InvalidDataException("it is damaged");
            }
        }
    }
}
