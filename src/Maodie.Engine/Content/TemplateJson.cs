using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Content;

/// <summary>
/// Reads templates from their JSON files (the format is written down in docs/formats.md, "Templates").
/// Everything that can be checked without a live scene is checked while reading, so a bad file fails
/// its load with the file and the JSON path of the fault; references to other assets are resolved
/// when the template is first made into objects, on the main thread. What a file says is read once per process
/// (<see cref="ParsedContent{T}"/>, by its name and bytes), and each load makes a template of its own from that.
/// </summary>
public static class TemplateJson
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<PropertyInfo, Action<object, object?>> PropertySetters = new();

    private static readonly MethodInfo TypedSetterMethod = typeof(Reader).GetMethod("TypedSetter", BindingFlags.NonPublic | BindingFlags.Static)!;

    public const string Ending = ".template.json";

    /// <summary>The templates read so far in the process, shared by its hosts; each load makes its own template from them.</summary>
    private static readonly ParsedContent<ParsedTemplate> ParsedTemplates = new();

    /// <summary>
    /// The keys ReadNode understands. CheckKeys refuses others before any is read, so a new node
    /// key has to be added here as well as in ReadNode.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["kind", "fields"];
    /// <summary>
    /// Asset references have no such set, because their second key is free: AssetValue takes its
    /// name as the part kind.
    /// </summary>
    private static readonly HashSet<string> NodeReferenceKeys = ["node", "component"];

    /// <summary>Forgets the templates read so far (tests).</summary>
    internal static void ForgetParsed() => ParsedTemplates.Clear();

    /// <summary>Makes ".template.json" files loadable from the resources folder and from bundles.</summary>
    public static void Register() => AssetDecoders.Register(Ending, Decode, typeof(Template));

    /// <summary>
    /// Reads one template. <paramref name="file"/> names the file in messages and gives the template its
    /// name (the file name without its ending). References to other assets go to <paramref name="resolver"/>,
    /// or to the resources folder of the world each object is made in when none is given.
    /// </summary>
    /// <exception cref="ContentFormatException">The file is not a valid template.</exception>
    public static Template Read(string file, ReadOnlySpan<byte> json, AssetResolver? resolver = null) =>
        Parse(file, json).Make(resolver);

    private static ParsedTemplate Parse(string file, ReadOnlySpan<byte> json)
    {
        var fields = new JsonFields(file);
        using var document = fields.Parse(json);
        var reader = new Reader(file);
        var root = reader.ReadNode(document.RootElement, "$", DefaultRootName(file));
        reader.CheckNodeReferences(root);
        return new ParsedTemplate(root, StripEnding(file), [.. reader.AssetReferences], reader.AssetSlots);
    }

    private static object? Decode(string name, byte[] bytes, Func<string, byte[]?> sibling)
    {
        try
        {
            return ParsedTemplates.Get(name, bytes, Parse).Make(null);
        }
        catch (ContentFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Ignores case and returns a name without the ending unchanged.
    /// </summary>
    private static string StripEnding(string file) =>
        file.EndsWith(Ending, StringComparison.OrdinalIgnoreCase) ? file[..^Ending.Length] : file;

    private static string DefaultRootName(string file)
    {
        var stem = StripEnding(file);
        var slash = stem.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? stem : stem[(slash + 1)..];
    }

    /// <summary>
    /// Key and Index build the JSON paths used in messages, one step per nesting level:
    /// Index("$.children", 1) gives "$.children[1]", and Key on that with "name" gives
    /// "$.children[1].name".
    /// </summary>
    private static string Key(string path, string key) => JsonText.Member(path, key);

    private static string Index(string path, int i) => JsonFields.Index(path, i);

    /// <summary>
    /// A template as read from its file, with nothing of any host in it: its nodes, their components and the values
    /// of their fields, asset references by name. Never changed once read, so the hosts of a process share it
    /// (<see cref="ParsedTemplates"/>); each load makes a <see cref="Template"/> of its own from it, whose asset
    /// references resolve once for that template, through the resources of the world its objects are made in.
    /// </summary>
    private sealed class ParsedTemplate(ParsedNode root, string name, AssetReference[] assetReferences, int assetSlots)
    {
        // Every template made from this one is handed the same list, so it is one no caller can change.
        private readonly IReadOnlyList<AssetReference> references = Array.AsReadOnly(assetReferences);

        public Template Make(AssetResolver? resolver)
        {
            var resolution = new Resolution(resolver, assetSlots);
            return new Template(root.Make(resolution), name) { AssetReferences = references };
        }
    }

    /// <summary>One object of a parsed template.</summary>
    private sealed class ParsedNode(string name)
    {
        public string Name { get; } = name;

        public string? Tag { get; set; }

        public bool? Active { get; set; }

        public Vector3? LocalPosition { get; set; }

        public float? LocalRotation { get; set; }

        public Vector3? LocalScale { get; set; }

        public List<ParsedComponent> Components { get; } = [];

        public List<ParsedNode> Children { get; } = [];

        /// <summary>The node as a template's own, its children and components included.</summary>
        public TemplateNode Make(Resolution resolution)
        {
            var node = new TemplateNode(Name);
            if (Tag is not null)
            {
                node.Tag = Tag;
            }

            if (Active is { } active)
            {
                node.Active = active;
            }

            if (LocalPosition is { } position)
            {
                node.LocalPosition = position;
            }

            if (LocalRotation is { } rotation)
            {
                node.LocalRotation = rotation;
            }

            if (LocalScale is { } scale)
            {
                node.LocalScale = scale;
            }

            foreach (var component in Components)
            {
                node.Components.Add(component.Make(resolution));
            }

            foreach (var child in Children)
            {
                node.Children.Add(child.Make(resolution));
            }

            return node;
        }
    }

    /// <summary>A component of a parsed template: its kind and how each field named in the file is set.</summary>
    private sealed class ParsedComponent(Type kind, (Action<object, object?> Set, ValueSource Source)[] setters)
    {
        public Type Kind { get; } = kind;

        public ComponentRecipe Make(Resolution resolution) => setters.Length == 0
            ? new ComponentRecipe(Kind, null)
            : new ComponentRecipe(Kind, (component, context) =>
            {
                foreach (var (set, source) in setters)
                {
                    if (source.TryGet(context, resolution, out var value))
                    {
                        set(component, value);
                    }
                }
            });
    }

    /// <summary>
    /// The assets one template's references came to, each resolved the first time an object is made from it and
    /// then shared by every object made from it; or the resolver a caller gave.
    /// </summary>
    private sealed class Resolution(AssetResolver? resolver, int slots)
    {
        public AssetResolver? Resolver { get; } = resolver;

        public object?[] Assets { get; } = slots == 0 ? [] : new object?[slots];
    }

    /// <summary>What a field is set to when a template is made: a fixed value, or one found in the live tree or among the assets.</summary>
    private abstract class ValueSource
    {
        public abstract bool TryGet(TemplateContext context, Resolution resolution, out object? value);
    }

    private sealed class Constant(object? value) : ValueSource
    {
        public override bool TryGet(TemplateContext context, Resolution resolution, out object? result)
        {
            result = value;
            return true;
        }
    }

    private sealed class NodeReference(string file, string jsonPath, string nodePath, Type? component) : ValueSource
    {
        public string File { get; } = file;

        public string JsonPath { get; } = jsonPath;

        public string NodePath { get; } = nodePath;

        public Type? Component { get; } = component;

        public override bool TryGet(TemplateContext context, Resolution resolution, out object? value)
        {
            var obj = context.Resolve(NodePath);
            value = obj is null ? null : Component is null ? obj : obj.Components.FirstOrDefault(c => Component.IsInstanceOfType(c) && !c.IsDestroyed);
            if (value is null)
            {
                Log.Error($"{File}: {JsonPath}: node '{NodePath}' has no {(Component is null ? "object" : Component.Name)} in the made tree");
                return false;
            }

            return true;
        }
    }

    /// <summary>An asset reference; <paramref name="slot"/> is its place among the template's resolved assets.</summary>
    private sealed class AssetSource(string file, string jsonPath, AssetReference reference, Type wanted, int slot) : ValueSource
    {
        public override bool TryGet(TemplateContext context, Resolution resolution, out object? value)
        {
            // Resolved once per template: every object made from it shares the same asset.
            ref var resolved = ref resolution.Assets[slot];
            resolved ??= resolution.Resolver is null
                ? AssetReferences.ResolveFromResources(context.Root.World.Resources, reference, wanted)
                : resolution.Resolver(reference, wanted);
            value = resolved;
            if (value is null)
            {
                Log.Error($"{file}: {jsonPath}: asset {reference} not found as {wanted.Name}");
                return false;
            }

            return true;
        }
    }

    private sealed class ListSource(Type elementType, bool isArray, ValueSource[] items) : ValueSource
    {
        public override bool TryGet(TemplateContext context, Resolution resolution, out object? value)
        {
            // A fresh collection per made object: objects made from one template must not share one list.
            var values = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i].TryGet(context, resolution, out var item))
                {
                    values.SetValue(item, i);
                }
            }

            if (isArray)
            {
                value = values;
            }
            else
            {
                var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
                foreach (var item in values)
                {
                    list.Add(item);
                }

                value = list;
            }

            return true;
        }
    }

    private sealed class Reader(string file)
    {
        private readonly JsonFields json = new(file);
        private readonly List<NodeReference> nodeReferences = [];

        /// <summary>The asset references read so far, in the order of the file.</summary>
        public List<AssetReference> AssetReferences { get; } = [];

        /// <summary>How many asset values the template's fields hold (a reference in a list counts once per place).</summary>
        public int AssetSlots { get; private set; }

        public ParsedNode ReadNode(JsonElement element, string path, string? defaultName)
        {
            json.Expect(element, JsonValueKind.Object, path, "an object");
            json.CheckKeys(element, path, NodeKeys);
            string name;
            if (element.TryGetProperty("name", out var nameValue))
            {
                name = json.String(nameValue, Key(path, "name"));
            }
            else
            {
                name = defaultName ?? throw json.Fault(path, "a child needs a \"name\"");
            }

            var node = new ParsedNode(name);
            if (element.TryGetProperty("tag", out var tag))
            {
                node.Tag = json.String(tag, Key(path, "tag"));
            }

            if (element.TryGetProperty("active", out var active))
            {
                node.Active = json.Bool(active, Key(path, "active"));
            }

            if (element.TryGetProperty("position", out var position))
            {
                node.LocalPosition = json.Vector(position, Key(path, "position"), 0f);
            }

            if (element.TryGetProperty("rotation", out var rotation))
            {
                node.LocalRotation = json.Float(rotation, Key(path, "rotation"));
            }

            if (element.TryGetProperty("scale", out var scale))
            {
                node.LocalScale = json.Vector(scale, Key(path, "scale"), 1f);
            }

            if (element.TryGetProperty("components", out var components))
            {
                var at = Key(path, "components");
                json.Expect(components, JsonValueKind.Array, at, "an array");
                var i = 0;
                foreach (var c in components.EnumerateArray())
                {
                    node.Components.Add(ReadComponent(c, Index(at, i++)));
                }
            }

            if (element.TryGetProperty("children", out var children))
            {
                var at = Key(path, "children");
                json.Expect(children, JsonValueKind.Array, at, "an array");
                var i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    node.Children.Add(ReadNode(c, Index(at, i++), null));
                }
            }

            return node;
        }

        /// <summary>Every node reference must name a node of this template that has the component asked for.</summary>
        public void CheckNodeReferences(ParsedNode root)
        {
            foreach (var r in nodeReferences)
            {
                var target = Find(root, r.NodePath) ?? throw json.Fault(r.JsonPath, $"no node '{r.NodePath}' in this template");
                if (r.Component is not null && !target.Components.Exists(c => r.Component.IsAssignableFrom(c.Kind)))
                {
                    throw json.Fault(r.JsonPath, $"node '{r.NodePath}' has no {r.Component.Name} component");
                }
            }
        }

        private static ParsedNode? Find(ParsedNode root, string path)
        {
            if (path.Length == 0)
            {
                return root;
            }

            var current = root;
            foreach (var part in path.Split('/'))
            {
                var next = current.Children.Find(c => c.Name == part);
                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            return current;
        }

        private ParsedComponent ReadComponent(JsonElement element, string path)
        {
            json.Expect(element, JsonValueKind.Object, path, "an object");
            json.CheckKeys(element, path, ComponentKeys);
            if (!element.TryGetProperty("kind", out var kindValue))
            {
                throw json.Fault(path, "a component needs a \"kind\"");
            }

            var kindName = json.String(kindValue, Key(path, "kind"));
            var kind = ComponentKinds.Find(kindName) ?? throw json.Fault(Key(path, "kind"), $"unknown component kind '{kindName}'");
            var setters = new List<(Action<object, object?> Set, ValueSource Source)>();
            if (element.TryGetProperty("fields", out var fields))
            {
                var at = Key(path, "fields");
                json.Expect(fields, JsonValueKind.Object, at, "an object");
                foreach (var field in fields.EnumerateObject())
                {
                    var fieldPath = Key(at, field.Name);
                    var (type, set) = Member(kind, field.Name, fieldPath);
                    setters.Add((set, Value(field.Value, type, fieldPath)));
                }
            }

            return new ParsedComponent(kind, [.. setters]);
        }

        private (Type Type, Action<object, object?> Set) Member(Type kind, string name, string path)
        {
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
            var field = kind.GetField(name, Public);
            if (field is not null)
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    throw json.Fault(path, $"field '{name}' of {kind.Name} is read-only");
                }

                return (field.FieldType, field.SetValue);
            }

            var property = kind.GetProperty(name, Public);
            if (property is not null && property.GetIndexParameters().Length == 0)
            {
                if (property.SetMethod is not { IsPublic: true })
                {
                    throw json.Fault(path, $"property '{name}' of {kind.Name} is read-only");
                }

                return (property.PropertyType, PropertySetter(property));
            }

            throw json.Fault(path, $"{kind.Name} has no field '{name}'");
        }

        /// <summary>
        /// A setter of <paramref name="property"/> made once per property for the process: the reflection call allocates
        /// its arguments on every object made, and interface templates set many properties.
        /// </summary>
        private static Action<object, object?> PropertySetter(PropertyInfo property) =>
            PropertySetters.GetOrAdd(property, static p => p.DeclaringType is { IsValueType: false } owner
                ? (Action<object, object?>)TypedSetterMethod.MakeGenericMethod(owner, p.PropertyType).Invoke(null, [p.SetMethod!])!
                : p.SetValue);

        private static Action<object, object?> TypedSetter<TOwner, TValue>(MethodInfo setter)
            where TOwner : class
        {
            var set = setter.CreateDelegate<Action<TOwner, TValue>>();
            return (owner, value) => set((TOwner)owner, (TValue)value!);
        }

        private ValueSource Value(JsonElement v, Type type, string path)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType && underlying is null)
                {
                    throw json.Fault(path, $"null is not a {type.Name}");
                }

                return new Constant(null);
            }

            type = underlying ?? type;
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("node", out _))
            {
                return NodeValue(v, type, path);
            }

            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _))
            {
                return AssetValue(v, type, path);
            }

            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return ListValue(v, type.GetElementType()!, isArray: true, path);
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return ListValue(v, type.GetGenericArguments()[0], isArray: false, path);
            }

            return new Constant(Plain(v, type, path));
        }

        private ListSource ListValue(JsonElement v, Type elementType, bool isArray, string path)
        {
            json.Expect(v, JsonValueKind.Array, path, "an array");
            var items = new ValueSource[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                items[i] = Value(item, elementType, Index(path, i));
                i++;
            }

            return new ListSource(elementType, isArray, items);
        }

        private NodeReference NodeValue(JsonElement v, Type type, string path)
        {
            json.CheckKeys(v, path, NodeReferenceKeys);
            var nodePath = json.String(v.GetProperty("node"), Key(path, "node"));
            Type? component = null;
            if (v.TryGetProperty("component", out var kindValue))
            {
                var kindName = json.String(kindValue, Key(path, "component"));
                component = ComponentKinds.Find(kindName) ?? throw json.Fault(Key(path, "component"), $"unknown component kind '{kindName}'");
            }
            else if (typeof(Component).IsAssignableFrom(type))
            {
                component = type;
            }

            var gives = component ?? typeof(SceneObject);
            if (!type.IsAssignableFrom(gives))
            {
                throw json.Fault(path, $"a {gives.Name} does not fit a field of type {type.Name}");
            }

            var reference = new NodeReference(file, path, nodePath, component);
            nodeReferences.Add(reference);
            return reference;
        }

        private AssetSource AssetValue(JsonElement v, Type type, string path)
        {
            if (type.IsValueType)
            {
                throw json.Fault(path, $"an asset does not fit a field of type {type.Name}");
            }

            string? partKind = null;
            string? partName = null;
            string? assetPath = null;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "asset")
                {
                    assetPath = json.String(p.Value, Key(path, "asset"));
                }
                else if (partKind is null)
                {
                    partKind = p.Name;
                    partName = json.String(p.Value, Key(path, p.Name));
                }
                else
                {
                    throw json.Fault(Key(path, p.Name), "an asset reference names at most one part");
                }
            }

            if (string.IsNullOrEmpty(assetPath))
            {
                throw json.Fault(Key(path, "asset"), "empty asset path");
            }

            var reference = new AssetReference(assetPath, partKind, partName);
            AssetReferences.Add(reference);
            return new AssetSource(file, path, reference, type, AssetSlots++);
        }

        private object Plain(JsonElement v, Type type, string path)
        {
            if (type == typeof(string))
            {
                return json.String(v, path);
            }

            if (type == typeof(bool))
            {
                return json.Bool(v, path);
            }

            if (type.IsEnum)
            {
                var text = json.String(v, path);
                if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || !Enum.TryParse(type, text, ignoreCase: false, out var parsed) || !Enum.IsDefined(type, parsed!))
                {
                    throw json.Fault(path, $"'{text}' is not a value of {type.Name}");
                }

                return parsed!;
            }

            if (type == typeof(Vector2))
            {
                var values = json.Floats(v, path, 2, 2);
                return new Vector2(values[0], values[1]);
            }

            if (type == typeof(Vector3))
            {
                return json.Vector(v, path, 0f);
            }

            if (type == typeof(Rgba))
            {
                return json.Colour(v, path);
            }

            return Numeric(v, type, path);
        }

        private object Numeric(JsonElement v, Type type, string path)
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw json.Fault(path, $"expected a number for a field of type {type.Name}");
            }

            if (type == typeof(float) || type == typeof(double))
            {
                var d = v.GetDouble();
                if (type == typeof(float) && !float.IsFinite((float)d))
                {
                    throw json.Fault(path, $"{v.GetRawText()} is out of range for {type.Name}");
                }

                return type == typeof(float) ? (object)(float)d : d;
            }

            if (type == typeof(decimal) && v.TryGetDecimal(out var m))
            {
                return m;
            }

            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
                || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
            {
                if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var whole) || whole != decimal.Truncate(whole))
                {
                    throw json.Fault(path, $"{v.GetRawText()} is not a whole number");
                }

                try
                {
                    return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    throw json.Fault(path, $"{v.GetRawText()} is out of range for {type.Name}");
                }
            }

            throw json.Fault(path, $"fields of type {type.Name} cannot be set from a template");
        }
    }
}
