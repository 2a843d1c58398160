using System.Numerics;
using System.Runtime.CompilerServices;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Physics;

/// <summary>
/// The 2D body of a scene object. A solid collider is pushed out of other solid colliders after each fixed
/// step; a trigger only reports overlaps. The object's position leads: the unit logic moves objects, and
/// the physics only adds the separation its contacts produce. The body is made the first time the
/// collider goes live and kept while it is switched off, so pooled objects coming and going cost nothing.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Shapes are never smaller than this, so that a zero scale does not make a degenerate body.</summary>
    protected const float MinimumSize = 0.001f;

    // Which of the two shapes this is, fixed at construction: the placing reads the shape's size without a
    // virtual call.
    private readonly bool round;
    private bool builtTrigger;
    private Vector2 builtSize;
    private Component[][] receivers = [[], [], [], []];
    private int receiversSeenAt = -1;
    private int receiverHooks;
    // The marks of this collider's trigger pairs (it the older) of the latest step it had any in, and of the
    // step before that one, each list with its step.
    private TriggerMark[] marks = [];
    private TriggerMark[] earlierMarks = [];
    private int markCount;
    private int earlierMarkCount;
    private int marksStep = int.MinValue;
    private int earlierMarksStep = int.MinValue;
    // One bit for each list's marks, by the other's number modulo 64: a pair whose bit is clear has no mark there,
    // which spares most looks that would find nothing (a unit's solid neighbours among its trigger partners).
    private ulong markBits;
    private ulong earlierMarkBits;
    // Where the next look among the earlier marks begins: after the one found last. The pairs come in much the
    // same order every step, so the mark sought is most often the next one.
    private int nextEarlierMark;

    private protected Collider(bool round) => this.round = round;

    /// <summary>When true the collider only reports overlaps and never pushes or is pushed.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>Physics layer 0…31; two colliders meet only when each one's mask has the other's layer.</summary>
    public int layer;

    /// <summary>The layers this collider meets, one bit per layer.</summary>
    public int mask = -1;

    /// <summary>An immovable collider pushes solid colliders out of itself but is never pushed.</summary>
    public bool immovable;

    /// <summary>
    /// The component that answers for this collider's object in contacts (a battle unit, say), so that a
    /// contact handler reaches it from the other collider without searching the object's components.
    /// </summary>
    public Component? Holder { get; set; }

    /// <summary>Orders the two colliders of a pair, the older first; given by the physics world when it first goes live.</summary>
    internal int Id { get; set; }


    /// <summary>The shape's centre in the world, as placed for the current step.</summary>
    internal Vector2 Centre { get; private set; }

    internal bool Placed { get; private set; }

    /// <summary>Index in the physics world's list of live colliders, or −1 while out of it.</summary>
    internal int LiveIndex { get; set; } = -1;

    internal bool InWorld => LiveIndex >= 0;

    /// <summary>
    /// Places the shape where its object is for this step, taking the object's scale, the trigger flag and
    /// the layers as they are now, and gives the step's body of it.
    /// </summary>
    internal PhysicsWorld.Body Place()
    {
        var owner = Owner;
        var scale = owner.WorldScale;
        Vector2 size, half;
        if (round)
        {
            var circle = Unsafe.As<CircleCollider>(this);
            size = circle.WorldSize(scale);
            half = CircleCollider.HalfExtent(size);
        }
        else
        {
            var box = Unsafe.As<BoxCollider>(this);
            size = box.WorldSize(scale);
            half = BoxCollider.HalfExtent(size);
        }

        builtSize = size;
        builtTrigger = isTrigger;
        var at = offset == Vector2.Zero ? owner.Position : owner.TransformPoint(new Vector3(offset, 0f));
        var centre = new Vector2(at.X, at.Y);
        Centre = centre;
        Placed = true;
        return new PhysicsWorld.Body(centre, half, Id, layer, mask, round, builtTrigger, immovable);
    }

    /// <summary>Moves the object by the push its contacts gave it this step (solid, movable colliders only).</summary>
    internal void ApplyPush(Vector2 push)
    {
        if (builtTrigger || immovable || !IsLive)
        {
            return;
        }

        var owner = Owner;
        var p = owner.Position;
        owner.Position = new Vector3(p.X + push.X, p.Y + push.Y, p.Z);
    }

    internal void Unplace() => Placed = false;

    /// <summary>
    /// Whether a component of the object hears of contacts of kind <paramref name="hook"/>, the receivers brought
    /// up to date first (again only when the object's components changed). Most contacts are of a kind nobody
    /// on the object hears of, and this is all they cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Hears(ContactHook hook)
    {
        if (Owner.ComponentChanges != receiversSeenAt)
        {
            FindReceivers();
        }

        return (receiverHooks & (1 << (int)hook)) != 0;
    }

    /// <summary>
    /// The components of the object that hear of contacts of kind <paramref name="hook"/>, in the object's order,
    /// as found by the last <see cref="Hears"/>; each one is of that hook's interface.
    /// </summary>
    internal Component[] Receivers(ContactHook hook) => receivers[(int)hook];

    private void FindReceivers()
    {
        var owner = Owner;
        var found = new[] { new List<Component>(), new List<Component>(), new List<Component>(), new List<Component>() };
        var hooks = 0;
        foreach (var c in owner.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is ICollisionStay)
            {
                found[(int)ContactHook.CollisionStay].Add(c);
            }

            if (c is ITriggerEnter)
            {
                found[(int)ContactHook.TriggerEnter].Add(c);
            }

            if (c is ITriggerStay)
            {
                found[(int)ContactHook.TriggerStay].Add(c);
            }

            if (c is ITriggerExit)
            {
                found[(int)ContactHook.TriggerExit].Add(c);
            }
        }

        var lists = new Component[found.Length][];
        for (var h = 0; h < found.Length; h++)
        {
            lists[h] = [.. found[h]];
            hooks |= lists[h].Length > 0 ? 1 << h : 0;
        }

        receivers = lists;
        receiverHooks = hooks;
        receiversSeenAt = owner.ComponentChanges;
    }

    /// <summary>
    /// Marks this collider's trigger pair with <paramref name="other"/> (this one the older) as met in step
    /// <paramref name="step"/>, its record there at <paramref name="index"/>; true when the pair was a trigger
    /// pair in the step before too, with its record's index there in <paramref name="previousIndex"/>. Marks of
    /// older steps are of pairs that have ended and are dropped as the steps move on, without a walk.
    /// </summary>
    internal bool MarkTrigger(Collider other, int step, int index, out int previousIndex)
    {
        if (marksStep != step)
        {
            if (marksStep == step - 1)
            {
                (earlierMarks, marks) = (marks, earlierMarks);
                earlierMarkCount = markCount;
                earlierMarksStep = marksStep;
                earlierMarkBits = markBits;
            }
            else
            {
                earlierMarkCount = 0;
                earlierMarksStep = int.MinValue;
                earlierMarkBits = 0;
            }

            markCount = 0;
            markBits = 0;
            marksStep = step;
            nextEarlierMark = 0;
        }

        var bit = MarkBit(other);
        var met = FindFrom(earlierMarks, (earlierMarkBits & bit) != 0 ? earlierMarkCount : 0, other.Id, ref nextEarlierMark, out previousIndex);
        if (markCount == marks.Length)
        {
            Array.Resize(ref marks, Math.Max(4, marks.Length * 2));
        }

        marks[markCount++] = new TriggerMark(other, index);
        markBits |= bit;
        return met;
    }

    /// <summary>Whether this collider and <paramref name="other"/> were a trigger pair in step <paramref name="step"/>, and its record's index there.</summary>
    internal bool HasTriggerMarkOf(Collider other, int step, out int index)
    {
        // Most solid pairs are of colliders in no trigger pair at all: they cost no walk of the marks.
        if (marksStep == step)
        {
            return Find(marks, (markBits & MarkBit(other)) != 0 ? markCount : 0, other.Id, out index);
        }

        if (earlierMarksStep == step)
        {
            return Find(earlierMarks, (earlierMarkBits & MarkBit(other)) != 0 ? earlierMarkCount : 0, other.Id, out index);
        }

        index = -1;
        return false;
    }

    /// <summary>
    /// <see cref="Find"/> beginning at <paramref name="from"/> and going round, which is set after the mark found:
    /// a list holds at most one mark of a pair, so where the look begins changes nothing but its length.
    /// </summary>
    private static bool FindFrom(TriggerMark[] list, int count, int other, ref int from, out int index)
    {
        for (var i = from; i < count; i++)
        {
            if (list[i].Other == other)
            {
                index = list[i].Index;
                from = i + 1;
                return true;
            }
        }

        for (var i = 0; i < from && i < count; i++)
        {
            if (list[i].Other == other)
            {
                index = list[i].Index;
                from = i + 1;
                return true;
            }
        }

        index = -1;
        return false;
    }

    private static ulong MarkBit(Collider other) => 1UL << (other.Id & 63);

    private static bool Find(TriggerMark[] list, int count, int other, out int index)
    {
        for (var i = 0; i < count; i++)
        {
            if (list[i].Other == other)
            {
                index = list[i].Index;
                return true;
            }
        }

        index = -1;
        return false;
    }

    internal bool Overlaps(Vector2 centre, float radius) => Placed && ShapeOverlapsCircle(Centre, builtSize, centre, radius);

    /// <summary>Whether the shape, centred at <paramref name="at"/> with its world size, overlaps a circle.</summary>
    internal abstract bool ShapeOverlapsCircle(Vector2 at, Vector2 worldSize, Vector2 centre, float radius);

    protected override void OnEnabled() => World.Physics.Add(this);

    protected override void OnDisabled() => World.Physics.Remove(this);

    protected override void OnDestroyed() => World.Physics.Forget(this);

    /// <summary>
    /// A trigger pair this collider is the older member of, in the step of the list it is in: the other one's
    /// number (<see cref="Id"/>, never reused) and the pair's record's index in that step. Plain values, so that
    /// marking a pair writes no reference.
    /// </summary>
    internal readonly struct TriggerMark(Collider other, int index)
    {
        public readonly int Other = other.Id;
        public readonly int Index = index;
    }
}
