/*
 * Packs a small content tree into bundle files and reads them back through Runtime.Bundles,
 * covering dependencies, damaged input, unloading and asynchronous loads. The constructor writes
 * only the source tree, so a test that needs packed bundles calls BundlePacker.Pack first, which
 * fills the folder that Runtime.Bundles opens. Other tests build an archive, a manifest or a
 * registered asset in memory instead. Unreadable bundles and assets give null and a logged error,
 * while a bad dependencies file or manifest throws.
 */
using System.Collections;
using Maodie.Engine.Content;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Content;

public sealed class BundleTests : ContentFolderTest
{
    public BundleTests()
    {
        Content = Path.Combine(TempFolder, "content");
        WriteFile(Path.Combine(Content, "maodie", "篮球耄耋.template.json"), TemplateText("篮球耄耋"));
        WriteFile(Path.Combine(Content, "maodie", "足球耄耋.template.json"), TemplateText("足球耄耋"));
        WriteFile(Path.Combine(Content, "effect", "死亡特效.template.json"), TemplateText("死亡特效"));
        WriteFile(Path.Combine(Content, "effect", "sheets", "火焰.sheet"), "a\n");
        WriteFile(Path.Combine(Content, "base", "基地1.template.json"), TemplateText("基地1"));
        // The dependencies form a chain, maodie to effect to base, so direct and full dependency
        // lists differ. The base bundle has no key of its own here.
        WriteFile(Path.Combine(Content, BundlePacker.DependenciesFile), """{ "maodie": ["effect"], "effect": ["base"] }""");
        Shipped = Path.Combine(ReadOnlyFolder, "Bundles");
    }

    private string Content { get; }

    private string Shipped { get; }

    private static BundleFolder Bundles => Runtime.Bundles;

    /// <summary>
    /// The two claims lie on either side of the real 2 bytes: one far too large, one too small.
    /// </summary>
    [Theory]
    [InlineData(200_000_000)]
    [InlineData(1)]
    public void An_entry_that_does_not_hold_the_bytes_it_claims_is_refused_without_making_room_for_the_claim(int claimed)
    {
        // A stored entry of 2 bytes whose size fields (local header and directory) say otherwise.
        using var archive = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("篮球耄耋.template.json", System.IO.Compression.CompressionLevel.NoCompression).Open();
            entry.Write("{}"u8);
        }

        var bytes = archive.ToArray();
        // In the ZIP format the uncompressed size sits 22 bytes into a local header, and the only
        // entry's header starts at byte 0. The compressed size before it keeps its true value.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), claimed);
        // Finds the central directory by its signature; the same size field lies 24 bytes into
        // that record and must be changed too, so that both places make the same claim.
        var directory = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(directory + 24), claimed);
        var bundle = AssetBundleFile.FromArchive("maodie", bytes);

        // The counter covers this thread only, which works because Load is called synchronously.
        // The limit of 4 MiB is far below the claimed 200,000,000 bytes, so a buffer sized by the
        // claim would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var made = bundle.Load("篮球耄耋");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(made);
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.Contains(Logs.Errors, e => e.Contains("篮球耄耋.template.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Packed_bundles_hold_their_assets_and_the_main_bundle_holds_the_manifest()
    {
        BundlePacker.Pack(Content, Shipped);

        var maodie = Bundles.Open("maodie")!;
        Assert.Equal(["篮球耄耋", "足球耄耋"], maodie.AssetNames);
        var template = maodie.Load<Template>("篮球耄耋")!;
        Assert.Equal("篮球耄耋", Host.World.Instantiate(template).Name);
        // A second load must return the same instance, not decode a new one.
        Assert.Same(template, maodie.Load<Template>("篮球耄耋"));
        Assert.Null(maodie.Load<Template>("没有"));
        // An asset in a subfolder is asked for by its path within the bundle, with "/" and without
        // the extension.
        Assert.IsType<Sheet>(Bundles.Open("effect")!.Load("sheets/火焰"));

        var manifest = Bundles.Open(BundleFolder.MainBundleName)!.Load<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["base", "effect", "maodie"], manifest.Bundles);
        // Full dependencies put what is needed first: base comes before effect, which needs it. An
        // unknown name gives an empty list, not an error.
        Assert.Equal(["base", "effect"], manifest.GetAllDependencies("maodie"));
        Assert.Equal(["effect"], manifest.GetDirectDependencies("maodie"));
        Assert.Empty(manifest.GetAllDependencies("base"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        AssertNoErrors();
    }

    [Fact]
    public void Packing_the_same_content_twice_gives_the_same_bytes()
    {
        BundlePacker.Pack(Content, Shipped);
        var first = File.ReadAllBytes(Path.Combine(Shipped, "maodie.bundle"));
        BundlePacker.Pack(Content, Shipped);

        // Packing over existing files must reproduce them byte for byte, so nothing that varies
        // between runs, such as the current time, may get into a bundle. No temporary file may
        // remain either.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Shipped, "maodie.bundle")));
        Assert.DoesNotContain(Directory.EnumerateFiles(Shipped), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "maodie": ["nope"] }""", "bundle 'maodie' needs 'nope', which has no folder")]
    [InlineData("""{ "nope": [] }""", "no bundle folder 'nope'")]
    [InlineData("""{ "maodie": "effect" }""", "dependencies.json")]
    public void A_bad_dependencies_file_stops_the_packing(string json, string expected)
    {
        WriteFile(Path.Combine(Content, BundlePacker.DependenciesFile), json);

        var e = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(Content, Shipped));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dependencies_in_a_cycle_list_each_bundle_once_and_never_the_bundle_itself()
    {
        var manifest = new BundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["a"] = ["b", "c"],
            ["b"] = ["c", "a"],
            ["c"] = ["b", "d"],
            ["d"] = [],
        });

        // Dependencies are listed after their own, and a bundle already met is not entered again.
        // From a, the walk goes to b and then c; c's link back to b is skipped, so d is listed,
        // then c, then b. The link from b to a adds nothing, as a is the bundle asked about.
        Assert.Equal(["d", "c", "b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["d", "c", "a"], manifest.GetAllDependencies("b"));
        // The order of the lists has to survive writing to JSON and parsing, because the result
        // depends on it.
        Assert.Equal(manifest.GetAllDependencies("a"), BundleManifest.Parse(manifest.ToJson()).GetAllDependencies("a"));
    }

    [Theory]
    [InlineData("""{"bundles": {"ui": ["common"], "common": [], "ui": []}}""", "$.bundles.ui: the key appears twice")]
    [InlineData("""{"bundles": {"ui": "common"}}""", "$.bundles.ui: expected an array of the bundles it needs")]
    [InlineData("""{"bundles": {"ui": ["common", 3]}}""", "$.bundles.ui[1]: expected a string")]
    [InlineData("""{"bunldes": {}}""", "$: missing \"bundles\"")]
    [InlineData("""{"bundles": {"ui": [}""", "$: not valid JSON")]
    public void A_manifest_that_names_a_bundle_twice_or_in_a_wrong_shape_is_refused_naming_the_place(string json, string place)
    {
        var e = Assert.Throws<ContentFormatException>(() => BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json), "m.bundles.json"));

        // Only the beginning is compared, so the message may go on with further detail.
        Assert.StartsWith("m.bundles.json: " + place, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../Resources/x")]
    [InlineData("")]
    public void A_missing_bundle_opens_as_nothing_without_a_message(string name)
    {
        BundlePacker.Pack(Content, Shipped);

        // A name that is absent, empty or points out of the bundle folder counts as not found,
        // with no log entry of any level.
        Assert.Null(Bundles.Open(name));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_damaged_bundle_file_opens_as_nothing_and_is_logged_with_its_path()
    {
        // Nothing is packed in this test, so the folder has to be made before the file can be
        // written.
        Directory.CreateDirectory(Shipped);
        File.WriteAllText(Path.Combine(Shipped, "ui.bundle"), "not an archive");

        Assert.Null(Bundles.Open("ui"));

        var error = Assert.Single(Logs.Errors);
        Assert.Contains(Path.Combine(Shipped, "ui.bundle"), error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_template_inside_a_bundle_is_logged_with_the_bundle_and_entry()
    {
        WriteFile(Path.Combine(Content, "maodie", "坏.template.json"), """{ "components": [ { "kind": "Fooo" } ] }""");
        // Packing accepts the unknown component kind; the fault is reported only when the template
        // is loaded.
        BundlePacker.Pack(Content, Shipped);

        Assert.Null(Bundles.Open("maodie")!.Load<Template>("坏"));

        Assert.Equal(["maodie/坏.template.json: $.components[0].kind: unknown component kind 'Fooo'"], Logs.Errors);
    }

    [Fact]
    public void An_unloaded_bundle_finds_nothing_but_assets_taken_before_stay_usable()
    {
        BundlePacker.Pack(Content, Shipped);
        var bundle = Bundles.Open("maodie")!;
        var template = bundle.Load<Template>("篮球耄耋")!;

        bundle.Unload();

        Assert.True(bundle.IsUnloaded);
        // This asset exists in the bundle but was not loaded before Unload, so it can no longer be
        // reached.
        Assert.Null(bundle.Load<Template>("足球耄耋"));
        Assert.Equal("篮球耄耋", Host.World.Instantiate(template).Name);
    }

    [Fact]
    public void Bundles_open_and_assets_load_asynchronously_and_are_taken_on_the_main_thread()
    {
        BundlePacker.Pack(Content, Shipped);
        object? asset = null;
        var onMain = false;

        RunRoutine(Load());

        Assert.IsType<Template>(asset);
        Assert.True(onMain);
        // Opening the bundle and loading from it must cost one file load in total.
        Assert.Equal(1, Bundles.FileLoads);

        IEnumerator Load()
        {
            var open = Bundles.OpenAsync("maodie");
            // The routine resumes when the operation is done, so Result may be read after the
            // yield; the thread check at the end proves that it resumes on the main thread.
            yield return open;
            var load = open.Result!.LoadAsync("足球耄耋", typeof(Template));
            yield return load;
            asset = load.Result;
            onMain = Runtime.IsMainThread;
        }
    }

    [Fact]
    public void An_asset_decoded_already_loads_asynchronously_as_work_that_is_done_with_the_same_asset()
    {
        BundlePacker.Pack(Content, Shipped);
        var bundle = Bundles.Open("maodie")!;

        var first = bundle.LoadAsync("足球耄耋", typeof(Template));
        // Reading Result without yielding still has to give the finished asset, and from then on
        // the bundle holds it as decoded.
        var decoded = first.Result;
        Assert.True(bundle.TryGetDecoded("足球耄耋", typeof(Template), out var again));
        var second = bundle.LoadAsync("足球耄耋", typeof(Template));

        Assert.IsType<Template>(decoded);
        Assert.Same(decoded, again);
        Assert.True(second.IsDone);
        Assert.Same(decoded, second.Result);

        // Not yet decoded, or not there at all: the first needs the thread pool, the second has its answer.
        Assert.False(bundle.TryGetDecoded("篮球耄耋", typeof(Template), out _));
        // True means that the answer is known, not that an asset exists: a missing name gives true
        // with null, while an asset waiting to be decoded gives false.
        Assert.True(bundle.TryGetDecoded("无此物", typeof(Template), out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Bundles_registered_in_memory_come_before_the_files()
    {
        var registered = new Template(new TemplateNode("足球"));
        Runtime.Assets.AddToBundle("bullet", "足球", registered);

        var bundle = Bundles.Open("bullet")!;

        Assert.Same(registered, bundle.Load<Template>("足球"));
        Assert.Same(registered, bundle.Load("足球"));
        // Asking for a registered name as a different type gives null, not a cast failure.
        Assert.Null(bundle.Load<BundleManifest>("足球"));
        // Nothing was packed, and the zero confirms that the registered bundle was served without
        // reading a file.
        Assert.Equal(0, Bundles.FileLoads);
    }
}
