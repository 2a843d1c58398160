using System.Numerics;

namespace Maodie.Engine.Physics;

/// <summary>
/// The colliders of one step sorted into square cells of the world, so a collider is compared only with
/// those in the cells its bounding box covers. Cells are hashed into a fixed table of chains held in flat
/// arrays, which are reused from step to step (no allocation once they have grown to the crowd).
/// </summary>
internal sealed class ContactGrid
{
    /// <summary>Cell side in world units: about a unit's width, so a crowd's neighbours share few cells.</summary>
    public const float CellSize = 1f;

    private const int Buckets = 4096;

    private readonly int[] heads = new int[Buckets];
    private int[] next = new int[256];
    private int[] collider = new int[256];
    private int[] cellX = new int[256];
    private int[] cellY = new int[256];
    private int count;

    public void Fill(PhysicsWorld.Body[] bodies, int n)
    {
        Array.Fill(heads, -1);
        count = 0;
        for (var i = 0; i < n; i++)
        {
            ref var body = ref bodies[i];
            for (var y = body.CellY0; y <= body.CellY1; y++)
            {
                for (var x = body.CellX0; x <= body.CellX1; x++)
                {
                    Add(i, x, y);
                }
            }
        }
    }

    /// <summary>The cells a box from <paramref name="min"/> to <paramref name="max"/> covers (at most 64 a side).</summary>
    public void Cells(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(min.X);
        y0 = Cell(min.Y);
        x1 = Math.Min(Cell(max.X), x0 + 63);
        y1 = Math.Min(Cell(max.Y), y0 + 63);
    }

    public int First(int x, int y) => heads[Bucket(x, y)];

    public int Next(int entry) => next[entry];

    /// <summary>Whether an entry of a chain is for this cell (chains are shared by cells that hash alike).</summary>
    public bool Holds(int entry, int x, int y) => cellX[entry] == x && cellY[entry] == y;

    public int ColliderOf(int entry) => collider[entry];

    private static int Cell(float v)
    {
        var c = MathF.Floor(v / CellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    private static int Bucket(int x, int y) => (int)((((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & (Buckets - 1));

    private void Add(int colliderIndex, int x, int y)
    {
        if (count == next.Length)
        {
            var size = count * 2;
            Array.Resize(ref next, size);
            Array.Resize(ref collider, size);
            Array.Resize(ref cellX, size);
            Array.Resize(ref cellY, size);
        }

        var bucket = Bucket(x, y);
        next[count] = heads[bucket];
        collider[count] = colliderIndex;
        cellX[count] = x;
        cellY[count] = y;
        heads[bucket] = count;
        count++;
    }
}
