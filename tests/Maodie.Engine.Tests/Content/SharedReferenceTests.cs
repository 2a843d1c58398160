using Maodie.Engine.Animation;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// References of templates and clips to one picture share one decoded atlas, so the window has one picture to
/// upload and keep however many templates, fields and clip frames name it.
/// </summary>
public sealed class SharedReferenceTests : ContentFolderTest
{
    public SharedReferenceTests()
    {
        RenderingAssets.Register();
        var root = Path.Combine(ReadOnlyFolder, "Resources", "图片");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "耄耋.png"), PngEncoder.Encode(32, 16, new byte[32 * 16 * 4]));
        WriteFile(Path.Combine(root, "耄耋.atlas.json"), """
            {"texture": "耄耋.png", "sprites": [{"name": "喵喵", "x": 0, "y": 0, "w": 16, "h": 16}, {"name": "哈气", "x": 16, "y": 0, "w": 16, "h": 16}]}
            """);
    }

    private static string Unit(string name) => $$"""
        { "name": "{{name}}", "components": [ { "kind": "SpriteRenderer", "fields": { "sprite": { "asset": "图片/耄耋", "sprite": "喵喵" } } } ],
          "children": [ { "name": "影子", "components": [ { "kind": "SpriteRenderer", "fields": { "sprite": { "asset": "图片/耄耋", "sprite": "哈气" } } } ] } ] }
        """;

    [Fact]
    public void Every_template_field_and_clip_frame_naming_one_atlas_shares_its_one_picture()
    {
        var pictures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        for (var kind = 0; kind < 5; kind++)
        {
            var template = TemplateJson.Read($"unit{kind}.template.json", System.Text.Encoding.UTF8.GetBytes(Unit("unit" + kind)));

            // Pooled units come and go: each made object of each kind.
            for (var made = 0; made < 3; made++)
            {
                var unit = Host.World.Instantiate(template);
                foreach (var renderer in unit.GetComponentsInChildren<SpriteRenderer>())
                {
                    pictures.Add(renderer.sprite!.Texture);
                }

                unit.Destroy();
                Host.Step();
            }
        }

        var clip = AnimationJson.ReadClip("walk.anim.json", """
            {"sprites": [{"time": 0, "sprite": {"asset": "图片/耄耋", "sprite": "喵喵"}}, {"time": 0.1, "sprite": {"asset": "图片/耄耋", "sprite": "哈气"}},
                         {"time": 0.2, "sprite": {"asset": "图片/耄耋", "sprite": "喵喵"}}]}
            """u8);
        foreach (var frame in clip.Sprites)
        {
            pictures.Add(frame.SpriteIn(Host.World)!.Texture);
        }

        // The index and the picture beside it (the picture also makes an asset of its own at that path) are read once.
        Assert.Single(pictures);
        Assert.Equal(2, Runtime.Resources.FileLoads);
        AssertNoErrors();
    }

    [Fact]
    public void A_plain_load_still_decodes_its_own_copy_and_a_registered_asset_still_comes_first()
    {
        var shared = Runtime.Resources.LoadShared("图片/耄耋");
        var own = Runtime.Resources.Load<SpriteAtlas>("图片/耄耋");

        Assert.NotSame(Assert.IsType<SpriteAtlas>(shared[0]), own);
        Assert.Same(shared, Runtime.Resources.LoadShared("图片/耄耋"));

        var registered = new SpriteAtlas("图片/耄耋", new Texture("x", 1, 1, [0]), []);
        Runtime.Assets.AddResource("图片/耄耋", registered);
        Assert.Same(registered, Runtime.Resources.LoadShared("图片/耄耋")[0]);
        Assert.Same(registered, AssetReferences.ResolveFromResources(Runtime.Resources, new AssetReference("图片/耄耋"), typeof(SpriteAtlas)));
    }
    [Fact]
    public void A_template_read_on_the_thread_pool_names_its_references_and_decodes_them_for_the_objects_made_later()
    {
        var json = System.Text.Encoding.UTF8.GetBytes(Unit("耄耋"));
        var resources = Runtime.Resources;

        // As the start does while its window opens: the file read and its references decoded on another thread.
        Template? ahead = null;
        var other = new Thread(() =>
        {
            ahead = TemplateJson.Read("unit.template.json", json);
            foreach (var reference in ahead.AssetReferences)
            {
                resources.LoadShared(reference.Path);
            }
        });
        other.Start();
        other.Join();

        Assert.Equal([new AssetReference("图片/耄耋", "sprite", "喵喵"), new AssetReference("图片/耄耋", "sprite", "哈气")], ahead!.AssetReferences);
        var loads = resources.FileLoads;
        var decoded = Assert.IsType<SpriteAtlas>(resources.LoadShared("图片/耄耋")[0]);

        // The template read again on the main thread, as the start reads it, makes objects from the same picture.
        var unit = Host.World.Instantiate(TemplateJson.Read("unit.template.json", json));
        Assert.All(unit.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Same(decoded.Texture, r.sprite!.Texture));
        Assert.Equal(loads, resources.FileLoads);
        Assert.Empty(TemplateJson.Read("plain.template.json", """{ "name": "空" }"""u8).AssetReferences);
        AssertNoErrors();
    }
}
