using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Scene;

/// <summary>
/// All scene objects of the running game: the roots of the current scene and the roots marked to
/// survive scene loads. Objects register themselves when made and leave when destroyed.
/// <para>
/// The world is where its objects and components find their services: it owns its frame loop (with the
/// clock, the input, routines and delayed calls), its physics and its draw list, and reaches the rest
/// through the host that runs it (<see cref="Services"/>). A world made on its own runs the same way with
/// a clock of its own and no host.
/// </para>
/// </summary>
public sealed class SceneWorld
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> all = [];
    private int destroyedInList;

    /// <summary>A world on its own, without a host (see <see cref="StandaloneServices"/>).</summary>
    public SceneWorld()
        : this(new StandaloneServices())
    {
    }

    /// <summary>A world whose host provides <paramref name="services"/>.</summary>
    public SceneWorld(IHostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        Loop = new FrameLoop(this, new GameClock(), new InputState());
        Drawing = new DrawListBuilder(this);
        Loop.FixedStepStarting += () => Physics.Step(GameClock.FixedStep);
    }

    /// <summary>What the world reaches of its host.</summary>
    public IHostServices Services { get; }

    /// <summary>The frame loop that runs this world's components.</summary>
    public FrameLoop Loop { get; }

    /// <summary>This world's time: the scaled clock and the real one.</summary>
    public GameClock Clock => Loop.Clock;

    public InputState Input => Loop.Input;

    /// <summary>The 2D physics of this world, stepped at the start of each fixed step.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>Makes each frame's draw list from this world and the screen layers.</summary>
    public DrawListBuilder Drawing { get; }

    /// <summary>The first live camera made in this world: the one the drawing and the game's conversions use.</summary>
    public ViewCamera? MainCamera => ViewCamera.MainIn(this);

    public GameRandom Random => Services.Random;

    public ScreenInfo Screen => Services.Screen;

    public AssetCatalog Assets => Services.Assets;

    public ResourceFolder Resources => Services.Resources;

    public BundleFolder Bundles => Services.Bundles;

    public IAudioDevice Audio => Services.Audio;

    public TextMetrics TextMetrics => Services.TextMetrics;

    /// <summary>Name of the scene currently loaded ("" before the first load).</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Build number of the scene currently loaded (−1 before the first load).</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene change has destroyed the old scene's objects.</summary>
    public event Action<string>? SceneChanged;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every live object, roots and descendants, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects
    {
        get
        {
            Compact();
            return all;
        }
    }

    public int ObjectCount => all.Count - destroyedInList;

    /// <summary>Every object in creation order, destroyed ones included until the frame ends; walking it changes nothing.</summary>
    internal IReadOnlyList<SceneObject> ObjectsInOrder => all;

    /// <summary>Makes a new, active, empty root object.</summary>
    public SceneObject Create(string name = "SceneObject") => new(this, name, active: true);

    /// <summary>Makes a scene object tree from a template, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null, bool keepWorldPlacement = false) =>
        template.Build(this, parent, keepWorldPlacement);

    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in all)
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every active object with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in all)
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }

        return list;
    }

    /// <summary>The first active object with that name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in all)
        {
            if (o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every live component of that kind on active objects.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in all)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Ends the current scene: destroys every root not marked to survive scene loads, then makes
    /// <paramref name="name"/> the current scene. Filling the new scene is the caller's work.
    /// </summary>
    public void ChangeScene(string name, int index)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count && !roots[i].SurvivesSceneLoad)
            {
                roots[i].Destroy();
            }
        }

        SceneName = name;
        SceneIndex = index;
        SceneChanged?.Invoke(name);
    }

    internal void Register(SceneObject obj)
    {
        all.Add(obj);
        roots.Add(obj);
    }

    // Destroyed objects stay in the list (finders skip them) until the end of the frame, so that
    // destroying many objects at once stays linear.
    internal void Unregister(SceneObject obj) => destroyedInList++;

    /// <summary>Drops destroyed objects from the object list; the frame loop calls it at the end of each frame.</summary>
    internal void Compact()
    {
        if (destroyedInList > 0)
        {
            all.RemoveAll(static o => o.IsDestroyed);
            destroyedInList = 0;
        }
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj)
    {
        var i = SceneObject.LastIndexIn(roots, obj);
        if (i >= 0)
        {
            roots.RemoveAt(i);
        }
    }
}
