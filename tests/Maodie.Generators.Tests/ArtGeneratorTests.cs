/*
 * Generates the art twice into sibling temporary folders and checks the files on disk.
 * GeneratedArt does the slow work once, and the tests then only read from it, so they can run in
 * any order. One test compares both runs byte for byte; the others look at the first run, reading
 * each atlas index as JSON and pictures through PngReader. Together they pin down the sprite
 * names, the bounds of each sprite in its atlas and the sizes and opacity of standalone pictures.
 */
using System.Text.Json;
using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

/// <summary>Generates the whole set twice, once for every test here.</summary>
public sealed class GeneratedArt : IDisposable
{
    public GeneratedArt()
    {
        // The random folder name keeps fixtures apart when several test classes each create their
        // own, even in parallel.
        var root = Path.Combine(Path.GetTempPath(), "maodie-art-tests", Guid.NewGuid().ToString("N"));
        First = Path.Combine(root, "a");
        Second = Path.Combine(root, "b");
        ArtGenerator.Generate(First);
        ArtGenerator.Generate(Second);
        Root = root;
    }

    public string Root { get; }

    public string First { get; }

    public string Second { get; }

    public void Dispose()
    {
        // A file still held open must not turn a passing run into a failure, so an IOException on
        // clean-up is ignored.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xUnit creates the fixture once for the class and passes the same object to the new test class
/// instance it builds for each test.
/// </summary>
public class ArtGeneratorTests(GeneratedArt art) : IClassFixture<GeneratedArt>
{
    /// <summary>
    /// Each row holds an atlas path relative to the output folder, without extension, and sprite
    /// names that must be in it. Extra sprites in the atlas do not fail the test.
    /// </summary>
    public static TheoryData<string, string[]> NamesTheGameAsksFor => new()
    {
        { "图片/耄耋", ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"] },
        { "图片/阵营描边", ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"] },
        { "图片/血条", ["我方血条", "敌方血条", "血条底"] },
        { "图片/宝箱", ["宝箱1", "宝箱2", "宝箱3"] },
        { "图片/子弹", ["基地子弹", "篮球", "水母子弹", "足球", "蟑螂耄耋"] },
        { "图片/界面", ["棉签", "卡牌框", "卡牌选中", "冷却遮罩", "锁", "选中标记", "经验条底", "经验条", "经验条边", "翅膀", "面板", "标题条"] },
        { "图片/特效", ["太阳图标", "导弹爆炸_0", "死亡特效_0", "耄耋爆炸_0", "拳击特效_0", "火焰特效_0"] },
    };

    private IEnumerable<string> Indexes => Directory.EnumerateFiles(art.First, "*.atlas.json", SearchOption.AllDirectories);

    [Fact]
    public void Two_runs_write_the_same_files_byte_for_byte()
    {
        // Paths are made relative so the two roots can be compared, and sorted ordinally because
        // the file system promises no order.
        static List<string> Files(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();

        var files = Files(art.First);
        // Without this, two empty folders would count as equal.
        Assert.NotEmpty(files);
        Assert.Equal(files, Files(art.Second));
        foreach (var f in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(art.First, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(art.Second, f))), f);
        }
    }

    [Fact]
    public void Every_index_names_its_picture_and_keeps_sprites_inside_it()
    {
        foreach (var index in Indexes)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
            var root = doc.RootElement;
            var texture = root.GetProperty("texture").GetString()!;
            // The texture is a bare file name, so "x.atlas.json" must point to "x.png" in the same
            // folder.
            Assert.Equal(Path.GetFileName(index).Replace(".atlas.json", ".png", StringComparison.Ordinal), texture);
            Assert.Equal(100, root.GetProperty("pixelsPerUnit").GetInt32());
            var (w, h) = PngReader.Size(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(index)!, texture)));

            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString()!;
                // Add returns false for a name already seen, so names must be unique within one
                // atlas.
                Assert.True(names.Add(name), $"{name} twice in {index}");
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
                int sw = s.GetProperty("w").GetInt32(), sh = s.GetProperty("h").GetInt32();
                // x + sw may equal w: a sprite can touch the right or bottom edge but not cross
                // it.
                Assert.True(x >= 0 && y >= 0 && sw > 0 && sh > 0 && x + sw <= w && y + sh <= h, $"{name} outside {texture}");
                // Pivots are fractions of the sprite's size. Trimming empty borders can push one
                // outside 0 to 1, so the range allows two sprite sizes beyond either side.
                Assert.InRange(s.GetProperty("pivotX").GetDouble(), -2, 3);
                Assert.InRange(s.GetProperty("pivotY").GetDouble(), -2, 3);
            }
        }
    }

    [Theory]
    [MemberData(nameof(NamesTheGameAsksFor))]
    public void Atlases_hold_the_sprites_the_game_asks_for(string atlas, string[] sprites)
    {
        // The path is split at '/' so that Path.Combine joins the parts with the platform's own
        // separator.
        var index = Path.Combine([art.First, .. atlas.Split('/')]) + ".atlas.json";
        using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
        var names = doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToHashSet();

        Assert.All(sprites, s => Assert.Contains(s, names));
    }

    [Fact]
    public void The_unit_atlas_holds_exactly_one_picture_per_unit()
    {
        var index = Path.Combine(art.First, "图片", "耄耋.atlas.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
        // The names stay an ordered sequence rather than a set, so a duplicate or an extra sprite
        // breaks the comparison below, as does a missing one.
        var names = doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).Order(StringComparer.Ordinal);

        string[] units = ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"];
        Assert.Equal(units.Order(StringComparer.Ordinal), names);
    }

    [Fact]
    public void Unit_pictures_are_large_enough_to_stay_sharp_full_screen()
    {
        var index = Path.Combine(art.First, "图片", "耄耋.atlas.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
        // The height is that of the sprite's area in the atlas, and both limits are inclusive.
        Assert.All(doc.RootElement.GetProperty("sprites").EnumerateArray(), s => Assert.InRange(s.GetProperty("h").GetInt32(), 240, 300));
    }

    [Theory]
    [InlineData("图标", 256)]
    [InlineData("图标64", 64)]
    public void The_window_icon_is_a_picture_of_its_own_a_rounded_tile_at_each_size(string name, int size)
    {
        var file = Path.Combine(art.First, "图片", name + ".png");
        // The icon is a plain picture, so no atlas index may be written beside it.
        Assert.False(File.Exists(Path.Combine(art.First, "图片", name + ".atlas.json")));
        var png = PngReader.Read(File.ReadAllBytes(file));
        Assert.Equal((size, size), (png.Width, png.Height));

        // Pixels are stored row by row with four bytes each, alpha last. For size 64, pixel (32,
        // 8) has its alpha at ((8 * 64) + 32) * 4 + 3 = 2179.
        byte Alpha(int x, int y) => png.Rgba[(((y * size) + x) * 4) + 3];

        // The tile's rounded corners are see-through; the cat's face in the middle is solid.
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // An eighth of the way down the middle column the tile must already be solid, so only its
        // corners may be cut away.
        Assert.Equal(255, Alpha(size / 2, size / 8));
    }

    [Fact]
    public void Backgrounds_fill_a_full_hd_screen()
    {
        foreach (var name in new[] { "开始背景", "战斗背景" })
        {
            var png = PngReader.Read(File.ReadAllBytes(Path.Combine(art.First, "图片", name + ".png")));
            Assert.True(png.Width >= 1920 && png.Height >= 1080);

            // Opaque everywhere inside the sprite: no see-through gaps in the scenery.
            for (var y = 2; y < 1082; y += 97)
            {
                // The grid samples 12 rows (2 to 1069) by 22 columns (2 to 1871). These stay below
                // 1080 and 1920, so the size check above also keeps the index in range.
                for (var x = 2; x < 1922; x += 89)
                {
                    Assert.Equal(255, png.Rgba[(((y * png.Width) + x) * 4) + 3]);
                }
            }
        }
    }
}
