using System.Buffers.Binary;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Tests.Support;

/// <summary>
/// A codec for scene tests: "encodes" as a PNG-looking header followed by the raw size and pixels,
/// so pictures written by the app read back exactly.
/// </summary>
public sealed class FakeCodec : IImageCodec
{
    public List<(string Kind, int Width, int Height, int Quality)> Encoded { get; } = [];

    public byte[] EncodeJpeg(Texture2D texture, int quality)
    {
        Encoded.Add(("jpeg", texture.Width, texture.Height, quality));
        return Pack(texture);
    }

    public byte[] EncodePng(Texture2D texture)
    {
        Encoded.Add(("png", texture.Width, texture.Height, 0));
        return Pack(texture);
    }

    public Texture2D Decode(byte[] data)
    {
        if (Lumawisp.Files.ImageHeader.Refusal(data) is { } refusal) throw new ImageDecodeException(refusal);
        // A JPEG here is only its header: a blank picture of the size it declares.
        if (Lumawisp.Files.ImageHeader.Read(data) is ("JPEG", var width, var height)) return new Texture2D(width, height);
        if (data.Length < 24) throw new ImageDecodeException("too short");
        var w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        var h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        if (data.Length != 24 + w * h * 4) throw new ImageDecodeException("truncated");
        return new Texture2D(w, h, data[24..]);
    }

    public Texture2D Resize(Texture2D texture, int width, int height) => new(width, height);

    /// <summary>The smallest JPEG that the header reader and this codec take: start, a baseline frame header of that size, end.</summary>
    public static byte[] Jpeg(int width, int height) =>
        [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9];

    private static byte[] Pack(Texture2D t)
    {
        var bytes = new byte[24 + t.Pixels.Length];
        byte[] magic = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), t.Width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), t.Height);
        t.Pixels.CopyTo(bytes, 24);
        return bytes;
    }
}

/// <summary>A screen whose every read is recorded; pixels encode the frame number and position.</summary>
public sealed class FakeScreen(Engine.Scene scene) : IScreenReader
{
    public List<(long Frame, int X, int Y, int Width, int Height)> Reads { get; } = [];

    /// <summary>What was drawn when the read happened: the names of the nodes on screen that the test asks about.</summary>
    public Func<string>? DescribeFrame { get; set; }

    public List<string> Frames { get; } = [];

    public Texture2D ReadScreen(int x, int y, int width, int height)
    {
        Reads.Add((scene.Time.FrameCount, x, y, width, height));
        Frames.Add(DescribeFrame?.Invoke() ?? "");
        return new Texture2D(width, height);
    }
}

/// <summary>Records every clip played and its volume.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public List<(string Clip, float Volume)> Played { get; } = [];

    public void Play(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
}

/// <summary>Permissions the test grants and refuses by hand, with a log of the asks.</summary>
public sealed class ScriptedPermissions : IPermissions, IGallery
{
    public HashSet<string> Granted { get; } = [];
    public List<string> Asked { get; } = [];
    public int SettingsOpened { get; private set; }

    public bool IsGranted(string permission) => Granted.Contains(permission);

    /// <summary>The scripted prompt: asked once, answered at once with the test's grant.</summary>
    public bool WillPrompt(string permission) => !IsGranted(permission) && !Asked.Contains(permission);

    public void Request(string permission, Action<bool>? answered = null)
    {
        Asked.Add(permission);
        answered?.Invoke(IsGranted(permission));
    }

    public GalleryPermission CheckPermission(bool readOnly) =>
        Granted.Contains(readOnly ? PermissionNames.GalleryRead : PermissionNames.GalleryWrite) ? GalleryPermission.Granted : GalleryPermission.ShouldAsk;

    public void RequestPermission(bool readOnly, Action<bool>? answered = null)
    {
        var permission = readOnly ? PermissionNames.GalleryRead : PermissionNames.GalleryWrite;
        Asked.Add(permission);
        answered?.Invoke(IsGranted(permission));
    }

    public void OpenSettings() => SettingsOpened++;

    /// <summary>Picks asked for and not answered yet; a test answers them with <see cref="AnswerPick"/>.</summary>
    public List<(string Title, string Mime, int MaxSize, Action<string?> Picked)> Picks { get; } = [];

    /// <summary>The real picture load, set up by the test scene.</summary>
    public GalleryLoader? Loader { get; set; }

    public void GetImageFromGallery(Action<string?> picked, string title, string mime, int maxSize, Action<GalleryPermission> permission)
    {
        var state = CheckPermission(readOnly: true) == GalleryPermission.Granted ? GalleryPermission.Granted : GalleryPermission.Denied;
        permission(state);
        if (state == GalleryPermission.Granted) Picks.Add((title, mime, maxSize, picked));
    }

    public void AnswerPick(string? path)
    {
        var pick = Picks[0];
        Picks.RemoveAt(0);
        pick.Picked(path);
    }

    public void LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace, Action<GalleryImage> answer) =>
        (Loader ?? throw new InvalidOperationException("No picture loader")).Load(path, maxSize, answer);

    /// <summary>The real albums, in a folder the test gives.</summary>
    public VideoAlbum Videos { get; set; } = new(null);

    public void SaveVideoToGallery(string existingPath, string album, string fileName, Action<string?> saved)
    {
        if (CheckPermission(readOnly: false) != GalleryPermission.Granted) return;
        saved(Videos.Save(existingPath, album, fileName));
    }

    public bool HasVideo(string album, string fileName) => Videos.Has(album, fileName);

    public string DescribeVideo(string album, string fileName) => Videos.Describe(album, fileName);
}
