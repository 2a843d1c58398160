using System.Collections;
using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// One side's roster of live units, in the order they were listed, used like a list. Besides the list it
/// keeps its units sorted into square cells of the field, so that the nearest unit to a point is found
/// among the few cells around the point instead of by walking every entry. The cells follow the units:
/// each listed unit's object reports its moves and its activity to the roster. A move only marks the unit:
/// units move several times a frame (their walk, the pushes of every fixed step) and are searched for far less
/// often, so the marked units are put into their cells when the next search begins, and one whose position is
/// still inside its cell's bounds keeps its place without its cell being worked out again.
/// <para>
/// <see cref="Nearest"/> always answers what the walk in list order answers: the nearest unit by x-y
/// distance, the earlier entry on equal distances; the walk stops at an inactive entry, drops it and
/// answers the best one before it. Whenever the cells cannot vouch for that answer (an inactive entry, a
/// unit with a parent, a unit listed twice or already watched by another roster, units spread over more of the
/// field than the grid of cells takes in) the roster walks.
/// </para>
/// </summary>
public sealed class MaodieRoster : IList<BaseMaodie>, IReadOnlyList<BaseMaodie>, ISceneObjectWatcher
{
    /// <summary>Side of a cell in world units: a few units' widths, so a search looks at a handful of units.</summary>
    public const float CellSize = 2f;

    private const int NoSlot = -1;

    private readonly List<BaseMaodie> items = [];

    // One slot per indexed unit: its unit, its place in the list order, its position as its cell was last seen
    // to, its cell with the cell's bounds and the cell's chain, and whether it moved since. A search reads the
    // positions here, side by side, instead of from the units' objects.
    private BaseMaodie?[] slotUnit = new BaseMaodie?[64];
    private Vector2[] slotPosition = new Vector2[64];
    private long[] slotOrder = new long[64];
    private long[] slotCell = new long[64];
    private CellBounds[] slotBounds = new CellBounds[64];
    private int[] slotNext = new int[64];
    private int[] slotPrev = new int[64];
    private bool[] slotFlagged = new bool[64];
    private bool[] slotMoved = new bool[64];
    private int[] moved = new int[64];
    private int movedCount;
    private readonly Stack<int> freeSlots = [];
    private int slotCount;
    /// <summary>The most cells the field's grid may have (a quarter of a megabyte); a roster spread wider walks.</summary>
    private const int MaxGridCells = 1 << 16;

    // The first slot of each cell's chain, or NoSlot, for the cells of a box of the field: gridWidth columns from
    // gridX, gridHeight rows from gridY, row by row. It grows to take in every cell a unit is linked in; one that
    // would make it larger than MaxGridCells leaves the roster spread until it is emptied or rebuilt.
    private int[] grid = [];
    private int gridX, gridY, gridWidth, gridHeight;
    private bool spread;
    private int minCellX = int.MaxValue, maxCellX = int.MinValue, minCellY = int.MaxValue, maxCellY = int.MinValue;

    private long nextOrder;
    private int loose;   // entries without a slot: listed twice, or watched by someone else
    private int flagged; // indexed entries that are inactive or have a parent
    private bool stale;  // the cells no longer match the list; rebuilt at the next search

    public int Count => items.Count;

    public bool IsReadOnly => false;

    public BaseMaodie this[int index]
    {
        get => items[index];
        set
        {
            items[index] = value;
            stale = true;
        }
    }

    /// <summary>Lists a unit at the end.</summary>
    public void Add(BaseMaodie item)
    {
        items.Add(item);
        if (!stale)
        {
            Index(item, nextOrder++);
        }
    }

    public void Insert(int index, BaseMaodie item)
    {
        items.Insert(index, item);
        stale = true;
    }

    /// <summary>Takes the first entry of the unit out; false when it is not listed.</summary>
    public bool Remove(BaseMaodie item)
    {
        var index = items.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var unit = items[index];
        items.RemoveAt(index);
        if (stale)
        {
            return;
        }

        if (loose > 0)
        {
            stale = true; // which entry held the slot is not known; the next search sorts it out
            return;
        }

        Unindex(unit);
    }

    public void Clear()
    {
        items.Clear();
        ReleaseAll();
        stale = false;
    }

    public bool Contains(BaseMaodie item) => items.Contains(item);

    public int IndexOf(BaseMaodie item) => items.IndexOf(item);

    public void CopyTo(BaseMaodie[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    public BaseMaodie[] ToArray() => [.. items];

    public List<BaseMaodie>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<BaseMaodie> IEnumerable<BaseMaodie>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    /// <summary>
    /// The nearest active unit to <paramref name="here"/> by x-y distance, the earlier entry on equal
    /// distances; none when the roster is empty. An inactive entry ends the search: it is taken out and the
    /// best unit listed before it is the answer (none if it came first).
    /// </summary>
    public BaseMaodie? Nearest(Vector2 here)
    {
        if (stale)
        {
            Rebuild();
        }
        else if (movedCount > 0)
        {
            Recell();
        }

        if (items.Count == 0)
        {
            return null;
        }

        return loose + flagged > 0 || spread || !float.IsFinite(here.X) || !float.IsFinite(here.Y)
            ? Walk(here)
            : FromCells(here) ?? Walk(here);
    }

    void ISceneObjectWatcher.PlacementChanged(SceneObject obj)
    {
        // Only noted here; the slot is checked against its unit, flagged and re-celled at the next search.
        var slot = obj.WatchSlot;
        if ((uint)slot < (uint)slotCount && !slotMoved[slot])
        {
            slotMoved[slot] = true;
            moved[movedCount++] = slot;
        }
    }

    void ISceneObjectWatcher.ActivityChanged(SceneObject obj)
    {
        var slot = obj.WatchSlot;
        if (slot >= 0 && slotUnit[slot] is { } unit && unit.Owner == obj)
        {
            Reflag(slot, obj);
        }
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private static int Cell(float v)
    {
        var c = MathF.Floor(v / CellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static long CellOf(Vector3 p) =>
        // Unplaceable positions (NaN) share one far cell; the walk over them never picks them anyway.
        float.IsNaN(p.X) || float.IsNaN(p.Y) ? Key(1_000_000, 1_000_000) : Key(Cell(p.X), Cell(p.Y));

    /// <summary>
    /// The points whose cell is <paramref name="cell"/>: x and y from the cell's low edge, inclusive, to the next
    /// cell's, exclusive. CellSize is a power of two, so a coordinate over it is exact and its floor is the cell
    /// exactly when the point lies within, but for a coordinate too small to be a normal float, which may stay in
    /// the cell below the edge at 0 it lies on: within 1e-38 of that cell, far inside the search's margin. A clamped
    /// or unplaceable cell is given bounds no point passes, so its points are always worked out again.
    /// </summary>
    private static CellBounds BoundsOf(long cell)
    {
        var x = (int)(cell >> 32);
        var y = (int)(uint)cell;
        return Math.Abs(x) >= 1_000_000 || Math.Abs(y) >= 1_000_000
            ? new CellBounds(float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity)
            : new CellBounds(x * CellSize, (x + 1) * CellSize, y * CellSize, (y + 1) * CellSize);
    }

    /// <summary>The search of the list itself, in order.</summary>
    private BaseMaodie? Walk(Vector2 here)
    {
        BaseMaodie? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            if (!entry.Owner.ActiveInHierarchy)
            {
                RemoveAt(i);
                return best;
            }

            var distance = Vector2.Distance(here, XY(entry.Owner.Position));
            if (distance < bestDistance)
            {
                best = entry;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// The same answer from the cells, ring by ring around the point's cell, until no cell further out can
    /// hold a nearer unit; none when the rings would cost more than the walk (a roster spread very thin).
    /// </summary>
    private BaseMaodie? FromCells(Vector2 here)
    {
        var cx = Cell(here.X);
        var cy = Cell(here.Y);
        BaseMaodie? best = null;
        var bestDistance = float.MaxValue;
        var bestOrder = long.MaxValue;
        var budget = (2 * items.Count) + 16;
        for (var r = 0; ; r++)
        {
            var y0 = Math.Max(cy - r, minCellY);
            var y1 = Math.Min(cy + r, maxCellY);
            for (var y = y0; y <= y1; y++)
            {
                var wholeRow = y == cy - r || y == cy + r;
                var x0 = Math.Max(cx - r, minCellX);
                var x1 = Math.Min(cx + r, maxCellX);
                for (var x = x0; x <= x1; x++)
                {
                    if (!wholeRow && x != cx - r && x != cx + r)
                    {
                        x = cx + r - 1; // skip the inside, met in earlier rings
                        continue;
                    }

                    if (--budget < 0)
                    {
                        return null;
                    }

                    // Within the box of linked cells, so within the grid.
                    for (var slot = grid[((y - gridY) * gridWidth) + (x - gridX)]; slot != NoSlot; slot = slotNext[slot])
                    {
                        var distance = Vector2.Distance(here, slotPosition[slot]);
                        if (distance < bestDistance || (distance == bestDistance && slotOrder[slot] < bestOrder))
                        {
                            best = slotUnit[slot];
                            bestDistance = distance;
                            bestOrder = slotOrder[slot];
                        }
                    }
                }
            }

            // Every cell beyond this ring lies at least r cells' widths from the point.
            if (best is not null && bestDistance + 1e-3f < r * CellSize)
            {
                return best;
            }

            if (cx - r <= minCellX && cx + r >= maxCellX && cy - r <= minCellY && cy + r >= maxCellY)
            {
                return best;
            }
        }
    }

    private void Index(BaseMaodie unit, long order)
    {
        var obj = unit.Owner;
        if (obj.Watcher is not null)
        {
            loose++; // listed twice, or another roster's unit
            return;
        }

        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
        }
        else
        {
            if (slotCount == slotUnit.Length)
            {
                Grow();
            }

            slot = slotCount++;
        }

        obj.Watcher = this;
        obj.WatchSlot = slot;
        slotUnit[slot] = unit;
        slotOrder[slot] = order;
        slotFlagged[slot] = false;
        Reflag(slot, obj);
        var p = obj.Position;
        slotPosition[slot] = XY(p);
        Link(slot, CellOf(p));
    }

    private void Unindex(BaseMaodie unit)
    {
        var obj = unit.Owner;
        var slot = obj.WatchSlot;
        if (obj.Watcher != this || slot < 0 || slotUnit[slot] != unit)
        {
            return;
        }

        Release(slot);
    }

    private void Release(int slot)
    {
        var unit = slotUnit[slot]!;
        Unlink(slot);
        if (slotFlagged[slot])
        {
            flagged--;
        }

        if (unit.Owner.Watcher == this)
        {
            unit.Owner.Watcher = null;
            unit.Owner.WatchSlot = -1;
        }

        slotUnit[slot] = null;
        freeSlots.Push(slot);
    }

    private void ReleaseAll()
    {
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (slotUnit[slot] is { } unit && unit.Owner.Watcher == this)
            {
                unit.Owner.Watcher = null;
                unit.Owner.WatchSlot = -1;
            }

            slotUnit[slot] = null;
        }

        for (var i = 0; i < movedCount; i++)
        {
            slotMoved[moved[i]] = false;
        }

        movedCount = 0;
        slotCount = 0;
        freeSlots.Clear();
        Array.Fill(grid, NoSlot);
        spread = false;
        minCellX = minCellY = int.MaxValue;
        maxCellX = maxCellY = int.MinValue;
        loose = 0;
        flagged = 0;
        nextOrder = 0;
    }

    private void Rebuild()
    {
        ReleaseAll();
        stale = false;
        foreach (var unit in items)
        {
            Index(unit, nextOrder++);
        }
    }

    /// <summary>
    /// Brings the slots that moved since the last search up to date: their flags, and their cells where they left
    /// their cell's bounds. A slot taken out meanwhile is skipped; one given to another unit meanwhile is simply
    /// brought up to date for that unit.
    /// </summary>
    private void Recell()
    {
        for (var i = 0; i < movedCount; i++)
        {
            var slot = moved[i];
            slotMoved[slot] = false;
            if (slotUnit[slot] is not { } unit)
            {
                continue;
            }

            var obj = unit.Owner;
            if (obj.Watcher != this || obj.WatchSlot != slot)
            {
                continue;
            }

            Reflag(slot, obj);
            var p = obj.Position;
            slotPosition[slot] = XY(p);
            ref readonly var b = ref slotBounds[slot];
            if (p.X >= b.MinX && p.X < b.MaxX && p.Y >= b.MinY && p.Y < b.MaxY)
            {
                continue;
            }

            var cell = CellOf(p);
            if (cell != slotCell[slot])
            {
                Unlink(slot);
                Link(slot, cell);
            }
        }

        movedCount = 0;
    }

    /// <summary>An indexed unit is flagged while its object is inactive or has a parent: then the cells cannot answer.</summary>
    private void Reflag(int slot, SceneObject obj)
    {
        var now = !obj.ActiveInHierarchy || obj.Parent is not null;
        if (now != slotFlagged[slot])
        {
            slotFlagged[slot] = now;
            flagged += now ? 1 : -1;
        }
    }

    private void Link(int slot, long cell)
    {
        slotCell[slot] = cell;
        slotBounds[slot] = BoundsOf(cell);
        var x = (int)(cell >> 32);
        var y = (int)(uint)cell;
        if (spread || !Cover(x, y))
        {
            return;
        }

        ref var head = ref grid[((y - gridY) * gridWidth) + (x - gridX)];
        slotPrev[slot] = NoSlot;
        slotNext[slot] = head;
        if (head != NoSlot)
        {
            slotPrev[head] = slot;
        }

        head = slot;
        minCellX = Math.Min(minCellX, x);
        maxCellX = Math.Max(maxCellX, x);
        minCellY = Math.Min(minCellY, y);
        maxCellY = Math.Max(maxCellY, y);
    }

    private void Unlink(int slot)
    {
        if (spread)
        {
            return; // the chains are no longer kept
        }

        var next = slotNext[slot];
        var prev = slotPrev[slot];
        if (next != NoSlot)
        {
            slotPrev[next] = prev;
        }

        if (prev != NoSlot)
        {
            slotNext[prev] = next;
        }
        else
        {
            var cell = slotCell[slot];
            grid[((((int)(uint)cell) - gridY) * gridWidth) + ((int)(cell >> 32) - gridX)] = next;
        }
    }

    /// <summary>
    /// Makes the grid take in cell (<paramref name="x"/>, <paramref name="y"/>), growing it with room to spare beyond
    /// it; false, leaving the roster spread, when that box would have more than MaxGridCells.
    /// </summary>
    private bool Cover(int x, int y)
    {
        const int Room = 8;
        if (x >= gridX && x < gridX + gridWidth && y >= gridY && y < gridY + gridHeight)
        {
            return true;
        }

        // Room on the side that grows, at least half the grid again, so that a unit walking off across the field
        // makes the grid grow a few times rather than once every few cells.
        long x0 = x - Room, x1 = x + Room + 1, y0 = y - Room, y1 = y + Room + 1;
        if (gridWidth > 0)
        {
            var roomX = Math.Max(Room, gridWidth / 2);
            var roomY = Math.Max(Room, gridHeight / 2);
            x0 = x < gridX ? x - roomX : gridX;
            x1 = x >= gridX + gridWidth ? x + 1L + roomX : (long)gridX + gridWidth;
            y0 = y < gridY ? y - roomY : gridY;
            y1 = y >= gridY + gridHeight ? y + 1L + roomY : (long)gridY + gridHeight;
        }

        if ((x1 - x0) * (y1 - y0) > MaxGridCells)
        {
            spread = true;
            return false;
        }

        var width = (int)(x1 - x0);
        var height = (int)(y1 - y0);
        var cells = new int[width * height];
        Array.Fill(cells, NoSlot);
        for (var row = 0; row < gridHeight; row++)
        {
            Array.Copy(grid, row * gridWidth, cells, ((gridY + row - (int)y0) * width) + (gridX - (int)x0), gridWidth);
        }

        grid = cells;
        gridX = (int)x0;
        gridY = (int)y0;
        gridWidth = width;
        gridHeight = height;
        return true;
    }

    private void Grow()
    {
        var size = slotUnit.Length * 2;
        Array.Resize(ref slotUnit, size);
        Array.Resize(ref slotPosition, size);
        Array.Resize(ref slotOrder, size);
        Array.Resize(ref slotCell, size);
        Array.Resize(ref slotBounds, size);
        Array.Resize(ref slotNext, size);
        Array.Resize(ref slotPrev, size);
        Array.Resize(ref slotFlagged, size);
        Array.Resize(ref slotMoved, size);
        Array.Resize(ref moved, size);
    }

    private readonly record struct CellBounds(float MinX, float MaxX, float MinY, float MaxY);
}
