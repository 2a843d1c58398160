using System.Numerics;

namespace Maodie.Engine.Scene;

/// <summary>
/// A scene object: a name, a tag, an active flag, a placement (position, rotation in degrees about the
/// view axis, local scale) relative to its parent, children, and components. An object belongs to the
/// <see cref="SceneWorld"/> it is made in from the moment it is made, and its components reach their
/// services through that world.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = [];

    // The object's layout box as last looked up, and the component list's change count it was looked up at:
    // the interface looks for it on every node twice a frame (layout and pointer test).
    private UI.LayoutBox? layoutBox;
    private int layoutBoxSeenAt = -1;
    private int componentChanges;
    private readonly List<SceneObject> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool isDestroyed;

    /// <summary>Makes a new, active, empty root object in <paramref name="world"/> (as <see cref="SceneWorld.Create"/> does).</summary>
    public SceneObject(SceneWorld world, string name = "SceneObject")
        : this(world, name, active: true)
    {
    }

    internal SceneObject(SceneWorld world, string name, bool active)
    {
        World = world;
        Name = name;
        activeSelf = active;
        ActiveInHierarchy = active;
        world.Register(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public SceneWorld World { get; }

    /// <summary>The one watcher told of this object's placement and activity changes, if any.</summary>
    public ISceneObjectWatcher? Watcher { get; set; }

    /// <summary>A number the watcher keeps on the object for its own bookkeeping.</summary>
    public int WatchSlot { get; set; } = -1;

    /// <summary>Delayed destructions of this object waiting to run.</summary>
    internal int WaitingDestroys { get; set; }

    /// <summary>
    /// Which use of the object this is. An object handed out again and again (by a pool) begins a new life
    /// each time, so whoever holds it from an earlier use can tell that it is now somebody else's
    /// (see <see cref="LifeRef{T}"/>).
    /// </summary>
    public int Life { get; private set; }

    /// <summary>Starts the next life of the object: what was held of the last one no longer reaches it.</summary>
    public void BeginLife()
    {
        Life++;
        StampLiveLife();
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get => activeInHierarchy;
        private set
        {
            activeInHierarchy = value;
            StampLiveLife();
        }
    }

    public bool IsDestroyed
    {
        get => isDestroyed;
        private set
        {
            isDestroyed = value;
            StampLiveLife();
        }
    }

    /// <summary>
    /// <see cref="Life"/> while the object is active in the hierarchy and not destroyed, else its complement (a
    /// number below zero, which no life is): what <see cref="LifeRef{T}"/> compares its life with, in one load.
    /// </summary>
    internal int LiveLife { get; private set; }

    /// <summary>True once marked to survive scene loads (only roots can be; a child goes with its root).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    // ---------------- placement ----------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Watcher?.PlacementChanged(this);
        }
    }

    /// <summary>Rotation about the view axis in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Watcher?.PlacementChanged(this);
        }
    }

    /// <summary>World rotation about the view axis in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (the product of the local scales up the chain).</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    /// <summary>
    /// World position, rotation and scale in one walk up the chain, each the same as <see cref="Position"/>,
    /// <see cref="Rotation"/> and <see cref="WorldScale"/> give (which walk it once each, and the position once
    /// per level above): for code that needs all three every frame, such as drawing.
    /// </summary>
    public void GetWorldPlacement(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (Parent is null)
        {
            position = localPosition;
            rotation = localRotation;
            scale = localScale;
            return;
        }

        Parent.GetWorldPlacement(out var parentPosition, out var parentRotation, out var parentScale);
        var scaled = localPosition * parentScale;
        if (parentRotation == 0f)
        {
            position = parentPosition + scaled;
        }
        else
        {
            var (sin, cos) = MathF.SinCos(parentRotation * (MathF.PI / 180f));
            position = parentPosition + new Vector3((scaled.X * cos) - (scaled.Y * sin), (scaled.X * sin) + (scaled.Y * cos), scaled.Z);
        }

        rotation = parentRotation + localRotation;
        scale = parentScale * localScale;
    }

    /// <summary>The world direction of this object's local +x axis.</summary>
    public Vector2 Right
    {
        get
        {
            var r = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * WorldScale;
        var degrees = Rotation;
        if (degrees == 0f)
        {
            return Position + scaled;
        }

        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var rotated = new Vector3((scaled.X * cos) - (scaled.Y * sin), (scaled.X * sin) + (scaled.Y * cos), scaled.Z);
        return Position + rotated;
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        var degrees = Rotation;
        var rotated = d;
        if (degrees != 0f)
        {
            var (sin, cos) = MathF.SinCos(-degrees * (MathF.PI / 180f));
            rotated = new Vector3((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos), d.Z);
        }

        var s = WorldScale;
        return new Vector3(Div(rotated.X, s.X), Div(rotated.Y, s.Y), Div(rotated.Z, s.Z));
    }

    // ---------------- hierarchy ----------------

    /// <summary>
    /// Makes this object a child of <paramref name="parent"/> (or a root when null). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world; without it the
    /// local placement is kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        ThrowIfDestroyed();
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot parent \"{Name}\" to destroyed object \"{parent.Name}\".");
            }

            // An object's components are in its world's loop, physics and draw list; it cannot move to another's.
            if (parent.World != World)
            {
                throw new InvalidOperationException($"Cannot parent \"{Name}\" to \"{parent.Name}\" of another world.");
            }

            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent.Name}\".");
                }
            }
        }

        // The world placement is worked out (up the whole chain) only when it is to be kept.
        var (worldPosition, worldRotation, worldScale) = keepWorldPlacement ? (Position, Rotation, WorldScale) : default;
        var oldParent = Parent;

        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            RemoveFrom(Parent.children, this);
        }

        Parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
            SurvivesSceneLoad = false;
        }

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var ps = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else
        {
            Watcher?.PlacementChanged(this);
        }

        UpdateActiveInHierarchy();
        UI.LayoutBox.TreeMoved(this, oldParent);
    }

    public SceneObject GetChild(int index) => children[index];

    /// <summary>
    /// Takes <paramref name="obj"/> out of a list of children or roots, where it stands at most once, looking from
    /// the end: the object parked last (a pool's) or made last is the one most often taken out again, and a list of
    /// roots or a pool's parked objects runs to hundreds.
    /// </summary>
    internal static void RemoveFrom(List<SceneObject> list, SceneObject obj)
    {
        var i = list.LastIndexOfReference(obj);
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    /// <summary>This object's place among its parent's children (0 first); -1 for a root.</summary>
    public int SiblingIndex => Parent is { } parent ? parent.children.IndexOfReference(this) : -1;

    /// <summary>
    /// Moves this object to place <paramref name="index"/> among its parent's children (clamped to the list);
    /// layouts and drawing follow the children's order. A root stays where it is.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (Parent is not { } parent)
        {
            return;
        }

        RemoveFrom(parent.children, this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Watcher?.PlacementChanged(this);
        UI.LayoutBox.OrderChanged(this);
    }

    /// <summary>
    /// A descendant by name: a plain name looks at the direct children; a path "a/b/c" walks down
    /// one level per part.
    /// </summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant (depth first, this object excluded) with that name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.FindDescendant(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    // ---------------- activity ----------------

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Marks this object (made a root if it is a child) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        ThrowIfDestroyed();
        if (Parent is not null)
        {
            SetParent(null);
        }

        SurvivesSceneLoad = true;
    }

    // ---------------- components ----------------

    public T AddComponent<T>()
        where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component kind.", nameof(type));
        }

        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be created.", nameof(type));
        return AttachComponent(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Moves on whenever a component is added, removed or destroyed, so that lists drawn from the components know when to look again.</summary>
    internal int ComponentChanges => componentChanges;

    /// <summary>The same as <c>GetComponent&lt;LayoutBox&gt;()</c>, looked up again only after the components changed.</summary>
    internal UI.LayoutBox? LayoutBox
    {
        get
        {
            if (layoutBoxSeenAt != componentChanges)
            {
                layoutBox = GetComponent<UI.LayoutBox>();
                layoutBoxSeenAt = componentChanges;
            }

            return layoutBox;
        }
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of that kind on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of that kind on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    // ---------------- destruction ----------------

    /// <summary>Destroys this object, its children and its components now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyTree();
        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            // A parent that is being torn down is walking its child list and clears it itself.
            if (!Parent.IsDestroyed)
            {
                RemoveFrom(Parent.children, this);
            }

            Parent = null;
        }
    }

    /// <summary>Destroys this object after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(float delay)
    {
        if (!(delay > 0f))
        {
            Destroy();
            return;
        }

        World.Loop.Delayed.ScheduleDestroy(this, delay);
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed || component.Owner != this)
        {
            return;
        }

        TearDown(component);

        // An object that is being destroyed is walking its component list; the removed one stays in it.
        if (!IsDestroyed)
        {
            components.Remove(component);
            componentChanges++;
        }
    }

    /// <summary>Re-evaluates whether one component is live after its enabled flag changed.</summary>
    internal void RefreshLive(Component component)
    {
        var shouldBeLive = ActiveInHierarchy && component.Enabled && component.IsCreated;
        if (shouldBeLive && !component.IsLive)
        {
            GoLive(component);
        }
        else if (!shouldBeLive && component.IsLive)
        {
            GoDead(component);
        }
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static void GoLive(Component component)
    {
        component.IsLive = true;
        component.RunEnabled();
        if (!component.IsStarted && !component.StartQueued && component.IsLive)
        {
            component.StartQueued = true;
            component.World.Loop.QueueStart(component);
        }
    }

    private static void GoDead(Component component)
    {
        component.IsLive = false;
        component.World.Loop.Routines.StopAll(component);
        component.RunDisabled();
    }

    private Component AttachComponent(Component component)
    {
        ThrowIfDestroyed();
        component.Owner = this;
        component.Attached();
        components.Add(component);
        componentChanges++;
        World.Loop.Register(component);
        if (ActiveInHierarchy)
        {
            Create(component);
        }

        return component;
    }

    private void Create(Component component)
    {
        component.IsCreated = true;
        component.RunCreated();
        if (!component.IsDestroyed && component.Enabled && ActiveInHierarchy && !component.IsLive)
        {
            GoLive(component);
        }
    }

    private void UpdateActiveInHierarchy()
    {
        var now = activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        Watcher?.ActivityChanged(this);

        // Index loops: a callback may add components or children while we walk.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (now)
            {
                if (!c.IsCreated)
                {
                    Create(c);
                }
                else if (c.Enabled && !c.IsLive)
                {
                    GoLive(c);
                }
            }
            else if (c.IsLive)
            {
                GoDead(c);
            }

            if (ActiveInHierarchy != now)
            {
                return; // a callback flipped us again; that call has done the rest
            }

            // A hook removed a component and shifted the list under us: walk again from the start.
            // Components already handled are left as they are, so only the skipped ones change.
            if (i >= components.Count || components[i] != c)
            {
                i = -1;
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].UpdateActiveInHierarchy();
        }
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(list, includeInactive);
        }
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.IsDestroyed)
            {
                child.DestroyTree();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            TearDown(components[i]);
        }

        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        if (wasActive)
        {
            Watcher?.ActivityChanged(this);
        }

        children.Clear();
        World.Loop.Delayed.CancelDestroy(this);
        World.Unregister(this);
    }

    private void TearDown(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsLive)
        {
            GoDead(component);
            if (component.IsDestroyed)
            {
                return; // its disabled hook removed it, and that removal has torn it down
            }
        }

        component.IsDestroyed = true;
        componentChanges++;
        World.Loop.NoteDestroyed();
        World.Loop.Delayed.Cancel(component, null);
        if (component.IsCreated)
        {
            component.RunDestroyed();
        }
    }

    private void StampLiveLife() => LiveLife = activeInHierarchy && !isDestroyed ? Life : ~Life;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object \"{Name}\" has been destroyed.");
        }
    }
}
