/*
 * Turns the bytes of a WAV file into an AudioClip of float samples. Read checks the RIFF header,
 * then walks the chunks from byte 12: the format chunk sets channels, rate and bits, and the data
 * chunk uses them to decode and return at once, so the format has to come first. Chunks with other
 * tags are skipped. Refusal words the reason a format is turned down, and Read throws it as a
 * FormatException with the clip's name in front.
 */
using System.Buffers.Binary;

namespace Lumawisp.Engine;

/// <summary>Reads 8- or 16-bit PCM WAV files; anything else is refused with its reason in plain words.</summary>
internal static class WavReader
{
    /// <summary>The sample rates a sound may have: below or above these a header is broken, not a sound.</summary>
    public const int MinRate = 1000;
    public const int MaxRate = 768000;

    public static AudioClip Read(string name, byte[] wav)
    {
        if (wav.Length < 12 || !Tag(wav, 0, "RIFF") || !Tag(wav, 8, "WAVE")) throw new FormatException($"{name}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(pos + 4));
            var body = pos + 8;
            // The loop condition keeps body within the array, so the subtraction cannot go
            // negative. Passing this check also means size fits an int, which the casts further
            // down rely on.
            if (size > (uint)(wav.Length - body)) throw new FormatException($"{name}: the WAV file is cut short");
            if (Tag(wav, pos, "fmt "))
            {
                if (size < 16) throw new FormatException($"{name}: the WAV file's format part is too short ({size} bytes, 16 needed)");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 2));
                var declaredRate = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 14));
                if (Refusal(format, channels, declaredRate, bits) is { } reason) throw new FormatException($"{name}: {reason}");
                // Refusal has already held the rate to MaxRate, so the cast from uint loses
                // nothing.
                rate = (int)declaredRate;
            }
            else if (Tag(wav, pos, "data"))
            {
                // Refusal turns down zero channels, so zero here can only mean that no format
                // chunk has been read yet.
                if (channels == 0) throw new FormatException($"{name}: the WAV file's sound comes before its format");
                var frameBytes = bits / 8 * channels;
                // One sample per frame; the division drops an incomplete last frame. With 16-bit
                // stereo a frame is 4 bytes, so 10 bytes of data give 2 samples.
                var samples = new float[(int)(size / (uint)frameBytes)];
                for (var i = 0; i < samples.Length; i++)
                {
                    var at = body + i * frameBytes;
                    // Only the frame's first channel is read. 16-bit samples are signed, so -32768
                    // becomes -1; 8-bit ones are unsigned around 128, so 0 becomes -1 and 128
                    // becomes 0.
                    samples[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at)) / 32768f : (wav[at] - 128) / 128f;
                }
                return new AudioClip(name, samples, rate);
            }
            // Chunks are padded to an even length that size leaves out: a body at 20 with size 3
            // puts the next chunk at 24.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException($"{name}: the WAV file holds no sound");
    }

    /// <summary>Why a format part cannot be read as a sound, or null when it can.</summary>
    private static string? Refusal(int format, int channels, uint rate, int bits) => format switch
    {
        3 => "the samples are floating point; only 8- or 16-bit PCM WAV is supported",
        0xFFFE => "the WAV file uses the extensible format; only plain 8- or 16-bit PCM WAV is supported",
        not 1 => $"the sound is compressed (WAV format {format}); only 8- or 16-bit PCM WAV is supported",
        _ when bits is not (8 or 16) => $"the samples are {bits}-bit; only 8- or 16-bit PCM WAV is supported",
        _ when channels == 0 => "the WAV file says it has no channels",
        _ when rate is < MinRate or > MaxRate => $"the WAV file says its sample rate is {rate} Hz; a sound's is between {MinRate} and {MaxRate} Hz",
        _ => null,
    };

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
