using System.IO.Compression;
using System.Text;
using Maodie.Engine.Animation;
using Maodie.Engine.Content;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// Hosts of one process read a content file's bytes once, yet each decodes its own assets from them: no sprite,
/// clip, template or picture one host made reaches another, and a file written again is read again.
/// </summary>
public sealed class SharedContentFileTests : ContentFolderTest
{
    private const string Template = """
        { "name": "耄耋", "components": [ { "kind": "SpriteRenderer", "fields": { "sprite": { "asset": "图片/耄耋", "sprite": "喵喵" } } } ] }
        """;

    private const string Clip = """
        {"sprites": [{"time": 0, "sprite": {"asset": "图片/耄耋", "sprite": "喵喵"}}, {"time": 0.1, "sprite": {"asset": "图片/耄耋", "sprite": "哈气"}}]}
        """;

    private static string Atlas(int x) =>
        $$"""{"texture": "耄耋.png", "sprites": [{"name": "喵喵", "x": {{x}}, "y": 0, "w": 16, "h": 16}, {"name": "哈气", "x": 16, "y": 0, "w": 16, "h": 16}]}""";

    public SharedContentFileTests()
    {
        RenderingAssets.Register();
        var pictures = Path.Combine(ReadOnlyFolder, "Resources", "图片");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "耄耋.png"), PngEncoder.Encode(32, 16, new byte[32 * 16 * 4]));
        WriteFile(Path.Combine(pictures, "耄耋.atlas.json"), Atlas(0));
        WriteBundle(Template);
    }

    private string BundlePath => Path.Combine(ReadOnlyFolder, BundleFolder.FolderName, "units" + BundleFolder.FileEnding);

    private void WriteBundle(string template)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath)!);
        File.Delete(BundlePath);
        using var zip = ZipFile.Open(BundlePath, ZipArchiveMode.Create);
        foreach (var (entry, text) in new[] { ("耄耋.template.json", template), ("走.anim.json", Clip) })
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>What one host makes from the bundle: the template, a unit made from it, and the clip's frames in its world.</summary>
    private sealed record Made(Template Template, SceneObject Unit, Sprite UnitSprite, AnimationClip Clip, Sprite[] Frames);

    private static Made MakeUnit(EngineHost host)
    {
        var bundle = host.Bundles.Open("units") ?? throw new InvalidOperationException("no bundle");
        var template = bundle.Load<Template>("耄耋")!;
        var clip = bundle.Load<AnimationClip>("走")!;
        var unit = host.World.Instantiate(template);
        return new Made(template, unit, unit.GetComponent<SpriteRenderer>()!.sprite!, clip, [.. clip.Sprites.Select(f => f.SpriteIn(host.World)!)]);
    }

    private static void AssertEqualButSeparate(Made one, Made other)
    {
        Assert.NotSame(one.Template, other.Template);
        Assert.NotSame(one.Clip, other.Clip);
        Assert.Equal(one.Template.Name, other.Template.Name);
        Assert.Equal(one.Clip.Sprites.Select(f => f.Time), other.Clip.Sprites.Select(f => f.Time));
        foreach (var (mine, theirs) in new[] { one.UnitSprite }.Concat(one.Frames).Zip(new[] { other.UnitSprite }.Concat(other.Frames)))
        {
            Assert.NotSame(mine, theirs);
            Assert.NotSame(mine.Texture, theirs.Texture);
            Assert.NotSame(mine.Texture.Encoded, theirs.Texture.Encoded);
            Assert.Equal((mine.Name, mine.Source), (theirs.Name, theirs.Source));
            Assert.Equal(mine.Texture.Encoded, theirs.Texture.Encoded);
        }

        // Within one host the references still share the one decoded picture.
        Assert.Same(one.UnitSprite.Texture, one.Frames[0].Texture);
    }

    [Fact]
    public void A_host_made_after_another_decodes_its_own_assets_from_the_same_bytes()
    {
        var first = MakeUnit(Host);
        using var next = new HeadlessHost(7) { Folders = Host.Folders };
        var second = MakeUnit(next);

        AssertEqualButSeparate(first, second);

        // Changing what one host was handed changes nothing the next host is handed.
        Array.Clear(second.UnitSprite.Texture.Encoded);
        using var third = new HeadlessHost(8) { Folders = Host.Folders };
        AssertEqualButSeparate(first, MakeUnit(third));
        AssertNoErrors();
    }

    [Fact]
    public void Hosts_side_by_side_on_two_threads_get_separate_assets()
    {
        using var left = new HeadlessHost(1) { Folders = Host.Folders };
        using var right = new HeadlessHost(2) { Folders = Host.Folders };
        SharedContentFiles.Clear();
        TemplateJson.ForgetParsed();
        AnimationJson.ForgetParsed();
        RenderingAssets.ForgetParsed();

        // Both read and parse the files for the first time at once, many times over, each in its own fresh bundle.
        using var start = new Barrier(2);
        var made = new Made[2][];
        var threads = new[] { left, right }.Select((host, side) => new Thread(() =>
        {
            start.SignalAndWait();
            made[side] = [.. Enumerable.Range(0, 20).Select(_ => MakeUnit(host))];
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        foreach (var (one, other) in made[0].Zip(made[1]))
        {
            AssertEqualButSeparate(one, other);
        }

        AssertNoErrors();
    }

    [Fact]
    public void A_file_written_again_is_read_again_even_at_the_same_length()
    {
        var before = MakeUnit(Host);
        Assert.Equal(0, before.UnitSprite.Source.X);

        // The same length as before; only the write time tells the change.
        WriteFile(Path.Combine(ReadOnlyFolder, "Resources", "图片", "耄耋.atlas.json"), Atlas(8));
        File.SetLastWriteTimeUtc(Path.Combine(ReadOnlyFolder, "Resources", "图片", "耄耋.atlas.json"), DateTime.UtcNow.AddMinutes(1));
        WriteBundle(Template.Replace("\"name\": \"耄耋\"", "\"name\": \"哈基\"", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(BundlePath, DateTime.UtcNow.AddMinutes(1));

        using var next = new HeadlessHost(7) { Folders = Host.Folders };
        var after = MakeUnit(next);
        Assert.Equal("哈基", after.Unit.Name);
        Assert.Equal("耄耋", before.Unit.Name);
        Assert.Equal(8, after.UnitSprite.Source.X);
        Assert.Equal(8, after.Frames[0].Source.X);
        AssertNoErrors();
    }

    /// <summary>
    /// A file written again with its length and write time put back: a plain file is given from what was kept (the
    /// stamp is all that is looked at), one reached through a link is read anew each time. The file is as long as the
    /// link's own text, so a link taken for a plain file would have its target's bytes kept under the link's stamp.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_file_reached_through_a_link_is_read_anew_under_an_unchanged_stamp(bool throughLink)
    {
        var target = Path.Combine(TempFolder, "片.bin");
        var length = Encoding.UTF8.GetByteCount(target);
        byte[] first = [.. Enumerable.Repeat((byte)1, length)], second = [.. Enumerable.Repeat((byte)2, length)];
        File.WriteAllBytes(target, first);
        var path = target;
        if (throughLink)
        {
            path = Path.Combine(TempFolder, "链.bin");
            File.CreateSymbolicLink(path, target);
        }

        Assert.Equal(first, SharedContentFiles.Read(path, AssetBundleFile.MaxAssetBytes));
        var written = File.GetLastWriteTimeUtc(target);
        File.WriteAllBytes(target, second);
        File.SetLastWriteTimeUtc(target, written);

        Assert.Equal(throughLink ? second : first, SharedContentFiles.Read(path, AssetBundleFile.MaxAssetBytes));
    }

    [Fact]
    public void A_file_beyond_what_is_kept_is_read_whole_each_time()
    {
        var path = Path.Combine(TempFolder, "大.bin");
        var bytes = new byte[SharedContentFiles.BudgetBytes + 1];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var first = SharedContentFiles.Read(path, AssetBundleFile.MaxAssetBytes);
        first[0] ^= 0xFF;
        Assert.Equal(bytes, SharedContentFiles.Read(path, AssetBundleFile.MaxAssetBytes));
    }

    [Fact]
    public void A_template_one_host_changed_after_loading_it_reaches_no_other_host_and_its_objects_are_made_in_their_own_world()
    {
        var first = MakeUnit(Host);
        first.Template.Root.Name = "改过";
        first.Template.Root.Tag = "改过";
        first.Template.Root.Components.Clear();
        first.Template.Root.Child(new TemplateNode("多的"));

        using var next = new HeadlessHost(7) { Folders = Host.Folders };
        var second = MakeUnit(next);

        Assert.Equal("耄耋", second.Unit.Name);
        Assert.Equal(SceneObject.DefaultTag, second.Unit.Tag);
        Assert.Empty(second.Unit.Children);
        Assert.Same(next.World, second.Unit.World);
        Assert.Same(next.Resources.LoadShared("图片/耄耋").OfType<SpriteAtlas>().Single().GetSprite("喵喵"), second.UnitSprite);

        // The first host's template, made again, is what it made of it and still holds its own sprite.
        var again = Host.World.Instantiate(first.Template);
        Assert.Equal("改过", again.Name);
        Assert.Null(again.GetComponent<SpriteRenderer>());
        Assert.Same(first.UnitSprite, first.Unit.GetComponent<SpriteRenderer>()!.sprite);
        AssertNoErrors();
    }

    [Fact]
    public void Objects_made_from_a_template_share_its_assets_and_a_second_load_in_another_host_resolves_them_there()
    {
        // The template is taken in one host and its objects made; then another host loads it, first making its
        // objects while the first host's are still alive.
        var first = MakeUnit(Host);
        var twin = Host.World.Instantiate(first.Template);
        Assert.Same(first.UnitSprite, twin.GetComponent<SpriteRenderer>()!.sprite);

        using var next = new HeadlessHost(7) { Folders = Host.Folders };
        var others = Enumerable.Range(0, 3).Select(_ => MakeUnit(next)).ToArray();
        foreach (var other in others)
        {
            Assert.Same(others[0].UnitSprite, other.UnitSprite);
            Assert.NotSame(first.UnitSprite, other.UnitSprite);
        }

        Assert.Same(first.UnitSprite, Host.World.Instantiate(first.Template).GetComponent<SpriteRenderer>()!.sprite);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bundles_held_in_memory_under_one_name_with_other_templates_each_give_their_own(bool sameLength)
    {
        static byte[] Archive(string name)
        {
            using var memory = new MemoryStream();
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            {
                using var stream = zip.CreateEntry("耄耋.template.json").Open();
                stream.Write(Encoding.UTF8.GetBytes(TemplateText(name)));
            }

            return memory.ToArray();
        }

        var names = sameLength ? new[] { "甲", "乙", "甲" } : new[] { "甲", "乙乙乙", "甲" };
        foreach (var name in names)
        {
            var template = AssetBundleFile.FromArchive("下载", Archive(name)).Load<Template>("耄耋")!;
            Assert.Equal(name, Host.World.Instantiate(template).Name);
        }

        AssertNoErrors();
    }

    /// <summary>
    /// An atlas index is read once per process by its name and bytes: a broken one is reported at every decode, the same
    /// bytes under that name give each decode an atlas of its own, and other bytes under it the atlas they say.
    /// </summary>
    [Fact]
    public void An_atlas_index_is_read_once_per_bytes_and_a_broken_one_is_reported_at_every_decode()
    {
        var picture = PngEncoder.Encode(32, 16, new byte[32 * 16 * 4]);
        byte[]? Sibling(string file) => file == "耄耋.png" ? picture : null;
        var broken = Encoding.UTF8.GetBytes(Atlas(0)[..^2]);
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(RenderingAssets.DecodeAtlas("图片/耄耋.atlas.json", broken, Sibling));
        }

        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("Atlas \"图片/耄耋.atlas.json\" cannot be read", StringComparison.Ordinal)));

        var first = RenderingAssets.DecodeAtlas("图片/耄耋.atlas.json", Encoding.UTF8.GetBytes(Atlas(0)), Sibling)!;
        var again = RenderingAssets.DecodeAtlas("图片/耄耋.atlas.json", Encoding.UTF8.GetBytes(Atlas(0)), Sibling)!;
        var moved = RenderingAssets.DecodeAtlas("图片/耄耋.atlas.json", Encoding.UTF8.GetBytes(Atlas(8)), Sibling)!;
        Assert.NotSame(first, again);
        Assert.NotSame(first.Texture, again.Texture);
        Assert.NotSame(first.GetSprite("喵喵"), again.GetSprite("喵喵"));
        Assert.Equal((0, 0), (first.GetSprite("喵喵")!.Source.X, again.GetSprite("喵喵")!.Source.X));
        Assert.Equal(8, moved.GetSprite("喵喵")!.Source.X);
        Assert.Equal(0, RenderingAssets.DecodeAtlas("图片/耄耋.atlas.json", Encoding.UTF8.GetBytes(Atlas(0)), Sibling)!.GetSprite("喵喵")!.Source.X);
    }

    [Fact]
    public void A_template_that_does_not_read_is_reported_at_every_load_and_its_mended_file_is_read()
    {
        WriteBundle("""{ "name": "耄耋", "components": [ { "kind": "没有这种" } ] }""");
        for (var i = 0; i < 2; i++)
        {
            using var host = new HeadlessHost(i) { Folders = Host.Folders };
            Assert.Null(host.Bundles.Open("units")!.Load<Template>("耄耋"));
        }

        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("unknown component kind '没有这种'", StringComparison.Ordinal)));
        WriteBundle(Template);
        File.SetLastWriteTimeUtc(BundlePath, DateTime.UtcNow.AddMinutes(1));
        using var mended = new HeadlessHost(9) { Folders = Host.Folders };
        Assert.Equal("耄耋", MakeUnit(mended).Unit.Name);
    }

    [Fact]
    public void A_controller_gives_each_host_its_own_clips_and_follows_a_clip_file_written_again_beside_it()
    {
        const string Controller = """{"states": [{"name": "走", "clip": "走.anim.json"}, {"name": "停", "clip": "走.anim.json", "speed": 0.5}]}""";
        var path = Path.Combine(ReadOnlyFolder, BundleFolder.FolderName, "moves" + BundleFolder.FileEnding);
        var writes = 0;
        void Write(string clip)
        {
            File.Delete(path);
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            {
                foreach (var (entry, text) in new[] { ("走.controller.json", Controller), ("走.anim.json", clip) })
                {
                    using var stream = zip.CreateEntry(entry).Open();
                    stream.Write(Encoding.UTF8.GetBytes(text));
                }
            }

            // A write time of its own each time, so that the archive counts as written again even within the clock's step.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(++writes));
        }

        static (AnimationController Controller, Sprite[] Frames) Load(EngineHost host)
        {
            var controller = host.Bundles.Open("moves")!.Load<AnimationController>("走")!;
            Assert.Same(controller.States[0].Clip, controller.States[1].Clip);
            return (controller, [.. controller.States[0].Clip!.Sprites.Select(f => f.SpriteIn(host.World)!)]);
        }

        Write(Clip);
        var first = Load(Host);
        using var next = new HeadlessHost(7) { Folders = Host.Folders };
        var second = Load(next);
        Assert.NotSame(first.Controller, second.Controller);
        Assert.NotSame(first.Controller.States[0].Clip, second.Controller.States[0].Clip);
        Assert.NotSame(first.Controller.States[0].Clip!.Sprites[0], second.Controller.States[0].Clip!.Sprites[0]);
        foreach (var (mine, theirs) in first.Frames.Zip(second.Frames))
        {
            Assert.NotSame(mine.Texture, theirs.Texture);
            Assert.Equal(mine.Name, theirs.Name);
        }

        Assert.Same(next.Resources.LoadShared("图片/耄耋").OfType<SpriteAtlas>().Single().GetSprite("喵喵"), second.Frames[0]);

        // The controller's own file is the same; only its clip changed.
        Write(Clip.Replace("\"time\": 0.1", "\"time\": 0.25", StringComparison.Ordinal));
        using var third = new HeadlessHost(8) { Folders = Host.Folders };
        Assert.Equal([0f, 0.25f], Load(third).Controller.States[1].Clip!.Sprites.Select(f => f.Time));
        Assert.Equal([0f, 0.1f], first.Controller.States[1].Clip!.Sprites.Select(f => f.Time));
        AssertNoErrors();
    }
}
