using System.Numerics;
using System.Runtime.CompilerServices;

namespace Maodie.Engine.Physics;

/// <summary>
/// The shapes of one step sorted into square cells of the world, so a shape is compared only with those
/// sharing a cell. Cells are hashed into buckets, and the entries of each bucket lie side by side (a
/// counting sort by bucket), so walking a cell reads one short run of memory; the runs are found from the
/// entries themselves, so a step walks the table of buckets only to count them. The arrays are reused from
/// step to step: no allocation once they have grown to the crowd.
/// </summary>
internal sealed class ContactGrid
{
    /// <summary>Cell side in world units: about a unit's width, so a crowd's neighbours share few cells.</summary>
    public const float CellSize = 1f;

    private const float InverseCellSize = 1f / CellSize;

    private const int MinBucketBits = 8;

    private Entry[] raw = new Entry[256];
    private Entry[] sorted = new Entry[256];
    private int[] starts = new int[(1 << MinBucketBits) + 1];
    private ulong[] touched = new ulong[(1 << MinBucketBits) >> 6];
    private Run[] runs = new Run[128];
    private int bucketCount = 1 << MinBucketBits;
    private int bucketShift = 32 - MinBucketBits;

    /// <summary>Entries of this step, in bucket order: <see cref="At"/>(0) to At(Count − 1).</summary>
    public int Count { get; private set; }

    /// <summary>How many buckets hold more than one of this step's entries: see <see cref="Runs"/>.</summary>
    public int RunCount { get; private set; }

    /// <summary>The runs of <see cref="Entries"/> of buckets with more than one entry, in bucket order.</summary>
    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, RunCount);

    public void Fill(PhysicsWorld.Body[] bodies, int n)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            ref var body = ref bodies[i];
            count += (body.CellX1 - body.CellX0 + 1) * (body.CellY1 - body.CellY0 + 1);
        }

        Count = count;
        RunCount = 0;
        if (count == 0)
        {
            return;
        }

        if (this.raw.Length < count)
        {
            var size = Math.Max(count, this.raw.Length * 2);
            this.raw = new Entry[size];
            this.sorted = new Entry[size];
        }

        // At least two buckets per entry, so that few cells share a bucket; the table only grows.
        var bits = MinBucketBits;
        while ((1 << bits) < count * 2 && bits < 24)
        {
            bits++;
        }

        if (bucketCount < 1 << bits)
        {
            bucketCount = 1 << bits;
            bucketShift = 32 - bits;
            this.starts = new int[bucketCount + 1];
            this.touched = new ulong[bucketCount >> 6];
        }

        // Only the buckets the step's entries fall in are counted, summed and set back to zero: a table sized for
        // the largest crowd so far would otherwise be walked whole by every step with a few shapes. The bitmap
        // says which buckets those are, in their order. The arrays are held in locals: the loops' stores would
        // otherwise have each field read again at every entry.
        var touched = this.touched;
        var raw = this.raw;
        var sorted = this.sorted;
        var starts = this.starts;
        var shift = bucketShift;
        var k = 0;
        for (var i = 0; i < n; i++)
        {
            ref var body = ref bodies[i];
            int x0 = body.CellX0, x1 = body.CellX1, y1 = body.CellY1;
            var edges = Entry.FirstColumn | Entry.FirstRow;
            for (var y = body.CellY0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var b = Bucket(x, y, shift);
                    raw[k++] = new Entry(i, x, y, (b << 2) | edges);
                    starts[b + 1]++;
                    touched[b >> 6] |= 1UL << b;
                    edges &= ~Entry.FirstColumn;
                }

                edges = Entry.FirstColumn;
            }
        }

        // Each touched bucket's count becomes the end of its entries; the others are never read. The buckets of
        // more than one entry are listed as they go by, which are all the pair search needs to look at.
        if (this.runs.Length < (count / 2) + 1)
        {
            this.runs = new Run[Math.Max((count / 2) + 1, this.runs.Length * 2)];
        }

        var runs = this.runs;

        var total = 0;
        var runCount = 0;
        var words = bucketCount >> 6;
        for (var w = 0; w < words; w++)
        {
            for (var set = touched[w]; set != 0; set &= set - 1)
            {
                ref var start = ref starts[(w << 6) + BitOperations.TrailingZeroCount(set) + 1];
                var entries = start;
                runs[runCount] = new Run(total, entries);
                runCount += entries > 1 ? 1 : 0;
                total += entries;
                start = total;
            }
        }

        RunCount = runCount;

        // Scatter from the back so each bucket keeps the bodies' order.
        for (var e = count - 1; e >= 0; e--)
        {
            ref var entry = ref raw[e];
            sorted[--starts[entry.Bucket + 1]] = entry;
        }

        // The touched buckets' starts back to zero for the next step, and the bitmap with them.
        for (var w = 0; w < words; w++)
        {
            for (var set = touched[w]; set != 0; set &= set - 1)
            {
                starts[(w << 6) + BitOperations.TrailingZeroCount(set) + 1] = 0;
            }

            touched[w] = 0;
        }
    }

    /// <summary>The cells a box from <paramref name="min"/> to <paramref name="max"/> covers (at most 64 a side).</summary>
    public static void Cells(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(min.X);
        y0 = Cell(min.Y);
        x1 = Math.Min(Cell(max.X), x0 + 63);
        y1 = Math.Min(Cell(max.Y), y0 + 63);
    }

    public ref readonly Entry At(int index) => ref sorted[index];

    /// <summary>The entries of this step in bucket order.</summary>
    public ReadOnlySpan<Entry> Entries => sorted.AsSpan(0, Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Cell(float v)
    {
        // A side that is a power of two has an exact inverse, and multiplying by it gives the quotient exactly.
        var c = MathF.Floor(v * InverseCellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    // Multiplicative hashing: the top bits of the sum of two products mix both coordinates.
    private static int Bucket(int x, int y, int shift) => (int)((((uint)x * 0x9E3779B1u) + ((uint)y * 0x85EBCA77u)) >> shift);

    /// <summary>The entries of one bucket: <see cref="Length"/> of them from <see cref="Start"/> in bucket order.</summary>
    internal readonly record struct Run(int Start, int Length);

    /// <summary>
    /// One cell a body covers (its two coordinates in one key), its bucket, and whether the cell is in the body's
    /// first column and first row, so that the cell in which a pair is met can be told from the entries alone,
    /// without reading the bodies: 16 bytes, four entries to a cache line.
    /// </summary>
    internal readonly struct Entry
    {
        /// <summary>Bit of <see cref="Edges"/> for a cell in the body's first column.</summary>
        public const int FirstColumn = 1;

        /// <summary>Bit of <see cref="Edges"/> for a cell in the body's first row.</summary>
        public const int FirstRow = 2;

        public readonly long Cell;
        public readonly int Body;
        private readonly int bucketAndEdges;

        /// <summary>An entry of <paramref name="body"/> in cell (x, y); <paramref name="bucketAndEdges"/> is the bucket shifted up by two, with the edge bits.</summary>
        public Entry(int body, int x, int y, int bucketAndEdges)
        {
            Cell = ((long)x << 32) | (uint)y;
            Body = body;
            this.bucketAndEdges = bucketAndEdges;
        }

        public int Bucket => bucketAndEdges >> 2;

        /// <summary><see cref="FirstColumn"/> and <see cref="FirstRow"/>.</summary>
        public int Edges => bucketAndEdges & 3;
    }
}
