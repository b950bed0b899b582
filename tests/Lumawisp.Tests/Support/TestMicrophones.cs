using Lumawisp.Platform;

namespace Lumawisp.Tests.Support;

/// <summary>Several microphones to choose among, as a desk with a headset plugged in has.</summary>
public sealed class TestMicrophones(params IMicrophoneDevice[] devices) : IMicrophone
{
    public IReadOnlyList<IMicrophoneDevice> Devices => devices;
    public string NoDeviceReason => "";
}
