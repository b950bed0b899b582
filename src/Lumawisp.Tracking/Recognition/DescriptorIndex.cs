using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// One nearest-neighbour index over the descriptors of all registered targets, so a frame is
/// matched once however many targets there are; each match votes for the target that owns it.
/// Locality-sensitive hashing for binary descriptors: 20 tables, each keyed by 20 of the 256 bits
/// (one fixed choice for every index), whose buckets are chains through the descriptors. A target
/// joins or leaves in time proportional to its own descriptors, so the targets already there are
/// recognised while more are added (and a first look grows into its whole model by the whole
/// model's further descriptors alone); many joining at once are chained a table a thread. Changes on
/// one thread; a search may use several.
/// </summary>
internal sealed class DescriptorIndex
{
    private const int Tables = 20;
    private const int KeyBits = 20;
    private const int DescriptorBytes = 32;
    private const int Words = DescriptorBytes / sizeof(ulong);
    private const int ChunkBits = 12;
    private const int ChunkSize = 1 << ChunkBits;
    private const int RowsPerSearch = 256;

    /// <summary>Descriptors joining at once from which the tables are chained on threads of their own (about one target's worth).</summary>
    internal const int ParallelRows = 4096;

    /// <summary>
    /// A bucket holding more descriptors than this is passed over by searches: a key that so many
    /// share tells little about which target a feature belongs to, and walking such buckets cost
    /// most of a search with a thousand targets (45 of 50 ms). Few buckets reach it with a few targets.
    /// </summary>
    private const int MaxBucket = 16;

    // Any fixed value will do; it only has to be the same for every index.
    private const int HashSeed = 0x4C756D61;

    /// <summary>Per table and descriptor byte, the key bits each value of that byte gives.</summary>
    private static readonly (int Byte, uint[] Bits)[][] KeyParts = MakeKeyParts();

    private readonly List<Chunk> chunks = [];
    private readonly List<TargetModel?> slots = [];
    private readonly Dictionary<TargetModel, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly BucketTable[] tables = NewTables();
    private int count;
    private int dead;

    public DescriptorIndex()
    {
    }

    /// <summary>An index over the given models, their slots in list order.</summary>
    public DescriptorIndex(IEnumerable<TargetModel> models)
    {
        AddRange([.. models]);
    }

    /// <summary>Descriptors of the targets in the index.</summary>
    public int Count => count - dead;

    /// <summary>
    /// Entries the chains hold: the targets' descriptors and those of removed targets, passed over
    /// until the chains are rebuilt (about 120 bytes each).
    /// </summary>
    public int Held => count;

    /// <summary>Slots handed out so far (removed ones stay empty); votes have one entry per slot.</summary>
    public int Slots => slots.Count;

    public TargetModel Model(int slot) => slots[slot] ?? throw new InvalidOperationException($"Slot {slot} holds no target.");

    public int SlotOf(TargetModel model) => slotOf[model];

    public bool Contains(TargetModel model) => slotOf.ContainsKey(model);

    /// <summary>Adds a model's descriptors under a new slot, which it keeps until removed.</summary>
    public int Add(TargetModel model)
    {
        AddRange([model]);
        return slotOf[model];
    }

    /// <summary>
    /// Adds models under new slots, in list order: the index is the same as after adding them one
    /// by one, made in a fraction of the time (a thousand models joining at start-up cost seconds one by one).
    /// </summary>
    public void AddRange(IReadOnlyList<TargetModel> models)
    {
        ArgumentNullException.ThrowIfNull(models);
        var added = new List<(int Slot, TargetModel Model, int FromRow)>(models.Count);
        foreach (var model in models)
        {
            var slot = slots.Count;
            slots.Add(model);
            slotOf[model] = slot;
            added.Add((slot, model, 0));
        }

        Link(added);
    }

    /// <summary>
    /// Whether <paramref name="start"/>'s descriptors are the first of <paramref name="whole"/>'s, byte
    /// for byte, as a first look's are of the whole model built from the same photo.
    /// </summary>
    public static bool Extends(TargetModel whole, TargetModel start)
    {
        ArgumentNullException.ThrowIfNull(whole);
        ArgumentNullException.ThrowIfNull(start);
        var rows = start.Descriptors.Rows;
        if (rows > whole.Descriptors.Rows || (rows > 0 && (start.Descriptors.Cols != DescriptorBytes || whole.Descriptors.Cols != DescriptorBytes)))
        {
            return false;
        }

        if (start.Descriptors.IsContinuous() && whole.Descriptors.IsContinuous())
        {
            // Compared where they lie: a join of a thousand models copies nothing for it.
            unsafe
            {
                var length = rows * DescriptorBytes;
                return new ReadOnlySpan<byte>((void*)start.Descriptors.Data, length).SequenceEqual(new ReadOnlySpan<byte>((void*)whole.Descriptors.Data, length));
            }
        }

        return ReadRows(start.Descriptors).AsSpan().SequenceEqual(ReadRows(whole.Descriptors).AsSpan(0, rows * Words));
    }

    /// <summary>
    /// Gives each indexed model's slot and entries to a model that <see cref="Extends"/> it, and adds
    /// only that one's further rows: a first look makes way for its whole model without leaving its
    /// 800 entries behind to be passed over (about 100 MB at a thousand pictures).
    /// </summary>
    public void Grow(IReadOnlyList<(TargetModel From, TargetModel To)> grown)
    {
        ArgumentNullException.ThrowIfNull(grown);
        foreach (var (from, to) in grown)
        {
            if (!slotOf.ContainsKey(from) || slotOf.ContainsKey(to) || !Extends(to, from))
            {
                throw new ArgumentException($"Target {to.Id} does not extend one in the index.", nameof(grown));
            }
        }

        var added = new List<(int Slot, TargetModel Model, int FromRow)>(grown.Count);
        foreach (var (from, to) in grown)
        {
            slotOf.Remove(from, out var slot);
            slots[slot] = to;
            slotOf[to] = slot;
            added.Add((slot, to, from.Descriptors.Rows));
        }

        Link(added);
    }

    /// <summary>
    /// Takes a model out; its slot stays empty and its descriptors are passed over (no longer counted in
    /// their buckets' sizes). The chains are rebuilt once most of what they hold is gone.
    /// </summary>
    public void Remove(TargetModel model)
    {
        if (!slotOf.Remove(model, out var slot))
        {
            return;
        }

        slots[slot] = null;
        var words = ReadRows(model.Descriptors);
        Span<int> keys = stackalloc int[Tables];
        for (var row = 0; row < words.Length / Words; row++)
        {
            KeysOf(words.AsSpan(row * Words, Words), keys);
            for (var t = 0; t < Tables; t++)
            {
                tables[t].Shrink(keys[t]);
            }
        }

        dead += words.Length / Words;
        if (dead > 4096 && dead > count / 2)
        {
            Relink();
        }
    }

    /// <summary>
    /// Votes per slot: frame features whose best match passes the ratio test against the second best
    /// (from any target) count for the best one's target.
    /// </summary>
    public int[] Vote(Mat frameDescriptors, int slotCount, double ratio, IReadOnlySet<int> skip) =>
        Vote(Neighbours(frameDescriptors, 2), slotCount, ratio, skip);

    /// <summary>The nearest descriptors of every frame feature among all targets', nearest first (up to k).</summary>
    public DMatch[][] Neighbours(Mat frameDescriptors, int k)
    {
        var rows = frameDescriptors.Rows;
        if (Count < 2 || rows == 0)
        {
            return [];
        }

        var query = ReadRows(frameDescriptors);
        var found = new DMatch[rows][];
        if (rows < 2 * RowsPerSearch)
        {
            Search(query, 0, rows, k, found);
        }
        else
        {
            // The search only reads the index, so parts of the frame can be searched at once; the
            // neighbours are the same whatever the split.
            Parallel.For(0, (rows + RowsPerSearch - 1) / RowsPerSearch, p =>
                Search(query, p * RowsPerSearch, Math.Min(rows, (p + 1) * RowsPerSearch), k, found));
        }

        return found;
    }

    /// <summary>The slot of the target that owns an indexed descriptor.</summary>
    public int Owner(int trainIdx) => chunks[trainIdx >> ChunkBits].Owner[trainIdx & (ChunkSize - 1)];

    /// <summary>The descriptor's row in its own model.</summary>
    public int LocalRow(int trainIdx) => chunks[trainIdx >> ChunkBits].Local[trainIdx & (ChunkSize - 1)];

    /// <summary>
    /// Votes from neighbours found by <see cref="Neighbours"/>. Targets that show one picture
    /// (<paramref name="overlaps"/>) are no ambiguity for each other: a feature that passes counts for each of them.
    /// </summary>
    public int[] Vote(DMatch[][] matches, int slotCount, double ratio, IReadOnlySet<int> skip, PictureOverlaps? overlaps = null)
    {
        var votes = new int[slotCount];
        foreach (var m in matches)
        {
            if (m.Length == 0)
            {
                continue;
            }

            var target = Owner(m[0].TrainIdx);
            // A nearer neighbour from the same target is no evidence of ambiguity between targets:
            // the first from another target decides.
            var other = 1;
            while (other < m.Length && (Owner(m[other].TrainIdx) == target || overlaps?.AreRelated(target, Owner(m[other].TrainIdx)) == true))
            {
                other++;
            }

            var passes = other == m.Length || m[0].Distance < ratio * m[other].Distance;
            if (!passes || m[0].Distance > 64)
            {
                continue;
            }

            for (var i = 0; i < other; i++)
            {
                var owner = Owner(m[i].TrainIdx);
                if (!skip.Contains(owner) && m[i].Distance <= 64 && !SeenBefore(m, i, owner))
                {
                    votes[owner]++;
                }
            }
        }

        return votes;
    }

    private bool SeenBefore(DMatch[] m, int i, int owner)
    {
        for (var j = 0; j < i; j++)
        {
            if (Owner(m[j].TrainIdx) == owner)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Copies each model's descriptors from its given row on in after the ones there, then chains them
    /// into every table in that order. Each table has its own heads, sizes and links, so tables are chained on threads of
    /// their own when there is enough to do; the chains are the same either way.
    /// </summary>
    private void Link(List<(int Slot, TargetModel Model, int FromRow)> added)
    {
        var first = new int[added.Count];
        var total = 0;
        for (var i = 0; i < added.Count; i++)
        {
            first[i] = count + total;
            total += added[i].Model.Descriptors.Rows - added[i].FromRow;
        }

        var from = count;
        count += total;
        while (chunks.Count << ChunkBits < count)
        {
            chunks.Add(new Chunk());
        }

        var parallel = total >= ParallelRows;
        void Copy(int i)
        {
            var w = ReadRows(added[i].Model.Descriptors);
            for (var row = added[i].FromRow; row < w.Length / Words; row++)
            {
                var item = first[i] + row - added[i].FromRow;
                var chunk = chunks[item >> ChunkBits];
                var at = item & (ChunkSize - 1);
                w.AsSpan(row * Words, Words).CopyTo(chunk.Words.AsSpan(at * Words));
                chunk.Owner[at] = added[i].Slot;
                chunk.Local[at] = row;
            }
        }

        void Chain(int t)
        {
            var table = tables[t];
            for (var item = from; item < count; item++)
            {
                var chunk = chunks[item >> ChunkBits];
                var at = item & (ChunkSize - 1);
                chunk.Next[(t * ChunkSize) + at] = table.Push(KeyOf(chunk.Words.AsSpan(at * Words, Words), t), item);
            }
        }

        if (parallel)
        {
            Parallel.For(0, added.Count, Copy);
            Parallel.For(0, Tables, Chain);
        }
        else
        {
            for (var i = 0; i < added.Count; i++)
            {
                Copy(i);
            }

            for (var t = 0; t < Tables; t++)
            {
                Chain(t);
            }
        }
    }

    /// <summary>Chains only the models still in the index, in slot order, each keeping its slot.</summary>
    private void Relink()
    {
        chunks.Clear();
        foreach (var table in tables)
        {
            table.Clear();
        }

        count = 0;
        dead = 0;
        Link([.. slots.Select((model, slot) => (slot, model)).Where(s => s.model is not null).Select(s => (s.slot, s.model!, 0))]);
    }

    private void Search(ulong[] query, int from, int to, int k, DMatch[][] found)
    {
        Span<int> keys = stackalloc int[Tables];
        Span<int> bestItem = stackalloc int[k];
        Span<int> bestDistance = stackalloc int[k];
        for (var q = from; q < to; q++)
        {
            var descriptor = query.AsSpan(q * Words, Words);
            KeysOf(descriptor, keys);
            var n = 0;
            for (var t = 0; t < Tables; t++)
            {
                for (var item = tables[t].Head(keys[t], MaxBucket) - 1; item >= 0;)
                {
                    var chunk = chunks[item >> ChunkBits];
                    var at = item & (ChunkSize - 1);
                    var d = Distance(descriptor, chunk.Words.AsSpan(at * Words, Words));
                    if ((n < k || d < bestDistance[n - 1]) && slots[chunk.Owner[at]] is not null && !bestItem[..n].Contains(item))
                    {
                        var i = n < k ? n++ : n - 1;
                        while (i > 0 && bestDistance[i - 1] > d)
                        {
                            bestItem[i] = bestItem[i - 1];
                            bestDistance[i] = bestDistance[i - 1];
                            i--;
                        }

                        bestItem[i] = item;
                        bestDistance[i] = d;
                    }

                    item = chunk.Next[(t * ChunkSize) + at] - 1;
                }
            }

            var matches = new DMatch[n];
            for (var i = 0; i < n; i++)
            {
                matches[i] = new DMatch(q, bestItem[i], bestDistance[i]);
            }

            found[q] = matches;
        }
    }

    private static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int KeyOf(ReadOnlySpan<ulong> descriptor, int table)
    {
        var bytes = MemoryMarshal.AsBytes(descriptor);
        uint key = 0;
        foreach (var (b, bits) in KeyParts[table])
        {
            key |= bits[bytes[b]];
        }

        return (int)key;
    }

    private static void KeysOf(ReadOnlySpan<ulong> descriptor, Span<int> keys)
    {
        for (var t = 0; t < Tables; t++)
        {
            keys[t] = KeyOf(descriptor, t);
        }
    }

    /// <summary>The rows of a CV_8U matrix of 32-byte descriptors as words, four a row.</summary>
    private static ulong[] ReadRows(Mat descriptors)
    {
        var rows = descriptors.Rows;
        var words = new ulong[rows * Words];
        if (rows > 0 && descriptors.IsContinuous() && descriptors.Cols == DescriptorBytes)
        {
            var all = new byte[words.Length * sizeof(ulong)];
            Marshal.Copy(descriptors.Data, all, 0, all.Length);
            Buffer.BlockCopy(all, 0, words, 0, all.Length);
            return words;
        }

        var bytes = MemoryMarshal.AsBytes(words.AsSpan());
        var row = new byte[DescriptorBytes];
        for (var r = 0; r < rows; r++)
        {
            Marshal.Copy(descriptors.Ptr(r), row, 0, DescriptorBytes);
            row.CopyTo(bytes[(r * DescriptorBytes)..]);
        }

        return words;
    }

    private static BucketTable[] NewTables()
    {
        var tables = new BucketTable[Tables];
        for (var t = 0; t < Tables; t++)
        {
            tables[t] = new BucketTable(KeyBits);
        }

        return tables;
    }

    /// <summary>
    /// Each table's key is 20 distinct bits of the descriptor, drawn once from a fixed seed. Plain loops:
    /// the generic queries it was written with cost a short process (<c>locate</c>) 20 ms of compiling.
    /// </summary>
    private static (int Byte, uint[] Bits)[][] MakeKeyParts()
    {
        var random = new Random(HashSeed);
        var parts = new (int Byte, uint[] Bits)[Tables][];
        var draws = new long[DescriptorBytes * 8];
        for (var t = 0; t < Tables; t++)
        {
            // The first KeyBits of all bits ordered by one draw each, ties in bit order: each long holds
            // a bit's draw above its number, so sorting them is the stable sort by draw.
            for (var bit = 0; bit < draws.Length; bit++)
            {
                draws[bit] = ((long)random.Next() << 16) | (long)bit;
            }

            Array.Sort(draws);
            var values = new uint[DescriptorBytes][];
            var used = 0;
            for (var keyBit = 0; keyBit < KeyBits; keyBit++)
            {
                var bit = (int)(draws[keyBit] & 0xFFFF);
                if (values[bit / 8] is null)
                {
                    values[bit / 8] = new uint[256];
                    used++;
                }

                for (var v = 0; v < 256; v++)
                {
                    values[bit / 8][v] |= (uint)((v >> (bit % 8)) & 1) << keyBit;
                }
            }

            parts[t] = new (int Byte, uint[] Bits)[used];
            for (int b = 0, at = 0; b < DescriptorBytes; b++)
            {
                if (values[b] is { } bits)
                {
                    parts[t][at++] = (b, bits);
                }
            }
        }

        return parts;
    }

    /// <summary>A run of indexed descriptors: their bits, owners, rows in their models and chain links.</summary>
    private sealed class Chunk
    {
        public ulong[] Words { get; } = new ulong[ChunkSize * DescriptorIndex.Words];

        public int[] Owner { get; } = new int[ChunkSize];

        public int[] Local { get; } = new int[ChunkSize];

        /// <summary>Per table (table-major, so that tables chained at once write apart), the next descriptor in the bucket.</summary>
        public int[] Next { get; } = new int[Tables * ChunkSize];
    }
}
