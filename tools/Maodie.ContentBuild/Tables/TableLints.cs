/*
 * Checks the loaded tables against the game's rules and adds each breach to the shared diagnostic
 * list. Check runs one method per table that was read, and rules that look into a second table are
 * skipped when that one is missing. Rows with cell errors already have their report, so most rules
 * pass over them, yet they still count towards positions, totals and lookups so that one bad cell
 * does not set off further errors. Nothing here changes the tables.
 */
using System.Text.RegularExpressions;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tables;

/// <summary>
/// The rules the tables must keep for the game to work: references between tables resolve, the rows
/// the game indexes by position exist in the order it reads them, and the chest lists pay out. A rule
/// that needs another table runs only when that table could be read.
/// </summary>
public static partial class TableLints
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

    /// <summary>
    /// Expects the tables to be loaded already. The order of the calls sets only the order of the
    /// messages, as no check depends on another's findings.
    /// </summary>
    public static void Check(TableSet tables, DiagnosticList diagnostics)
    {
        if (tables.Roles.IsRead)
        {
            CheckRoles(tables.Roles, diagnostics);
        }

        if (tables.Levels.IsRead)
        {
            CheckLevels(tables, diagnostics);
        }

        if (tables.Difficulties.IsRead)
        {
            CheckDifficulties(tables.Difficulties, diagnostics);
        }

        if (tables.PlayerLevels.IsRead)
        {
            CheckPlayerLevels(tables.PlayerLevels, diagnostics);
        }

        if (tables.Rewards.IsRead)
        {
            CheckRewards(tables, diagnostics);
        }
    }

    /// <summary>
    /// Works in two passes: the first checks names and hit points and collects the base rows, the
    /// second compares neighbouring base levels, which needs the collected list.
    /// </summary>
    private static void CheckRoles(TableSheet<T_Role> roles, DiagnosticList diagnostics)
    {
        var baseLevels = new List<SheetRow<T_Role>>();
        // Maps each unit name to the row that first used it, so a duplicate can point there. The
        // comparison is case-sensitive, and base rows are left out.
        var unitNames = new Dictionary<string, int>();
        foreach (var sheetRow in roles.Rows)
        {
            var (row, role, hasErrors) = sheetRow;
            if (role.f_bzlx == BaseClass)
            {
                // Rows with cell errors are collected too, because a row's place in the list is
                // its base level; leaving one out would shift all later levels down by one. Base
                // rows beyond the first eleven take no part in the upgrade checks.
                if (baseLevels.Count < BaseLevelCount)
                {
                    baseLevels.Add(sheetRow);
                }

                if (hasErrors)
                {
                    continue;
                }
            }
            else if (hasErrors)
            {
                continue;
            }
            else if (string.IsNullOrWhiteSpace(role.f_bzmc))
            {
                // A unit's name is its template, its picture and what rewards raise the stock of.
                diagnostics.Add(roles.Path, row, "f_bzmc", "a unit needs a name");
            }
            else if (unitNames.TryGetValue(role.f_bzmc, out var first))
            {
                diagnostics.Add(roles.Path, row, "f_bzmc", $"unit name '{role.f_bzmc}' is already used in row {first}");
            }
            else
            {
                unitNames.Add(role.f_bzmc, row);
            }

            // Hit-point bars divide by the full hit points.
            if (role.f_bzxl < 1)
            {
                diagnostics.Add(roles.Path, row, "f_bzxl", $"hit points must be at least 1, not {role.f_bzxl}");
            }
        }

        if (baseLevels.Count < BaseLevelCount)
        {
            diagnostics.Add(roles.Path, null, null,
                $"{baseLevels.Count} base rows (f_bzlx {BaseClass}); base levels 0 to {BaseLevelCount - 1} need the first {BaseLevelCount} base rows, in upgrade order");
        }

        // The player's base at level i is the i-th base row: each upgrade costs something and makes it stronger.
        for (var level = 0; level < baseLevels.Count; level++)
        {
            var (row, role, hasErrors) = baseLevels[level];
            if (hasErrors)
            {
                continue;
            }

            // The last level, 10, is exempt because there is no further level to buy.
            if (level < BaseLevelCount - 1 && role.f_bzshj < 1)
            {
                diagnostics.Add(roles.Path, row, "f_bzshj", $"upgrading from base level {level} costs {role.f_bzshj}; base levels 0 to {BaseLevelCount - 2} need a price");
            }

            // Level 0 has nothing before it, and a previous row with cell errors may lack the
            // values to compare with.
            if (level == 0 || baseLevels[level - 1].HasCellErrors)
            {
                continue;
            }

            var previous = baseLevels[level - 1].Value;
            // Only a drop is reported; equal hit points or attack on two neighbouring levels pass.
            if (role.f_bzxl < previous.f_bzxl)
            {
                diagnostics.Add(roles.Path, row, "f_bzxl", $"base level {level} has fewer hit points ({role.f_bzxl}) than base level {level - 1} ({previous.f_bzxl}); base rows go in upgrade order");
            }

            if (role.f_bzgj < previous.f_bzgj)
            {
                diagnostics.Add(roles.Path, row, "f_bzgj", $"base level {level} has less attack ({role.f_bzgj}) than base level {level - 1} ({previous.f_bzgj}); base rows go in upgrade order");
            }
        }
    }

    /// <summary>
    /// Checks each level row by itself and against the roles and difficulties, then checks that
    /// every difficulty has its full number of levels.
    /// </summary>
    private static void CheckLevels(TableSet tables, DiagnosticList diagnostics)
    {
        var levels = tables.Levels;
        // Null here, and for the difficulty ids below, means that the table was not read, which
        // turns the matching rule off instead of failing every row.
        var roles = tables.Roles.IsRead ? UnitsById(tables.Roles) : null;
        var difficultyIds = tables.Difficulties.IsRead ? tables.Difficulties.Rows.Select(r => r.Value.f_ndid).ToHashSet() : null;
        // Holds the number of rows seen so far per difficulty. It gives each row its position
        // during the loop and the totals afterwards.
        var positionInDifficulty = new Dictionary<int, int>();
        // Difficulty ids already reported as missing, so that ten levels sharing one give a single
        // message.
        var reportedMissing = new HashSet<int>();

        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            // Counting and numbering take every row of a difficulty, so one bad cell is reported once.
            if (level.f_gknd is >= 1 and <= DifficultyCount)
            {
                // The third row with f_gknd 2 gets position 3 and must carry f_gklevel 3, even
                // when rows of other difficulties lie between.
                var position = positionInDifficulty.GetValueOrDefault(level.f_gknd) + 1;
                positionInDifficulty[level.f_gknd] = position;

                // The game plays a difficulty's levels in file order; the number shown must agree.
                if (!hasErrors && level.f_gklevel != position)
                {
                    diagnostics.Add(levels.Path, row, "f_gklevel", $"this is level {position} of difficulty {level.f_gknd} in file order, but it is numbered {level.f_gklevel}");
                }
            }

            if (hasErrors)
            {
                continue;
            }

            if (roles is not null)
            {
                if (!roles.TryGetValue(level.f_gkjd ?? string.Empty, out var enemyBase))
                {
                    diagnostics.Add(levels.Path, row, "f_gkjd", $"no unit with id '{level.f_gkjd}' in {tables.Roles.Path}");
                }
                else if (enemyBase.f_bzlx != BaseClass)
                {
                    diagnostics.Add(levels.Path, row, "f_gkjd", $"unit '{level.f_gkjd}' has class code {enemyBase.f_bzlx}; an enemy base needs class code {BaseClass}");
                }
            }

            if (level.f_gknd < 1 || level.f_gknd > DifficultyCount)
            {
                diagnostics.Add(levels.Path, row, "f_gknd", $"difficulty id {level.f_gknd} is not one of 1 to {DifficultyCount}");
                // The row has its one message about the difficulty; its wave checks are skipped.
                continue;
            }

            // Add comes last so that an id is marked as reported only when it really is missing.
            if (difficultyIds is not null && !difficultyIds.Contains(level.f_gknd) && reportedMissing.Add(level.f_gknd))
            {
                diagnostics.Add(levels.Path, row, "f_gknd", $"no difficulty with id {level.f_gknd} in {tables.Difficulties.Path}");
            }

            // The count is tested first because the strength formula uses f_gkzbc − 1 as its
            // exponent. Strength 100 with factor 2 over 30 waves ends at 100 × 2^29, about
            // 5.4E+10, far above int.MaxValue. The range test below is written as a negation so
            // that NaN, such as 0 times infinity, is reported as well.
            if (level.f_gkzbc < 1)
            {
                diagnostics.Add(levels.Path, row, "f_gkzbc", $"a level needs at least one wave, not {level.f_gkzbc}");
            }
            else if (LastWaveStrength(level) is var last && !(Math.Abs(last) <= int.MaxValue))
            {
                // Wave strength is a whole number; past that range the waves would be garbage.
                diagnostics.Add(levels.Path, row, "f_gkzengq", $"the strength of wave {level.f_gkzbc} ({last:G3}) is too large; lower f_gkzengq, f_gkqd or f_gkzbc");
            }
        }

        // Walks the ids rather than the dictionary, so a difficulty without any rows is reported
        // with 0 levels.
        for (var id = 1; id <= DifficultyCount; id++)
        {
            var count = positionInDifficulty.GetValueOrDefault(id);
            if (count != LevelsPerDifficulty)
            {
                diagnostics.Add(levels.Path, null, null, $"difficulty {id} has {count} levels; every difficulty has {LevelsPerDifficulty}");
            }
        }
    }

    private static void CheckDifficulties(TableSheet<T_Difficulty> difficulties, DiagnosticList diagnostics)
    {
        // Starts at the lowest int so that the first row has nothing to fall behind.
        var previous = int.MinValue;
        foreach (var (row, difficulty, hasErrors) in difficulties.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            // Clearing a difficulty unlocks the next row in file order.
            if (difficulty.f_ndid <= previous)
            {
                diagnostics.Add(difficulties.Path, row, "f_ndid", $"difficulty {difficulty.f_ndid} comes after {previous}; difficulties go in ascending id order");
            }

            // Moves on even after a complaint, so ids 1, 3, 2, 4 give one error, at 2, and 4 is
            // then compared with 2. A repeated id is reported too.
            previous = difficulty.f_ndid;
            if (difficulty.f_ndid == 1 && !difficulty.isShow)
            {
                diagnostics.Add(difficulties.Path, row, "isShow", "difficulty 1 must be unlocked (true) so that a new player can start");
            }
        }

        // Takes rows with cell errors as well, so a bad cell elsewhere in a row does not also make
        // its id count as missing.
        var ids = difficulties.Rows.Select(r => r.Value.f_ndid).ToHashSet();
        for (var id = 1; id <= DifficultyCount; id++)
        {
            if (!ids.Contains(id))
            {
                diagnostics.Add(difficulties.Path, null, null, $"no difficulty with id {id}; ids 1 to {DifficultyCount} are needed");
            }
        }
    }

    private static void CheckPlayerLevels(TableSheet<T_PlayerLevel> playerLevels, DiagnosticList diagnostics)
    {
        // Null until the first row without cell errors, which may therefore start at any
        // experience.
        int? previous = null;
        foreach (var (row, level, hasErrors) in playerLevels.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            // The level-up walk keeps the last row the experience reaches, so thresholds must rise.
            if (previous is { } p && level.f_djjy <= p)
            {
                diagnostics.Add(playerLevels.Path, row, "f_djjy", $"experience {level.f_djjy} does not rise above the previous row's {p}");
            }

            previous = level.f_djjy;
        }
    }

    /// <summary>
    /// Gathers each chest's chances and list length in one pass over the rows, then judges the
    /// totals, which are known only at the end.
    /// </summary>
    private static void CheckRewards(TableSet tables, DiagnosticList diagnostics)
    {
        var rewards = tables.Rewards;
        // Base rows are excluded because a reward must name a placeable unit. Units with cell
        // errors stay in, so their fault is not repeated here for each reward.
        var unitNames = tables.Roles.IsRead
            ? tables.Roles.Rows.Where(r => r.Value.f_bzlx != BaseClass).Select(r => r.Value.f_bzmc).ToHashSet()
            : null;
        // Slots 1 to 3 belong to the chests; slot 0 takes rows that belong to none and is not
        // checked.
        var chanceSums = new float[ChestListCount + 1];
        var listSizes = new int[ChestListCount + 1];
        var advert = false;

        foreach (var (row, reward, hasErrors) in rewards.Rows)
        {
            // Sums and counts take every row, so one bad cell is reported once.
            advert |= reward.f_jlid == AdvertRewardId;
            // Id "2_5" gives chest 2 and its chance from f_jlbl2. "4_1" has the right form but
            // lies past the last chest, so it gets chest 0 and no chance rule. A number too long
            // for an int also ends as chest 0.
            var id = RewardId().Match(reward.f_jlid ?? string.Empty);
            var chest = id.Success && int.TryParse(id.Groups[1].Value, out var n) && n is >= 1 and <= ChestListCount ? n : 0;
            var chance = chest switch
            {
                1 => reward.f_jlbl1,
                2 => reward.f_jlbl2,
                3 => reward.f_jlbl3,
                _ => 0,
            };
            chanceSums[chest] += chance;
            listSizes[chest]++;

            if (hasErrors)
            {
                continue;
            }

            if (!id.Success)
            {
                diagnostics.Add(rewards.Path, row, "f_jlid", $"reward id '{reward.f_jlid}' must read chest number, '_', running number (for example 2_5)");
            }
            else if (chest != 0 && (chance < 0 || chance > 1))
            {
                diagnostics.Add(rewards.Path, row, "f_jlbl" + chest, $"chance {chance} must lie between 0 and 1");
            }

            if (unitNames is not null && !unitNames.Contains(reward.f_jlname ?? string.Empty))
            {
                diagnostics.Add(rewards.Path, row, "f_jlname", $"no placeable unit named '{reward.f_jlname}' in {tables.Roles.Path}");
            }

            if (reward.f_jlsl < 1)
            {
                diagnostics.Add(rewards.Path, row, "f_jlsl", $"a reward adds at least one unit, not {reward.f_jlsl}");
            }
        }

        if (!advert)
        {
            diagnostics.Add(rewards.Path, null, null, $"no reward with id {AdvertRewardId} (the advert reward)");
        }

        // An empty list gets only the first message, not a second one about its sum. Chances of
        // 0.5, 0.3 and 0.15 add up to 0.95, which misses 1 by more than the tolerance; 0.995 would
        // pass.
        for (var chest = 1; chest <= ChestListCount; chest++)
        {
            if (listSizes[chest] == 0)
            {
                diagnostics.Add(rewards.Path, null, null, $"chest {chest} has no rewards (ids {chest}_1, {chest}_2, ...)");
            }
            else if (Math.Abs(chanceSums[chest] - 1) > ChanceSumTolerance)
            {
                diagnostics.Add(rewards.Path, null, null,
                    $"the chances f_jlbl{chest} of chest {chest} add up to {chanceSums[chest]:0.###}; they must add up to 1, or some draws give nothing");
            }
        }
    }

    /// <summary>Wave strength grows by the factor from one wave to the next: f_gkqd × f_gkzengq^(wave − 1).</summary>
    private static double LastWaveStrength(T_GameLevel level) => level.f_gkqd * Math.Pow(level.f_gkzengq, level.f_gkzbc - 1);

    /// <summary>
    /// Indexes the units for the enemy base lookup. When an id occurs twice the first row wins
    /// without an exception, and a null id is stored as an empty string, just as the lookup treats
    /// it.
    /// </summary>
    private static Dictionary<string, T_Role> UnitsById(TableSheet<T_Role> roles)
    {
        var byId = new Dictionary<string, T_Role>();
        foreach (var row in roles.Rows)
        {
            byId.TryAdd(row.Value.f_bzid ?? string.Empty, row.Value);
        }

        return byId;
    }

    /// <summary>
    /// Both ends are anchored so that text around the id makes it fail; the first group is the
    /// chest number.
    /// </summary>
    [GeneratedRegex("^([0-9]+)_([0-9]+)$")]
    private static partial Regex RewardId();
}
