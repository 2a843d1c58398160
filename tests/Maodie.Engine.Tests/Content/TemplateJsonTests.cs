/*
 * Checks that template JSON becomes live scene objects with the right values, and that a faulty
 * file is refused with an exact message. The component classes declared first are the targets the
 * JSON writes into, and the constructor registers them so that a "kind" in the text can find its
 * type. Tests pass text through Read, which only parses, or through Make, which also instantiates
 * the result in the host's world. Faults in the text or its node references throw while reading,
 * whereas a missing asset is found only on instantiation and is logged.
 */
using System.Numerics;
using System.Text;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// Tests set Angry because Calm has the value 0 and is what an unset field holds, so a skipped
/// write would show. The names are the only accepted spelling: the text "1" is refused although
/// Angry has that number.
/// </summary>
public enum GaugeMood
{
    Calm,
    Angry,
}

/// <summary>A component with a field of every kind a template can set.</summary>
public sealed class Gauge : Component
{
    /// <summary>
    /// Naming this field in JSON must fail with "field 'fixedValue' of Gauge is read-only", so it
    /// has to stay readonly.
    /// </summary>
    public readonly int fixedValue = 1;
#pragma warning disable CA1051, SA1401 // Designer-set fields are public by convention.
    public int count;
    public float speed;
    public double ratio;
    /// <summary>
    /// Tested with 5000000000, which is above the int limit of 2147483647, so a reader that went
    /// through int would fail here.
    /// </summary>
    public long big;
    /// <summary>
    /// Marks the edge of the range check: 255 is stored, while 256 is refused as out of range for
    /// Byte instead of wrapping to 0.
    /// </summary>
    public byte small;
    public string label = "";
    public bool on;
    public GaugeMood mood;
    public Vector2 offset;
    public Vector3 spot;
    public Rgba colour;
    public SceneObject? target;
    /// <summary>
    /// Its declared type picks the component when a reference gives only a node, so { "node": "x" }
    /// looks for a Gauge on x and fails if there is none.
    /// </summary>
    public Gauge? other;
    public List<int> list = [];
    public string[] names = [];
    public List<SceneObject> targets = [];
    /// <summary>
    /// Typed as object so that it can take either a component or an asset; the resolver is then
    /// asked for typeof(object).
    /// </summary>
    public object? picture;
    /// <summary>
    /// Starts at 5 so that a JSON null visibly overwrites it. A null for the plain int count is an
    /// error instead.
    /// </summary>
    public int? maybe = 5;
#pragma warning restore CA1051, SA1401

    public int Level { get; set; }

    /// <summary>
    /// Has no setter, so a file that names it gets the read-only message, worded with "property"
    /// where fixedValue gets "field".
    /// </summary>
    public int ReadOnlyLevel => 3;
}

/// <summary>
/// Carries no fields of its own; it serves as a second kind to refer to, and as one that does not
/// fit a SceneObject field.
/// </summary>
public sealed class Marker : Component
{
}

/// <summary>Settings kept as properties, one of them declared on the base class.</summary>
public abstract class DialBase : Component
{
    /// <summary>
    /// Declared on the base so that a file naming the kind Dial must reach an inherited setter.
    /// </summary>
    public Rgba Shade { get; set; }
}

public sealed class Dial : DialBase
{
    /// <summary>
    /// The non-null start value lets a test tell a written null from a property that was left
    /// alone.
    /// </summary>
    public string? Caption { get; set; } = "默认";

    public GaugeMood Mood { get; set; }

    public Vector2 Size { get; set; }

    public SceneObject? Needle { get; set; }
}

public sealed class TemplateJsonTests : HostTest
{
    /// <summary>
    /// Error messages must start with this path. It also supplies names: the template is called
    /// "maodie/篮球耄耋", and a root without a "name" takes just the last part, "篮球耄耋".
    /// </summary>
    private const string File = "maodie/篮球耄耋.template.json";

    /// <summary>
    /// xUnit builds a new instance for each test, so these registrations repeat; that works because
    /// registering the same type under its own name again is accepted.
    /// </summary>
    public TemplateJsonTests()
    {
        ComponentKinds.Register<Gauge>();
        ComponentKinds.Register<Marker>();
        ComponentKinds.Register<Dial>();
    }

    [Fact]
    public void Properties_of_every_kind_and_of_the_base_class_are_set_on_every_object_made()
    {
        var template = Read("""
            {
              "components": [ { "kind": "Dial", "fields": {
                "Shade": [1, 0.5, 0], "Caption": null, "Mood": "Angry", "Size": [3, 4], "Needle": { "node": "针" } } } ],
              "children": [ { "name": "针" } ]
            }
            """);

        // Two rounds show that one template can be used repeatedly, with the second object filled
        // like the first.
        for (var i = 0; i < 2; i++)
        {
            var root = Host.World.Instantiate(template);
            var dial = root.GetComponent<Dial>()!;
            Assert.Equal(new Rgba(1f, 0.5f, 0f), dial.Shade);
            Assert.Null(dial.Caption);
            Assert.Equal(GaugeMood.Angry, dial.Mood);
            Assert.Equal(new Vector2(3f, 4f), dial.Size);
            // The needle must be the child of this very root; a reference kept from the first
            // round would fail in the second.
            Assert.Same(root.FindChild("针"), dial.Needle);
        }
    }

    /// <summary>
    /// Parses without making objects, so a test can look at the template or at a thrown
    /// ContentFormatException alone. GetBytes adds no byte order mark.
    /// </summary>
    private static Template Read(string json, AssetResolver? resolver = null) =>
        TemplateJson.Read(File, Encoding.UTF8.GetBytes(json), resolver);

    /// <summary>
    /// Parses and instantiates in one go, for tests that need a single object; tests of sharing
    /// between objects call Read and instantiate twice.
    /// </summary>
    private SceneObject Make(string json, AssetResolver? resolver = null) => Host.World.Instantiate(Read(json, resolver));

    /// <summary>
    /// Also covers the defaults for what a file leaves out: the root's name, the third number of a
    /// placement, and the tag.
    /// </summary>
    [Fact]
    public void Objects_get_their_names_tags_flags_placement_and_children()
    {
        var root = Make("""
            {
              "tag": "Player",
              "position": [1, 2],
              "rotation": 90,
              "scale": [2, 3],
              "children": [
                { "name": "血条父物体", "active": false, "position": [0, 1.5, -1],
                  "children": [ { "name": "血条", "scale": [1, 1, 4] } ] },
                { "name": "影子" }
              ]
            }
            """);

        Assert.Equal("篮球耄耋", root.Name);
        Assert.Equal("Player", root.Tag);
        // Two numbers are enough for a placement: a missing z becomes 0 for the position but 1 for
        // the scale, so [2, 3] gives (2, 3, 1).
        Assert.Equal(new Vector3(1, 2, 0), root.LocalPosition);
        Assert.Equal(90f, root.LocalRotation);
        Assert.Equal(new Vector3(2, 3, 1), root.LocalScale);
        Assert.Equal(["血条父物体", "影子"], root.Children.Select(c => c.Name));
        var bar = root.FindChild("血条父物体")!;
        Assert.False(bar.ActiveSelf);
        Assert.Equal(new Vector3(0, 1.5f, -1), bar.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 4), root.FindChild("血条父物体/血条")!.LocalScale);
        Assert.Equal(SceneObject.DefaultTag, root.FindChild("影子")!.Tag);
        Assert.Equal("maodie/篮球耄耋", Read("{}").Name);
        AssertNoErrors();
    }

    /// <summary>
    /// Values differ from what a new Gauge holds, so a field that was skipped fails its assertion.
    /// "Level" shows that properties are set through the same "fields" object.
    /// </summary>
    [Fact]
    public void Every_plain_value_kind_is_set()
    {
        var gauge = Make("""
            { "components": [ { "kind": "Gauge", "fields": {
                "count": -7, "speed": 2.5, "ratio": 0.125, "big": 5000000000, "small": 255,
                "label": "耄耋", "on": true, "mood": "Angry", "offset": [1, -2], "spot": [1, 2, 3],
                "colour": [0.5, 0.25, 1], "list": [3, 1, 2], "names": ["a", "b"], "maybe": null, "Level": 4
            } } ] }
            """).GetComponent<Gauge>()!;

        Assert.Equal(-7, gauge.count);
        Assert.Equal(2.5f, gauge.speed);
        Assert.Equal(0.125, gauge.ratio);
        Assert.Equal(5_000_000_000L, gauge.big);
        Assert.Equal((byte)255, gauge.small);
        Assert.Equal("耄耋", gauge.label);
        Assert.True(gauge.on);
        Assert.Equal(GaugeMood.Angry, gauge.mood);
        Assert.Equal(new Vector2(1, -2), gauge.offset);
        Assert.Equal(new Vector3(1, 2, 3), gauge.spot);
        // Three numbers make an opaque colour, as the missing alpha becomes 1.
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f, 1f), gauge.colour);
        Assert.Equal([3, 1, 2], gauge.list);
        Assert.Equal(["a", "b"], gauge.names);
        Assert.Null(gauge.maybe);
        Assert.Equal(4, gauge.Level);
        AssertNoErrors();
    }

    /// <summary>
    /// Hex pairs are divided by 255: the last pair of "#FF000080" is 0x80, or 128, giving an alpha
    /// of 128/255, about 0.5. Six digits leave the alpha at 1.
    /// </summary>
    [Theory]
    [InlineData("\"#FF000080\"", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("\"#00ff00\"", 0f, 1f, 0f, 1f)]
    [InlineData("[0.1, 0.2, 0.3, 0.4]", 0.1f, 0.2f, 0.3f, 0.4f)]
    public void Colours_are_read_from_arrays_and_hex_text(string value, float r, float g, float b, float a)
    {
        var gauge = Make($$"""{ "components": [ { "kind": "Gauge", "fields": { "colour": {{value}} } } ] }""").GetComponent<Gauge>()!;

        Assert.Equal(new Rgba(r, g, b, a), gauge.colour);
    }

    /// <summary>
    /// Paths are walked by child name with "/" between the steps, and the empty path gives the root
    /// here. Two trees are made so that a reference leading from one into the other would be
    /// caught.
    /// </summary>
    [Fact]
    public void Node_and_component_references_point_into_each_made_tree()
    {
        var template = Read("""
            { "components": [ { "kind": "Gauge", "fields": {
                  "target": { "node": "血条父物体/血条" },
                  "other": { "node": "血条父物体", "component": "Gauge" },
                  "picture": { "node": "", "component": "Marker" },
                  "targets": [ { "node": "" }, { "node": "血条父物体" } ] } },
                { "kind": "Marker" } ],
              "children": [ { "name": "血条父物体", "components": [ { "kind": "Gauge" } ],
                              "children": [ { "name": "血条" } ] } ] }
            """);

        var first = Host.World.Instantiate(template);
        var second = Host.World.Instantiate(template);

        foreach (var root in new[] { first, second })
        {
            var gauge = root.GetComponent<Gauge>()!;
            Assert.Same(root.FindChild("血条父物体/血条"), gauge.target);
            Assert.Same(root.FindChild("血条父物体")!.GetComponent<Gauge>(), gauge.other);
            Assert.Same(root.GetComponent<Marker>(), gauge.picture);
            Assert.Equal([root, root.FindChild("血条父物体")!], gauge.targets);
        }

        // Each object needs a list of its own, or adding a target to one would change the other as
        // well.
        Assert.NotSame(first.GetComponent<Gauge>()!.targets, second.GetComponent<Gauge>()!.targets);
        AssertNoErrors();
    }

    /// <summary>
    /// The resolver writes down each request, so the test can tell both when it is called and how
    /// often.
    /// </summary>
    [Fact]
    public void Asset_references_are_resolved_when_the_template_is_made_and_once_per_template()
    {
        var asked = new List<(AssetReference, Type)>();
        var picture = new object();
        var template = Read(
            """{ "components": [ { "kind": "Gauge", "fields": { "picture": { "asset": "图片/耄耋", "sprite": "喵喵" } } } ] }""",
            (reference, wanted) =>
            {
                asked.Add((reference, wanted));
                return picture;
            });

        // Reading alone must not ask for the asset; the first request comes with the first
        // Instantiate.
        Assert.Empty(asked);
        var a = Host.World.Instantiate(template).GetComponent<Gauge>()!;
        var b = Host.World.Instantiate(template).GetComponent<Gauge>()!;

        Assert.Same(picture, a.picture);
        Assert.Same(picture, b.picture);
        // One entry after two objects: the second reuses the answer kept from the first. The key
        // beside "asset" and its value travel along in the reference.
        Assert.Equal([(new AssetReference("图片/耄耋", "sprite", "喵喵"), typeof(object))], asked);
    }

    /// <summary>
    /// A resolver returning null stands for an asset that is not there. The object is still made
    /// and the next field, count, is still set, so one lost picture does not cost the whole unit.
    /// </summary>
    [Fact]
    public void A_missing_asset_is_logged_with_file_and_path_and_leaves_the_field_alone()
    {
        var gauge = Make(
            """{ "components": [ { "kind": "Gauge", "fields": { "picture": { "asset": "图片/没有" }, "count": 3 } } ] }""",
            (_, _) => null).GetComponent<Gauge>()!;

        Assert.Null(gauge.picture);
        Assert.Equal(3, gauge.count);
        var error = Assert.Single(Logs.Errors);
        Assert.StartsWith(File + ": $.components[0].fields.picture: asset 图片/没有", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a faulty file with its message, less the file prefix that the test adds. Positions in
    /// paths count from 0. The first row has two faults and expects the earlier one, since reading
    /// stops there; it also shows that children need a name, while a root may go without.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "children": [ {}, { "name": "a", "components": [ { "kind": "Fooo" } ] } ] }""", "$.children[0]: a child needs a \"name\"" },
        { """{ "children": [ { "name": "x" }, { "name": "a", "components": [ { "kind": "Fooo" } ] } ] }""", "$.children[1].components[0].kind: unknown component kind 'Fooo'" },
        { """{ "components": [ { "fields": {} } ] }""", "$.components[0]: a component needs a \"kind\"" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "cuont": 1 } } ] }""", "$.components[0].fields.cuont: Gauge has no field 'cuont'" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "fixedValue": 1 } } ] }""", "$.components[0].fields.fixedValue: field 'fixedValue' of Gauge is read-only" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "ReadOnlyLevel": 1 } } ] }""", "$.components[0].fields.ReadOnlyLevel: property 'ReadOnlyLevel' of Gauge is read-only" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "count": 1.5 } } ] }""", "$.components[0].fields.count: 1.5 is not a whole number" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "small": 256 } } ] }""", "$.components[0].fields.small: 256 is out of range for Byte" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "count": "3" } } ] }""", "$.components[0].fields.count: expected a number for a field of type Int32" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "mood": "Sleepy" } } ] }""", "$.components[0].fields.mood: 'Sleepy' is not a value of GaugeMood" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "mood": "1" } } ] }""", "$.components[0].fields.mood: '1' is not a value of GaugeMood" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "colour": "#12345" } } ] }""", "$.components[0].fields.colour: '#12345' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "spot": [1] } } ] }""", "$.components[0].fields.spot: expected an array of 2 to 3 numbers" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "list": [1, "x"] } } ] }""", "$.components[0].fields.list[1]: expected a number for a field of type Int32" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "count": null } } ] }""", "$.components[0].fields.count: null is not a Int32" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "target": { "node": "无" } } } ] }""", "$.components[0].fields.target: no node '无' in this template" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "other": { "node": "x" } } } ], "children": [ { "name": "x" } ] }""", "$.components[0].fields.other: node 'x' has no Gauge component" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "target": { "node": "", "component": "Marker" } } }, { "kind": "Marker" } ] }""", "$.components[0].fields.target: a Marker does not fit a field of type SceneObject" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "other": { "node": "", "component": "Nope" } } } ] }""", "$.components[0].fields.other.component: unknown component kind 'Nope'" },
        { """{ "components": [ { "kind": "Gauge", "fields": { "count": { "asset": "a" } } } ] }""", "$.components[0].fields.count: an asset does not fit a field of type Int32" },
        { """{ "postion": [1, 2] }""", "$.postion: unknown key 'postion'" },
        { """{ "name": "a", "name": "b" }""", "$.name: the key appears twice" },
        { """{ "active": 1 }""", "$.active: expected true or false" },
        { """{ "children": {} }""", "$.children: expected an array" },
        { """[]""", "$: expected an object" },
    };

    /// <summary>
    /// Only Read is called, so node references that lead nowhere or do not fit their field have to
    /// be found before anything is instantiated. The message is compared whole, which makes its
    /// wording part of what is tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_the_file_and_the_path_inside_it(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => Read(json));

        Assert.Equal(File + ": " + expected, e.Message);
    }

    [Fact]
    public void A_file_may_start_with_a_byte_order_mark_and_hold_comments_and_trailing_commas()
    {
        // The mark is put in front by hand because GetBytes never writes it. The line break ends
        // the // comment, so "tag" is still read.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{ // 单位\n \"tag\": \"Enemy\", }")).ToArray();

        Assert.Equal("Enemy", TemplateJson.Read(File, bytes).Root.Tag);
    }

    [Fact]
    public void Malformed_json_names_the_file_and_the_line()
    {
        // The colon is missing after "tag" on the third line of the text, so the reported line
        // counts from 1. Only the start is compared, leaving the rest of the message open.
        var e = Assert.Throws<ContentFormatException>(() => Read("{\n  \"name\": \"a\",\n  \"tag\" \"b\"\n}"));

        Assert.StartsWith(File + ": $: not valid JSON (line 3", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike Read, the decoder found by file name does not throw on a bad file: it logs the
    /// message and returns null. The message carries the path given to the decoder.
    /// </summary>
    [Fact]
    public void The_registered_decoder_logs_a_bad_file_and_yields_nothing()
    {
        var decoder = AssetDecoders.For("a/b.template.json")!;

        var good = decoder("a/b.template.json", Encoding.UTF8.GetBytes("""{ "components": [ { "kind": "Marker" } ] }"""), _ => null);
        var bad = decoder("a/c.template.json", Encoding.UTF8.GetBytes("""{ "components": [ { "kind": "Fooo" } ] }"""), _ => null);

        Assert.IsType<Template>(good);
        Assert.Null(bad);
        Assert.Equal(["a/c.template.json: $.components[0].kind: unknown component kind 'Fooo'"], Logs.Errors);
    }

    [Fact]
    public void Kinds_are_only_those_registered_and_a_name_cannot_change_its_kind()
    {
        Assert.Null(ComponentKinds.Find("Probe"));
        Assert.Equal(typeof(Gauge), ComponentKinds.Find("Gauge"));
        // Repeating a registration is harmless, but giving the name "Gauge" to another type
        // throws, as files using that name would otherwise change meaning.
        ComponentKinds.Register<Gauge>();
        Assert.Throws<InvalidOperationException>(() => ComponentKinds.Register<Marker>("Gauge"));
    }
}
