using System.Numerics;

namespace Maodie.Engine.Scene;

/// <summary>
/// A template: the description of a scene object tree that the engine makes live objects from.
/// Templates are data; content files are read into this form, and code may build one directly.
/// </summary>
public sealed class Template
{
    public Template(TemplateNode root, string name = "")
    {
        Root = root;
        Name = string.IsNullOrEmpty(name) ? root.Name : name;
    }

    /// <summary>The name the template is known by (a resource path, a bundle asset name).</summary>
    public string Name { get; }

    public TemplateNode Root { get; }

    /// <summary>
    /// The assets the template's fields refer to, in the order of its file (empty for a template built in
    /// code): what making it will resolve, so it can be decoded ahead.
    /// </summary>
    public IReadOnlyList<Content.AssetReference> AssetReferences { get; init; } = [];

    /// <summary>
    /// Makes the tree. Every object and component is put in place first with the root held inactive;
    /// then the root takes its own active flag, so that creation hooks see the whole tree with its fields set.
    /// </summary>
    internal SceneObject Build(SceneWorld world, SceneObject? parent, bool keepWorldPlacement)
    {
        var made = new List<(SceneObject Obj, TemplateNode Node)>();
        var root = BuildNode(world, Root, null, made, isRoot: true);
        var context = new TemplateContext(root, made);
        // Every component exists before any field step runs, so a step may point at a component
        // anywhere in the tree, later siblings and children included.
        var added = new List<(Component Component, ComponentRecipe Recipe)>();
        foreach (var (obj, node) in made)
        {
            foreach (var recipe in node.Components)
            {
                added.Add((obj.AddComponent(recipe.Kind), recipe));
            }
        }

        foreach (var (component, recipe) in added)
        {
            recipe.Configure?.Invoke(component, context);
        }

        if (parent is not null)
        {
            root.SetParent(parent, keepWorldPlacement);
        }

        root.SetActive(Root.Active);
        return root;
    }

    private static SceneObject BuildNode(SceneWorld world, TemplateNode node, SceneObject? parent, List<(SceneObject, TemplateNode)> made, bool isRoot)
    {
        var obj = new SceneObject(world, node.Name, active: !isRoot && node.Active)
        {
            Tag = node.Tag,
        };
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorldPlacement: false);
        }

        obj.LocalPosition = node.LocalPosition;
        obj.LocalRotation = node.LocalRotation;
        obj.LocalScale = node.LocalScale;
        made.Add((obj, node));
        foreach (var child in node.Children)
        {
            BuildNode(world, child, obj, made, isRoot: false);
        }

        return obj;
    }
}

/// <summary>One object of a template: its name, tag, active flag, placement, components and children.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name) => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = SceneObject.DefaultTag;

    public bool Active { get; set; } = true;

    public Vector3 LocalPosition { get; set; }

    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public List<ComponentRecipe> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];

    /// <summary>Adds a component of kind <typeparamref name="T"/>, with an optional step that sets its fields.</summary>
    public TemplateNode With<T>(Action<T, TemplateContext>? configure = null)
        where T : Component
    {
        Components.Add(new ComponentRecipe(typeof(T), configure is null ? null : (c, ctx) => configure((T)c, ctx)));
        return this;
    }

    public TemplateNode With<T>(Action<T> configure)
        where T : Component => With<T>((c, _) => configure(c));

    public TemplateNode Child(TemplateNode child)
    {
        Children.Add(child);
        return this;
    }
}

/// <summary>A component kind and the step that sets its fields once the whole tree exists.</summary>
public sealed record ComponentRecipe(Type Kind, Action<Component, TemplateContext>? Configure);

/// <summary>What a component's field step can reach while a template is being made: the objects of the tree.</summary>
public sealed class TemplateContext
{
    private readonly List<(SceneObject Obj, TemplateNode Node)> made;

    internal TemplateContext(SceneObject root, List<(SceneObject Obj, TemplateNode Node)> made)
    {
        Root = root;
        this.made = made;
    }

    public SceneObject Root { get; }

    /// <summary>An object of the tree by path from the root ("" is the root, "a/b" a grandchild).</summary>
    public SceneObject? Resolve(string path) => path.Length == 0 ? Root : Root.FindChild(path);

    /// <summary>The live object made from <paramref name="node"/>.</summary>
    public SceneObject? ObjectOf(TemplateNode node)
    {
        foreach (var (obj, n) in made)
        {
            if (n == node)
            {
                return obj;
            }
        }

        return null;
    }
}
