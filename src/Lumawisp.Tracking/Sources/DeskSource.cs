using System.Diagnostics.CodeAnalysis;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Tracking;

/// <summary>The virtual desk as a camera; <see cref="Desk"/> is there to steer it and to read the ground truth.</summary>
public sealed class DeskSource : ICameraSource
{
    public DeskSource(DeskOptions? options = null)
    {
        Desk = new VirtualDesk(options);
        Description = options?.Folder is null ? "desk" : $"desk:{options.Folder}";
    }

    public VirtualDesk Desk { get; }

    public string Description { get; }

    public CameraIntrinsics Intrinsics => Desk.Intrinsics;

    public bool TryRead([NotNullWhen(true)] out CameraFrame? frame)
    {
        frame = Desk.Render();
        return true;
    }

    public void Dispose() => Desk.Dispose();
}
