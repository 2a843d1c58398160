using Maodie.Engine.Content;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Generators.Art;

namespace Maodie.ContentBuild.Tables;

/// <summary>
/// The names of the content the tables refer to, for the lints: the templates of the unit bundle (its
/// source folder) and the sprites of the unit atlas (as the art generator draws it).
/// </summary>
public sealed record ContentIndex(string UnitBundleFolder, IReadOnlySet<string> UnitTemplates, string UnitAtlas, IReadOnlySet<string> UnitSprites)
{
    /// <summary>Where the content lies beside the tables folder, and within the repository.</summary>
    public const string BundlesFolder = "bundles";

    public const string NotFound = "no content folder with the unit bundle (bundles/" + MaodieFactory.UnitBundle + ") beside the tables or in the repository";

    /// <summary>
    /// The content of the tables in <paramref name="csvFolder"/>: the content folder it lies in
    /// (<c>content/tables</c>), or else the repository's this tool runs from (a copy of the tables elsewhere
    /// is checked against the repository's content). Null when there is neither.
    /// </summary>
    public static ContentIndex? Find(string csvFolder)
    {
        var beside = Path.GetDirectoryName(Path.GetFullPath(csvFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        if (beside is not null && Directory.Exists(UnitBundleIn(beside)))
        {
            return FromContentFolder(beside);
        }

        var repositoryTables = CsvTableSource.FindInRepository(AppContext.BaseDirectory);
        var repositoryContent = repositoryTables is null ? null : Path.GetDirectoryName(repositoryTables);
        return repositoryContent is not null && Directory.Exists(UnitBundleIn(repositoryContent)) ? FromContentFolder(repositoryContent) : null;
    }

    /// <summary>The index of a content folder holding <c>bundles/maodie</c>.</summary>
    public static ContentIndex FromContentFolder(string contentFolder)
    {
        var bundle = UnitBundleIn(contentFolder);
        var templates = Directory.EnumerateFiles(bundle, "*" + TemplateJson.Ending)
            .Select(f => Path.GetFileName(f)[..^TemplateJson.Ending.Length])
            .ToHashSet(StringComparer.Ordinal);
        var sprites = ArtGenerator.SpriteNames(RewardTipsItem.UnitAtlasPath) ?? [];
        return new ContentIndex(bundle, templates, RewardTipsItem.UnitAtlasPath, sprites.ToHashSet(StringComparer.Ordinal));
    }

    private static string UnitBundleIn(string contentFolder) => Path.Combine(contentFolder, BundlesFolder, MaodieFactory.UnitBundle);
}
