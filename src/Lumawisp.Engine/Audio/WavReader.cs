using System.Buffers.Binary;

namespace Lumawisp.Engine;

internal static class WavReader
{
    public static AudioClip Read(string name, byte[] wav)
    {
        if (wav.Length < 12 || !Tag(wav, 0, "RIFF") || !Tag(wav, 8, "WAVE")) throw new FormatException($"{name}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            var body = pos + 8;
            if (size < 0 || body + size > wav.Length) throw new FormatException($"{name}: truncated WAV chunk");
            if (Tag(wav, pos, "fmt "))
            {
                var format = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 14));
                if (format != 1 || bits is not (8 or 16) || channels < 1) throw new FormatException($"{name}: only 8- or 16-bit PCM WAV is supported");
            }
            else if (Tag(wav, pos, "data"))
            {
                if (channels == 0) throw new FormatException($"{name}: WAV data before its format");
                var frameBytes = bits / 8 * channels;
                var samples = new float[size / frameBytes];
                for (var i = 0; i < samples.Length; i++)
                {
                    var at = body + i * frameBytes;
                    samples[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at)) / 32768f : (wav[at] - 128) / 128f;
                }
                return new AudioClip(name, samples, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new FormatException($"{name}: WAV file has no data");
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
