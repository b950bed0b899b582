namespace Lumawisp.Talking;

public sealed partial class AudioRecorder
{
    /// <summary>
    /// The level record, written on the capture thread and read every frame on the main thread:
    /// each field is published as one whole 32-bit value.
    /// </summary>
    public sealed class AudioVolume
    {
        public volatile float volume;
        public volatile float max;
        public volatile float min;
    }
}
