using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;

namespace Maodie.Engine.Scene;

/// <summary>
/// The game's scenes: the build list (a scene's number is its place in the list) and where each scene's
/// template comes from. Loading a scene ends the current one (<see cref="SceneWorld.ChangeScene"/>) and
/// makes the children of the scene template's root the new scene's root objects.
/// </summary>
public sealed class SceneCatalog
{
    /// <summary>Resource path prefix under which a scene's template is found by default.</summary>
    public const string ScenePathPrefix = "Scenes/";

    private readonly SceneWorld world;
    private readonly MainThreadQueue mainThread;
    private readonly List<string> buildList = [];
    private int asyncLoadFrames = 3;

    internal SceneCatalog(SceneWorld world, MainThreadQueue mainThread, Func<AssetCatalog> assets)
    {
        this.world = world;
        this.mainThread = mainThread;
        TemplateSource = name => assets().LoadResource<Template>(ScenePathPrefix + name);
    }

    /// <summary>The scene names in build order.</summary>
    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>Finds the template of a scene by name; null when the scene has none.</summary>
    public Func<string, Template?> TemplateSource { get; set; }

    /// <summary>
    /// Frames an asynchronous load spends before the switch (the switch itself comes in the frame after
    /// them); 0 switches inside the call.
    /// </summary>
    public int AsyncLoadFrames
    {
        get => asyncLoadFrames;
        set => asyncLoadFrames = Math.Max(0, value);
    }

    /// <summary>Replaces the build list; a name listed twice keeps its first number.</summary>
    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        foreach (var name in names)
        {
            if (!buildList.Contains(name))
            {
                buildList.Add(name);
            }
        }
    }

    /// <summary>The scene's number, or −1 when it is not in the build list.</summary>
    public int IndexOf(string name) => buildList.IndexOf(name);

    /// <summary>True when the scene is in the build list and has a scene file.</summary>
    public bool CanLoad(string name) => IndexOf(name) >= 0 && TemplateSource(name) is not null;

    /// <summary>
    /// Switches to the scene now. False (logged) when the scene is not in the build list or has no
    /// template; the current scene then stays.
    /// </summary>
    public bool Load(string name)
    {
        if (!TryFind(name, out var index, out var template))
        {
            return false;
        }

        return Switch(name, index, template);
    }

    /// <summary>
    /// Starts switching to the scene over the next frames; the switch happens on the main thread at the
    /// start of a frame. Null (logged) when the scene is not in the build list or has no template.
    /// </summary>
    public SceneLoadWork? LoadAsync(string name)
    {
        if (!TryFind(name, out var index, out var template))
        {
            return null;
        }

        var work = new SceneLoadWork(name, asyncLoadFrames);
        if (work.FramesLeft == 0)
        {
            work.Finish(Switch(name, index, template));
            return work;
        }

        void Step()
        {
            if (work.Advance())
            {
                work.Finish(Switch(name, index, template));
            }
            else
            {
                mainThread.Post(Step);
            }
        }

        mainThread.Post(Step);
        return work;
    }

    private bool TryFind(string name, out int index, out Template template)
    {
        template = null!;
        index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: it is not in the build list.");
            return false;
        }

        var found = TemplateSource(name);
        if (found is null)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: it has no scene file.");
            return false;
        }

        template = found;
        return true;
    }

    private bool Switch(string name, int index, Template template)
    {
        world.ChangeScene(name, index);
        try
        {
            BuildRoots(template);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{name}\" could not be built: {e.Message}", e);
            return false;
        }
    }

    // The whole tree is made under a held-back shell first, so that references between the scene's
    // objects resolve; then each child leaves the shell as a root and comes to life.
    private void BuildRoots(Template template)
    {
        var shellNode = new TemplateNode(template.Root.Name) { Active = false };
        shellNode.Children.AddRange(template.Root.Children);
        var shell = world.Instantiate(new Template(shellNode, template.Name));
        try
        {
            while (shell.ChildCount > 0)
            {
                shell.GetChild(0).SetParent(null, keepWorldPlacement: false);
            }
        }
        finally
        {
            shell.Destroy();
        }
    }
}
