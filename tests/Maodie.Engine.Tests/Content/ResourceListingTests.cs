using Maodie.Engine.Content;
using Maodie.Engine.Hosting;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// What references point at is found in each folder's listing, taken once per host: the same files, in the same
/// order, as listing the folder for the path would give, and a later host lists the folder again.
/// </summary>
public sealed class ResourceListingTests : ContentFolderTest
{
    private static readonly string[] Names =
    [
        "猫.sheet", "猫.b.sheet", "猫猫.sheet", "猫.旧.sheet", "猫.SHEET", "猫.txt", "猫", ".sheet", "a猫.sheet", "猫.sheet.bak", "狗.sheet",
    ];

    public ResourceListingTests()
    {
        foreach (var folder in new[] { "", "图片", "图片/小" })
        {
            foreach (var name in Names)
            {
                WriteFile(Path.Combine(ReadOnlyFolder, "Resources", folder, name), "一\n二\n");
            }
        }
    }

    [Theory]
    [InlineData("图片/猫")]
    [InlineData("图片/猫.b")]
    [InlineData("图片/猫.旧")]
    [InlineData("图片/猫猫")]
    [InlineData("图片/小/猫")]
    [InlineData("猫")]
    [InlineData("狗")]
    [InlineData("图片/")]
    [InlineData("图片/猫.")]
    [InlineData("图片/鱼")]
    [InlineData("没有/猫")]
    [InlineData("../图片/猫")]
    [InlineData("/etc/猫")]
    public void A_path_finds_in_the_listing_the_files_listing_its_folder_finds(string path)
    {
        var resources = Host.Resources;

        Assert.Equal(resources.FilesOf(path), resources.ListedFilesOf(path));
        Assert.Equal(resources.LoadAll(path).Count(), resources.LoadShared(path).Count);
    }

    [Fact]
    public void A_file_added_after_a_host_listed_its_folder_is_found_by_the_next_host()
    {
        Assert.Empty(Host.Resources.LoadShared("图片/鱼"));

        WriteFile(Path.Combine(ReadOnlyFolder, "Resources", "图片", "鱼.sheet"), "一\n");
        using var next = new HeadlessHost(7) { Folders = Host.Folders };

        Assert.Equal(["图片/鱼.sheet"], next.Resources.ListedFilesOf("图片/鱼"));
        Assert.IsType<Sheet>(Assert.Single(next.Resources.LoadShared("图片/鱼")));
    }
}
