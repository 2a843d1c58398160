using Maodie.ContentBuild.Tables.Lints;

namespace Maodie.ContentBuild.Tables;

/// <summary>
/// The rules the tables must keep for the game to work: references between tables and to the content
/// resolve, the rows the game indexes by position exist in the order it reads them, and the chest lists pay
/// out. Each rule is one class in <see cref="All"/>; a rule runs only when every table it reads could be read.
/// </summary>
public static class TableLints
{
    /// <summary>
    /// The f_bzlx value that marks a base row; rows with other values are treated as units.
    /// </summary>
    public const int BaseClass = 1;
    public const int PlayerOnlyClass = 6;
    /// <summary>
    /// Base levels run from 0 to 10, so this is a count and not the highest level.
    /// </summary>
    public const int BaseLevelCount = 11;
    /// <summary>
    /// Difficulty ids run from 1 to this number inclusive.
    /// </summary>
    public const int DifficultyCount = 11;
    public const int LevelsPerDifficulty = 10;
    public const string AdvertRewardId = "4_1";
    /// <summary>
    /// Raising this also needs a new case in CheckRewards, where each chest number is tied to its
    /// own chance column.
    /// </summary>
    public const int ChestListCount = 3;

    /// <summary>How far a chest list's chances may stray from a sum of 1.</summary>
    public const float ChanceSumTolerance = 0.01f;

    /// <summary>Every rule, in the order they report.</summary>
    public static IReadOnlyList<ITableLint> All { get; } =
    [
        new UnitNamesAreUnique(),
        new UnitsHaveHitPoints(),
        new BaseLevelsGoInUpgradeOrder(),
        new UnitsHaveATemplate(),
        new UnitsHaveAPicture(),
        new LevelsAreNumberedInFileOrder(),
        new LevelsNameAnEnemyBase(),
        new LevelsNameADifficulty(),
        new LevelDifficultiesExist(),
        new LevelsHaveWaves(),
        new DifficultiesHaveTenLevels(),
        new DifficultiesGoInOrder(),
        new FirstDifficultyIsOpen(),
        new PlayerLevelsRise(),
        new RewardIdsNameAChest(),
        new RewardsNameAPlaceableUnit(),
        new RewardsAddAUnit(),
        new ChestsPayOut(),
        new AdvertRewardExists(),
    ];

    public static void Check(TableSet tables, ContentIndex? content, DiagnosticList diagnostics)
    {
        var context = new LintContext(tables, content, diagnostics);
        foreach (var lint in All)
        {
            if (lint.Reads(tables).All(t => t.IsRead))
            {
                lint.Check(context);
            }
        }
    }
}
