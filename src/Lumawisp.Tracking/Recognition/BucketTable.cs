using System.Runtime.CompilerServices;

namespace Lumawisp.Tracking;

/// <summary>
/// One hashing table of <see cref="DescriptorIndex"/>: for each of its keys the first descriptor of the
/// bucket's chain and the bucket's size. The keys are in pages of 64 made when a bucket in them is first
/// used, so a few targets need a few megabytes, not a hundred; the pages are handed out from blocks of
/// 256, as one allocation each (one target's first join made about 28,800 small arrays, most of its cost).
/// Links hold a descriptor's number plus one, so that a new (zeroed) page is all empty buckets.
/// Changed by one thread at a time.
/// </summary>
internal sealed class BucketTable
{
    private const int PageBits = 6;
    private const int PageSize = 1 << PageBits;
    private const int BlockBits = 8;
    private const int BlockPages = 1 << BlockBits;

    // Per page of keys, its number among the pages made plus one (0: not made, every bucket in it empty).
    private readonly int[] pageOf;
    private readonly int[][] heads;
    private readonly byte[][] sizes;
    private int pages;

    public BucketTable(int keyBits)
    {
        pageOf = new int[(1 << keyBits) >> PageBits];
        heads = new int[(pageOf.Length + BlockPages - 1) >> BlockBits][];
        sizes = new byte[heads.Length][];
    }

    /// <summary>
    /// The first link of the bucket's chain (a descriptor's number plus one, 0 for none), or 0 when the
    /// bucket holds more than <paramref name="maxSize"/> descriptors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Head(int key, int maxSize)
    {
        var page = pageOf[key >> PageBits] - 1;
        if (page < 0)
        {
            return 0;
        }

        var at = ((page & (BlockPages - 1)) << PageBits) | (key & (PageSize - 1));
        return sizes[page >> BlockBits][at] > maxSize ? 0 : heads[page >> BlockBits][at];
    }

    /// <summary>Puts a descriptor first in its bucket's chain; returns the link it goes before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Push(int key, int item)
    {
        var page = pageOf[key >> PageBits] - 1;
        if (page < 0)
        {
            page = NewPage();
            pageOf[key >> PageBits] = page + 1;
        }

        var at = ((page & (BlockPages - 1)) << PageBits) | (key & (PageSize - 1));
        var (head, size) = (heads[page >> BlockBits], sizes[page >> BlockBits]);
        var next = head[at];
        head[at] = item + 1;
        // A count stops at full: it only has to tell that the bucket is over the limit.
        if (size[at] < byte.MaxValue)
        {
            size[at]++;
        }

        return next;
    }

    /// <summary>Counts one descriptor fewer in a bucket that was pushed to (a full count stays full).</summary>
    public void Shrink(int key)
    {
        var page = pageOf[key >> PageBits] - 1;
        var at = ((page & (BlockPages - 1)) << PageBits) | (key & (PageSize - 1));
        var size = sizes[page >> BlockBits];
        if (size[at] < byte.MaxValue)
        {
            size[at]--;
        }
    }

    /// <summary>Empties every bucket; the pages made stay for the chains to come.</summary>
    public void Clear()
    {
        for (var block = 0; block < heads.Length && heads[block] is not null; block++)
        {
            Array.Clear(heads[block]);
            Array.Clear(sizes[block]);
        }
    }

    private int NewPage()
    {
        if ((pages & (BlockPages - 1)) == 0)
        {
            heads[pages >> BlockBits] = new int[BlockPages * PageSize];
            sizes[pages >> BlockBits] = new byte[BlockPages * PageSize];
        }

        return pages++;
    }
}
