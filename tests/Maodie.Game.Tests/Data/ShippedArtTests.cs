/*
 * Checks the built picture atlases against what the game looks up in them. The first test needs
 * the tables loaded before it can compare unit names with sprite names; the second only loads
 * atlases by path and finds one known sprite in each.
 */
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.Framework.Res;
using Maodie.Tests;

namespace Maodie.Game.Tests.Data;

/// <summary>The pictures the build puts beside the executable load through the game's resource manager and match the unit table.</summary>
public sealed class ShippedArtTests : HostTest
{
    [Fact]
    public void The_unit_atlas_has_one_picture_for_every_unit_of_the_table()
    {
        var tables = BinaryDataMgr.Instance;
        tables.InitData();
        // InitData does not finish at once, so frames are run until all five tables are
        // registered.
        Assert.True(Host.RunUntil(() => tables.tableDic.Count == 5, maxFrames: 2_000));
        // Rows with f_bzlx equal to 1 are left out of the comparison, so they need no picture in
        // this atlas.
        var units = tables.GetTable<T_RoleContainer>()!.dataDic.Values
            .Where(r => r.f_bzlx != 1)
            .Select(r => r.f_bzmc)
            .ToList();

        var atlas = ResMgr.Instance.Load<SpriteAtlas>("图片/耄耋");

        Assert.NotNull(atlas);
        Assert.NotEmpty(units);
        Assert.All(units, name => Assert.NotNull(atlas.GetSprite(name)));
        // Comparing sorted names works both ways: a sprite without a unit fails as well as a unit
        // without a sprite, and repeated names must occur equally often.
        Assert.Equal(units.Order(StringComparer.Ordinal), atlas.Sprites.Select(s => s.Name).Order(StringComparer.Ordinal));
        Assert.All(atlas.Sprites, s => Assert.Same(atlas.Texture, s.Texture));
        AssertNoErrors();
    }

    [Theory]
    [InlineData("图片/战斗背景", "战斗背景")]
    [InlineData("图片/开始背景", "开始背景")]
    [InlineData("图片/子弹", "蟑螂耄耋")]
    [InlineData("图片/血条", "我方血条")]
    public void Other_shipped_atlases_load_from_the_resources_folder(string path, string sprite)
    {
        var atlas = Runtime.Resources.Load<SpriteAtlas>(path);

        Assert.NotNull(atlas);
        Assert.NotNull(atlas.GetSprite(sprite));
        AssertNoErrors();
    }
}
