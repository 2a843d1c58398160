/*
 * Checks that difficulties and experience thresholds climb in file order and that a new player has
 * a difficulty to start with. Each rule names its sheet in Reads, then Check walks the rows and
 * adds findings to the context's diagnostics, going on after a finding so that one run shows them
 * all. The rules keep no state between calls and do not depend on each other's order.
 */
namespace Maodie.ContentBuild.Tables.Lints;

/// <summary>Difficulty ids 1 to 11 in ascending order: clearing a difficulty unlocks the next row.</summary>
public sealed class DifficultiesGoInOrder : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Difficulties];

    public void Check(LintContext context)
    {
        var difficulties = context.Tables.Difficulties;
        var previous = int.MinValue;
        foreach (var (row, difficulty, hasErrors) in difficulties.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            if (difficulty.f_ndid <= previous)
            {
                context.Diagnostics.Add(difficulties.Path, row, "f_ndid", $"difficulty {difficulty.f_ndid} comes after {previous}; difficulties go in ascending id order");
            }

            // Moves on even after a finding, so one misplaced id is reported once: with 1, 5, 2, 3
            // only the 2 is reported, as 3 is compared with 2. A repeated id is reported too.
            previous = difficulty.f_ndid;
        }

        // Rows with cell errors count here, so a bad cell elsewhere in a row does not also report
        // its id as missing.
        var ids = difficulties.Rows.Select(r => r.Value.f_ndid).ToHashSet();
        for (var id = 1; id <= TableLints.DifficultyCount; id++)
        {
            if (!ids.Contains(id))
            {
                context.Diagnostics.Add(difficulties.Path, null, null, $"no difficulty with id {id}; ids 1 to {TableLints.DifficultyCount} are needed");
            }
        }
    }
}

/// <summary>Difficulty 1 is unlocked, so that a new player can start.</summary>
public sealed class FirstDifficultyIsOpen : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Difficulties];

    public void Check(LintContext context)
    {
        var difficulties = context.Tables.Difficulties;
        foreach (var (row, difficulty, hasErrors) in difficulties.Rows)
        {
            // A missing difficulty 1 gives no finding here; DifficultiesGoInOrder reports it.
            if (!hasErrors && difficulty.f_ndid == 1 && !difficulty.isShow)
            {
                context.Diagnostics.Add(difficulties.Path, row, "isShow", "difficulty 1 must be unlocked (true) so that a new player can start");
            }
        }
    }
}

/// <summary>Experience thresholds rise from row to row: the level-up walk keeps the last row the experience reaches.</summary>
public sealed class PlayerLevelsRise : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.PlayerLevels];

    public void Check(LintContext context)
    {
        var playerLevels = context.Tables.PlayerLevels;
        // Null until the first row without errors, which may therefore hold any threshold, zero
        // included.
        int? previous = null;
        foreach (var (row, level, hasErrors) in playerLevels.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            // Equal thresholds fail too: 0, 100, 100 reports the third row.
            if (previous is { } p && level.f_djjy <= p)
            {
                context.Diagnostics.Add(playerLevels.Path, row, "f_djjy", $"experience {level.f_djjy} does not rise above the previous row's {p}");
            }

            previous = level.f_djjy;
        }
    }
}
