using System.IO.Compression;
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets.Sharing;

/// <summary>A sender's and a receiver's data folder, a decorated target to share, and ways to spoil its file.</summary>
public sealed class SharedPictureFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("lumawisp-share-").FullName;
    public readonly FakeCodec Codec = new();
    public readonly Log Log = new();
    public readonly List<string> Lines = [];
    private long _ticks = 638800000000000000;

    public SharedPictureFixture()
    {
        Log.AddSink(Lines.Add);
        Sender = new AppDataFolder(Directory.CreateDirectory(Path.Join(Root, "sender")).FullName);
        Receiver = new AppDataFolder(Directory.CreateDirectory(Path.Join(Root, "receiver")).FullName);
    }

    public AppDataFolder Sender { get; }
    public AppDataFolder Receiver { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public byte[] Png(int w, int h, byte shade)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.Pixels, shade);
        return Codec.EncodePng(t);
    }

    /// <summary>A target with a built-in sticker, a custom sticker used twice and lines in two layers, stored in the sender's folder.</summary>
    public SavedTarget DecoratedTarget(byte stickerShade = 200)
    {
        var target = Records.Decorated(1);
        File.WriteAllBytes(Path.Join(Sender.Path, target.largeFileName), Png(6, 8, 10));
        File.WriteAllBytes(Path.Join(Sender.Path, target.targetFileName), Png(3, 4, 20));
        File.WriteAllBytes(Path.Join(Sender.Path, "photo1.png"), Png(4, 2, stickerShade));
        target.items.Add(new Item { name = "photo1.png", position = new Vector3(100, 50, -0.01f), size = new Vector2(200, 100), rotation = Quaternion.Identity });
        target.items.Add(new Item { name = "photo1.png", position = new Vector3(-100, 50, -2), size = new Vector2(100, 50), rotation = Quaternion.Identity });
        target.layers[1].lines.Add(new Line { points = [new(5, 6, -0.01f)], lineColor = new Color(0, 0, 1, 1) });
        new StorageFile(Sender, Log).Write(new TargetManager.TargetStorage { storedTargets = [target] });
        new CustomItemFile(Sender, Log).Write(new CustomItemManager.CustomItemStorage { storedItems = [new CustomItem { filePath = "photo1.png" }] });
        return target;
    }

    public string Export(SavedTarget target, string name = "Picture 1") =>
        SharedPictureWriter.ExportInto(Sender, target, Path.Join(Root, "Documents"), name, new DateTime(2026, 12, 24, 10, 0, 0)).Path;

    public ImportResult Import(string path)
    {
        var import = SharedPictureImport.Stage(path, Receiver, Codec, Log, () => _ticks += 7);
        return import.Commit(new StorageFile(Receiver, Log), new CustomItemFile(Receiver, Log));
    }

    /// <summary>Every file and folder under the receiver's folder, with its bytes, to show an import changed nothing.</summary>
    public Dictionary<string, string> ReceiverState() =>
        Directory.EnumerateFileSystemEntries(Receiver.Path, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(Receiver.Path, p), p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "folder");

    /// <summary>A copy of a shared file with its entries changed: the edit returns the entries to write, in order.</summary>
    public string Rewrite(string path, string name, Func<List<(string Name, byte[] Bytes)>, IEnumerable<(string Name, byte[] Bytes)>> edit, Action<ZipArchiveEntry>? touch = null)
    {
        var entries = new List<(string, byte[])>();
        using (var zip = ZipFile.OpenRead(path))
        {
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                entries.Add((e.FullName, m.ToArray()));
            }
        }
        var output = Path.Join(Root, name);
        using (var zip = ZipFile.Open(output, ZipArchiveMode.Create))
        {
            foreach (var (entryName, bytes) in edit(entries))
            {
                var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                touch?.Invoke(entry);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return output;
    }

    /// <summary>Flips one byte of an entry's stored data, leaving its checksum as it was (the entry must be stored uncompressed).</summary>
    public static void FlipLastDataByte(string path, string entryName)
    {
        var bytes = File.ReadAllBytes(path);
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 30 < bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != 0x04034b50 || !bytes.AsSpan(i + 30, name.Length).SequenceEqual(name)) continue;
            var start = i + 30 + name.Length + BitConverter.ToUInt16(bytes, i + 28);
            bytes[start + (int)BitConverter.ToUInt32(bytes, i + 18) - 1] ^= 0x01;
            File.WriteAllBytes(path, bytes);
            return;
        }
        throw new ArgumentException(entryName);
    }

    /// <summary>
    /// Gives an entry an empty name, which no zip writer of ours allows: its one-character name
    /// becomes a one-byte extra field, so no offset in the archive moves.
    /// </summary>
    public static void EmptyName(string path, string entryName)
    {
        var bytes = File.ReadAllBytes(path);
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        if (name.Length != 1) throw new ArgumentException(entryName);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var sig = BitConverter.ToUInt32(bytes, i);
            var (lengths, at) = sig == 0x04034b50 ? (26, 30) : sig == 0x02014b50 ? (28, 46) : (0, 0);
            if (lengths == 0 || BitConverter.ToUInt16(bytes, i + lengths) != 1 || bytes[i + at] != name[0]) continue;
            BitConverter.TryWriteBytes(bytes.AsSpan(i + lengths), (ushort)0);
            BitConverter.TryWriteBytes(bytes.AsSpan(i + lengths + 2), (ushort)(BitConverter.ToUInt16(bytes, i + lengths + 2) + 1));
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Sets the uncompressed size the archive declares for an entry, in its local and central headers.</summary>
    public static void DeclareSize(string path, string entryName, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var sig = BitConverter.ToUInt32(bytes, i);
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name)) BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name)) BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }
}
