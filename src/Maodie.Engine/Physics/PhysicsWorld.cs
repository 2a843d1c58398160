using System.Numerics;
using System.Runtime.CompilerServices;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Physics;

/// <summary>
/// The host's 2D physics, stepped at the start of every fixed step. One step:
/// <list type="number">
/// <item>every live collider is placed where its object is;</item>
/// <item>overlapping shapes are found (the shapes sorted into square cells, each compared only with those
/// sharing a cell, each pair once);</item>
/// <item>each overlapping solid pair is pushed apart along the line between them, half each, or wholly
/// the movable one when the other is immovable; triggers overlap without pushing;</item>
/// <item>this step's touching pairs are compared with the last step's, and the objects' components hear
/// of solid contacts (stay) and of trigger overlaps (enter, stay, exit).</item>
/// </list>
/// A pair that starts to overlap because objects were moved is seen in the same step. Crowds settle over
/// a few steps rather than in one, which is what a lane full of units needs; the cost grows with the
/// colliders and the pairs that actually touch.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// How far solid shapes are left overlapping: resting bodies stay in touch, so a unit standing against
    /// another keeps hearing of the contact every step instead of flickering in and out of it.
    /// </summary>
    public const float LinearSlop = 0.005f;

    /// <summary>The share of an overlap corrected in one step: crowds ease apart instead of jumping.</summary>
    public const float Correction = 0.3f;

    /// <summary>The most a pair is moved apart in one step, in world units.</summary>
    public const float MaxCorrection = 0.2f;

    private readonly List<Collider> live = [];
    private readonly ContactGrid grid = new();

    // This step's pairs in the order they were found; the trigger pairs of this step and of the last, in their
    // order, for their enter and exit. The older collider of a trigger pair keeps a mark of it (see
    // TriggerMark), so a pair finds its record of the last step without a search.
    private ContactPair[] pairs = new ContactPair[256];
    private int pairCount;
    private TriggerRecord[] triggers = new TriggerRecord[64];
    private TriggerRecord[] previousTriggers = new TriggerRecord[64];
    private int triggerCount;
    private int previousTriggerCount;
    private int step;

    // The colliders' shapes as placed for this step, side by side so the pair search stays in cache, and the
    // colliders themselves in the same order (the pairs name both by their index there).
    private Body[] bodies = new Body[256];
    private Slot[] placed = new Slot[256];
    private Slot[] previousPlaced = new Slot[256];
    private int previousPlacedCount;

    // The step's candidate pairs, as (first body << 32) | second body (see FindPairs), and the entries of a long
    // run of one bucket by their edges (see GatherLongRun).
    private const int LongRun = 12;
    private long[] candidates = new long[1024];
    private int[] withCorner = new int[64];
    private int[] withColumn = new int[64];
    private int[] withRow = new int[64];
    private int lastId;

    /// <summary>Colliders taking part in the next step.</summary>
    public int ColliderCount => live.Count;

    /// <summary>Pairs found touching in the last step.</summary>
    public int ContactCount => pairCount;

    public void Step(float seconds)
    {
        _ = seconds; // the pushes do not depend on the step's length
        step++;
        var n = live.Count;
        PlaceAll(n);
        grid.Fill(bodies, n);
        FindPairs();
        ApplyPushes(n);
        Notify();

        // The last step's colliders are let go; this step's stay for the next step's trigger exits.
        Array.Clear(previousPlaced, 0, previousPlacedCount);
        (previousPlaced, placed) = (placed, previousPlaced);
        previousPlacedCount = n;
    }

    private void PlaceAll(int n)
    {
        if (bodies.Length < n)
        {
            bodies = new Body[Math.Max(n, bodies.Length * 2)];
        }

        if (placed.Length < n)
        {
            placed = new Slot[bodies.Length]; // the last step's colliders stay where they are
        }

        for (var i = 0; i < n; i++)
        {
            var c = live[i];
            bodies[i] = c.Place();
            placed[i].Collider = c;
        }
    }

    /// <summary>
    /// Meets the shapes sharing a cell, bucket by bucket. A pair sharing several cells is met in one of
    /// them only: the lowest cell of the overlap of their two ranges, which both ranges hold. The pairs go
    /// through three passes, each keeping the order of the one before: the pairs of entries meeting in their
    /// lowest shared cell, those of them whose bounds touch and whose layers meet, and those that overlap.
    /// The first two keep a pair by adding one to a count rather than by a branch: in a crowd about half the
    /// pairs fail each test, at random, which no branch predicts.
    /// </summary>
    private void FindPairs()
    {
        pairCount = 0;
        var count = GatherCandidates();
        count = KeepTouchingBounds(count);
        var found = candidates;
        for (var i = 0; i < count; i++)
        {
            var pair = found[i];
            Consider((int)(pair >> 32), (int)pair);
        }
    }

    /// <summary>
    /// The pairs of entries of one cell that is the lowest both shapes share, into <see cref="candidates"/> as (first
    /// body, second body), bucket by bucket: only the buckets of more than one entry, which the grid lists.
    /// </summary>
    private int GatherCandidates()
    {
        var entries = grid.Entries;
        var count = 0;
        foreach (var (start, length) in grid.Runs)
        {
            // Room for every pair of the run (in long: a run of tens of thousands of shapes in one cell
            // would overflow an int).
            var most = count + ((long)length * (length - 1) / 2);
            if (most > candidates.Length)
            {
                Array.Resize(ref candidates, (int)Math.Min(Array.MaxLength, Math.Max(most, candidates.Length * 2L)));
            }

            var end = start + length;
            count = length < LongRun ? GatherRun(entries, start, end, count) : GatherLongRun(entries, start, end, count);
        }

        return count;
    }

    /// <summary>The pairs of one bucket's run of entries, each pair of entries looked at.</summary>
    private int GatherRun(ReadOnlySpan<ContactGrid.Entry> entries, int start, int end, int count)
    {
        var found = candidates;
        for (var p = start; p < end - 1; p++)
        {
            ref readonly var first = ref entries[p];
            var firstBody = (long)first.Body << 32;
            for (var q = p + 1; q < end; q++)
            {
                // The same cell (not another one hashed into the bucket), and the lowest the two shapes share:
                // both cover it, so it is when it lies in the first column of one of them and in the first row
                // of one of them.
                ref readonly var second = ref entries[q];
                found[count] = firstBody | (uint)second.Body;
                count += (second.Cell == first.Cell)
                    & ((first.Edges | second.Edges) == (ContactGrid.Entry.FirstColumn | ContactGrid.Entry.FirstRow)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// The same pairs, in the same order, as <see cref="GatherRun"/> for a long run (a crowd piled into a few
    /// cells): an entry whose cell is not in its body's first column and row pairs only with entries that make
    /// up for it, so each entry walks only the later entries of the edges it needs, listed once per run.
    /// </summary>
    private int GatherLongRun(ReadOnlySpan<ContactGrid.Entry> entries, int start, int end, int count)
    {
        var length = end - start;
        if (withCorner.Length < length)
        {
            var size = Math.Max(length, withCorner.Length * 2);
            withCorner = new int[size];
            withColumn = new int[size];
            withRow = new int[size];
        }

        // The later entries an entry may pair with, by the edges it lacks: the first cell of a body (both
        // edges) pairs with any; one in the first column only, with those in the first row; one in the first
        // row only, with those in the first column; one with neither, with first cells only.
        int corners = 0, columns = 0, rows = 0;
        for (var e = start; e < end; e++)
        {
            var edges = entries[e].Edges;
            if (edges == (ContactGrid.Entry.FirstColumn | ContactGrid.Entry.FirstRow))
            {
                withCorner[corners++] = e;
                withColumn[columns++] = e;
                withRow[rows++] = e;
            }
            else if (edges == ContactGrid.Entry.FirstColumn)
            {
                withColumn[columns++] = e;
            }
            else if (edges == ContactGrid.Entry.FirstRow)
            {
                withRow[rows++] = e;
            }
        }

        var found = candidates;
        int nextCorner = 0, nextColumn = 0, nextRow = 0;
        for (var p = start; p < end - 1; p++)
        {
            while (nextCorner < corners && withCorner[nextCorner] <= p)
            {
                nextCorner++;
            }

            while (nextColumn < columns && withColumn[nextColumn] <= p)
            {
                nextColumn++;
            }

            while (nextRow < rows && withRow[nextRow] <= p)
            {
                nextRow++;
            }

            ref readonly var first = ref entries[p];
            var firstBody = (long)first.Body << 32;
            switch (first.Edges)
            {
                case ContactGrid.Entry.FirstColumn | ContactGrid.Entry.FirstRow:
                    for (var q = p + 1; q < end; q++)
                    {
                        ref readonly var second = ref entries[q];
                        found[count] = firstBody | (uint)second.Body;
                        count += second.Cell == first.Cell ? 1 : 0;
                    }

                    break;
                case ContactGrid.Entry.FirstColumn:
                    count = GatherListed(entries, in first, firstBody, withRow, nextRow, rows, count);
                    break;
                case ContactGrid.Entry.FirstRow:
                    count = GatherListed(entries, in first, firstBody, withColumn, nextColumn, columns, count);
                    break;
                default:
                    count = GatherListed(entries, in first, firstBody, withCorner, nextCorner, corners, count);
                    break;
            }
        }

        return count;
    }

    private int GatherListed(ReadOnlySpan<ContactGrid.Entry> entries, in ContactGrid.Entry first, long firstBody, int[] listed, int from, int to, int count)
    {
        var found = candidates;
        for (var i = from; i < to; i++)
        {
            ref readonly var second = ref entries[listed[i]];
            found[count] = firstBody | (uint)second.Body;
            count += second.Cell == first.Cell ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Keeps, in order, the first <paramref name="count"/> candidates whose bounds touch and whose layers meet, and
    /// of two circles those that overlap.
    /// </summary>
    private int KeepTouchingBounds(int count)
    {
        var found = candidates;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var pair = found[i];
            ref var a = ref bodies[(int)(pair >> 32)];
            ref var b = ref bodies[(int)pair];

            // Two circles are tested here as CircleCircle tests them, so that the pass after this one meets
            // mostly pairs that overlap: about half of a crowd's circles with touching bounds do not, at random.
            var d = new Vector2(b.X, b.Y) - new Vector2(a.X, a.Y);
            var reach = a.HalfX + b.HalfX;
            var apart = (MathF.Abs(a.X - b.X) > a.HalfX + b.HalfX) | (MathF.Abs(a.Y - b.Y) > a.HalfY + b.HalfY)
                | ((a.Mask & b.LayerBit) == 0) | ((b.Mask & a.LayerBit) == 0)
                | (a.Round & b.Round & (d.LengthSquared() >= reach * reach));
            found[kept] = pair;
            kept += apart ? 0 : 1;
        }

        return kept;
    }

    private void ApplyPushes(int n)
    {
        for (var i = 0; i < n; i++)
        {
            ref var b = ref bodies[i];
            if (b.PushX != 0f || b.PushY != 0f)
            {
                placed[i].Collider!.ApplyPush(new Vector2(b.PushX, b.PushY));
            }
        }
    }

    /// <summary>A pair whose bounds touch and whose layers meet: recorded and pushed apart when the shapes overlap.</summary>
    private void Consider(int first, int second)
    {
        ref var a = ref bodies[first];
        ref var b = ref bodies[second];
        var aFirst = a.Id < b.Id;
        if (!Overlap(ref a, ref b, aFirst, out var normal, out var depth))
        {
            return;
        }

        var trigger = a.Trigger || b.Trigger;
        if (pairCount == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
        }

        pairs[pairCount++] = aFirst ? new ContactPair(first, second, trigger) : new ContactPair(second, first, trigger);
        if (!trigger && depth > LinearSlop)
        {
            Separate(ref a, ref b, normal, MathF.Min((depth - LinearSlop) * Correction, MaxCorrection));
        }
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every live collider whose shape, where it stood after the last step,
    /// overlaps the circle; returns how many were added.
    /// </summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results, int mask = -1)
    {
        var added = 0;
        foreach (var c in live)
        {
            if ((mask & (1 << (c.layer & 31))) != 0 && c.Overlaps(centre, radius))
            {
                results.Add(c);
                added++;
            }
        }

        return added;
    }

    internal void Add(Collider collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++lastId;
        }

        if (!collider.InWorld)
        {
            collider.LiveIndex = live.Count;
            live.Add(collider);
        }
    }

    /// <summary>Takes the collider out of the steps; its pairs end (and exit) at the next step.</summary>
    internal void Remove(Collider collider)
    {
        // Swap with the last: a pool taking back a whole battlefield at once stays linear.
        var i = collider.LiveIndex;
        if (i >= 0)
        {
            var last = live[^1];
            live[i] = last;
            last.LiveIndex = i;
            live.RemoveAt(live.Count - 1);
            collider.LiveIndex = -1;
        }

        collider.Unplace();
    }

    internal void Forget(Collider collider) => Remove(collider);

    /// <summary>
    /// Whether two placed shapes overlap; <paramref name="normal"/> points from a to b and
    /// <paramref name="depth"/> is how far they must part.
    /// </summary>
    private static bool Overlap(ref Body a, ref Body b, bool aFirst, out Vector2 normal, out float depth)
    {
        var ca = new Vector2(a.X, a.Y);
        var cb = new Vector2(b.X, b.Y);
        return (a.Round, b.Round) switch
        {
            (true, true) => CircleCircle(ca, a.HalfX, cb, b.HalfX, aFirst, out normal, out depth),
            (true, false) => CircleBox(ca, a.HalfX, cb, new Vector2(b.HalfX, b.HalfY), out normal, out depth, flip: true),
            (false, true) => CircleBox(cb, b.HalfX, ca, new Vector2(a.HalfX, a.HalfY), out normal, out depth, flip: false),
            _ => BoxBox(ca, new Vector2(a.HalfX, a.HalfY), cb, new Vector2(b.HalfX, b.HalfY), aFirst, out normal, out depth),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, bool aFirst, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        var distanceSquared = d.LengthSquared();
        var reach = ra + rb;
        normal = default;
        depth = 0f;
        if (distanceSquared >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        // Two shapes on one spot part along x, the older to the left, so the result does not depend on order.
        normal = distance > 1e-6f ? d / distance : new Vector2(aFirst ? 1f : -1f, 0f);
        depth = reach - distance;
        return true;
    }

    /// <summary>A circle against an axis-aligned box; the normal points from the circle to the box, or the other way with <paramref name="flip"/> false.</summary>
    private static bool CircleBox(Vector2 circle, float radius, Vector2 box, Vector2 half, out Vector2 normal, out float depth, bool flip)
    {
        var local = circle - box;
        var nearest = new Vector2(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y));
        var away = local - nearest;
        var distanceSquared = away.LengthSquared();
        normal = default;
        depth = 0f;
        if (distanceSquared >= radius * radius)
        {
            return false;
        }

        Vector2 boxToCircle;
        if (distanceSquared > 1e-12f)
        {
            var distance = MathF.Sqrt(distanceSquared);
            boxToCircle = away / distance;
            depth = radius - distance;
        }
        else
        {
            // The centre is inside the box: out through the nearest side.
            var outX = half.X - MathF.Abs(local.X);
            var outY = half.Y - MathF.Abs(local.Y);
            if (outX < outY)
            {
                boxToCircle = new Vector2(local.X < 0f ? -1f : 1f, 0f);
                depth = outX + radius;
            }
            else
            {
                boxToCircle = new Vector2(0f, local.Y < 0f ? -1f : 1f);
                depth = outY + radius;
            }
        }

        normal = flip ? -boxToCircle : boxToCircle;
        return true;
    }

    private static bool BoxBox(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb, bool aFirst, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        var overlapX = ha.X + hb.X - MathF.Abs(d.X);
        var overlapY = ha.Y + hb.Y - MathF.Abs(d.Y);
        normal = default;
        depth = 0f;
        if (overlapX <= 0f || overlapY <= 0f)
        {
            return false;
        }

        if (overlapX <= overlapY)
        {
            normal = new Vector2(d.X > 0f || (d.X == 0f && aFirst) ? 1f : -1f, 0f);
            depth = overlapX;
        }
        else
        {
            normal = new Vector2(0f, d.Y > 0f || (d.Y == 0f && aFirst) ? 1f : -1f);
            depth = overlapY;
        }

        return true;
    }

    /// <summary>Parts a solid pair: half each, or all of it for the movable one beside an immovable one.</summary>
    private static void Separate(ref Body a, ref Body b, Vector2 normal, float depth)
    {
        if (!a.Immovable && !b.Immovable)
        {
            depth /= 2f;
        }

        if (!a.Immovable)
        {
            a.PushX -= normal.X * depth;
            a.PushY -= normal.Y * depth;
        }

        if (!b.Immovable)
        {
            b.PushX += normal.X * depth;
            b.PushY += normal.Y * depth;
        }
    }

    private void Notify()
    {
        (previousTriggers, triggers) = (triggers, previousTriggers);
        previousTriggerCount = triggerCount;
        triggerCount = 0;
        foreach (var pair in pairs.AsSpan(0, pairCount))
        {
            var a = placed[pair.A].Collider!;
            var b = placed[pair.B].Collider!;
            if (pair.Trigger)
            {
                // The last step's record of the pair is marked as met, so that those left are the ones that ended.
                if (!MeetTrigger(a, b, pair))
                {
                    Send(a, b, ContactHook.TriggerEnter);
                    Send(b, a, ContactHook.TriggerEnter);
                }

                Send(a, b, ContactHook.TriggerStay);
                Send(b, a, ContactHook.TriggerStay);
            }
            else
            {
                // A pair that was a trigger pair last step and is solid now leaves the trigger first.
                if (previousTriggerCount > 0 && MeetFormerTrigger(a, b))
                {
                    Send(a, b, ContactHook.TriggerExit);
                    Send(b, a, ContactHook.TriggerExit);
                }

                Send(a, b, ContactHook.CollisionStay);
                Send(b, a, ContactHook.CollisionStay);
            }
        }

        // The last step's trigger pairs met neither as trigger pairs nor as solid ones this step, in their order.
        for (var i = 0; i < previousTriggerCount; i++)
        {
            ref var before = ref previousTriggers[i];
            if (!before.Met)
            {
                var a = previousPlaced[before.A].Collider!;
                var b = previousPlaced[before.B].Collider!;
                Send(a, b, ContactHook.TriggerExit);
                Send(b, a, ContactHook.TriggerExit);
            }

            before = default;
        }

        previousTriggerCount = 0;
    }

    /// <summary>
    /// Records a trigger pair of this step; true when it was a trigger pair in the last step too (its record
    /// there is marked as met).
    /// </summary>
    private bool MeetTrigger(Collider a, Collider b, ContactPair pair)
    {
        if (triggerCount == triggers.Length)
        {
            Array.Resize(ref triggers, triggers.Length * 2);
        }

        var index = triggerCount++;
        triggers[index] = new TriggerRecord(pair.A, pair.B);
        if (!a.MarkTrigger(b, step, index, out var previous))
        {
            return false;
        }

        previousTriggers[previous].Met = true;
        return true;
    }

    /// <summary>Whether a solid pair of this step was a trigger pair in the last one (its record is marked as met).</summary>
    private bool MeetFormerTrigger(Collider a, Collider b)
    {
        if (!a.HasTriggerMarkOf(b, step - 1, out var index))
        {
            return false;
        }

        previousTriggers[index].Met = true;
        return true;
    }

    /// <summary>Tells the components of <paramref name="to"/>'s object that hear of <paramref name="hook"/> of the contact with <paramref name="other"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Send(Collider to, Collider other, ContactHook hook)
    {
        // Most contacts are of a kind nobody on the object hears of (units hear of solid contacts and of leaving
        // a trigger, never of entering or staying in one): those cost no call and no walk of the receivers.
        if (to.Hears(hook))
        {
            Deliver(to.Receivers(hook), other, hook);
        }
    }

    private static void Deliver(Component[] receivers, Collider other, ContactHook hook)
    {
        foreach (var c in receivers)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // Each receiver of a hook is of its interface (Collider.Receivers).
            try
            {
                switch (hook)
                {
                    case ContactHook.CollisionStay:
                        Unsafe.As<ICollisionStay>(c).OnCollisionStay(other);
                        break;
                    case ContactHook.TriggerEnter:
                        Unsafe.As<ITriggerEnter>(c).OnTriggerEnter(other);
                        break;
                    case ContactHook.TriggerStay:
                        Unsafe.As<ITriggerStay>(c).OnTriggerStay(other);
                        break;
                    case ContactHook.TriggerExit:
                        Unsafe.As<ITriggerExit>(c).OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{hook} of \"{c.Owner.Name}\" failed: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// A collider in a step's list beside its body. A struct, so that storing one is a plain store of a reference:
    /// an array of colliders would check each stored element's type against the array's.
    /// </summary>
    private struct Slot
    {
        public Collider? Collider;
    }

    /// <summary>Two touching colliders by their place in the step's bodies, the older first.</summary>
    private readonly record struct ContactPair(int A, int B, bool Trigger);

    /// <summary>
    /// A trigger pair of a step by the places of its colliders in that step's bodies (the older first; the
    /// colliders are kept until the next step is over), and whether the next step met it again.
    /// </summary>
    private struct TriggerRecord(int a, int b)
    {
        public readonly int A = a;
        public readonly int B = b;
        public bool Met;
    }

    /// <summary>
    /// One collider's shape as placed for the step, with the cells it covers and the push it gets; plain values
    /// only, so the pair search reads no collider.
    /// </summary>
    internal struct Body
    {
        public readonly float X;
        public readonly float Y;
        public readonly float HalfX;
        public readonly float HalfY;
        public readonly int Id;
        public readonly int LayerBit;
        public readonly int Mask;
        public readonly bool Round;
        public readonly bool Trigger;
        public readonly bool Immovable;
        public readonly int CellX0;
        public readonly int CellY0;
        public readonly int CellX1;
        public readonly int CellY1;
        public float PushX;
        public float PushY;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Body(Vector2 centre, Vector2 half, int id, int layer, int mask, bool round, bool trigger, bool immovable)
        {
            X = centre.X;
            Y = centre.Y;
            HalfX = half.X;
            HalfY = half.Y;
            Id = id;
            LayerBit = 1 << (layer & 31);
            Mask = mask;
            Round = round;
            Trigger = trigger;
            Immovable = immovable;
            ContactGrid.Cells(centre - half, centre + half, out CellX0, out CellY0, out CellX1, out CellY1);
            PushX = 0f;
            PushY = 0f;
        }
    }
}
