using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tables.Lints;

/// <summary>The game plays a difficulty's levels in file order; the number shown (<c>f_gklevel</c>) must agree.</summary>
public sealed class LevelsAreNumberedInFileOrder : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels];

    public void Check(LintContext context)
    {
        var levels = context.Tables.Levels;
        var positionInDifficulty = new Dictionary<int, int>();
        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            // The count takes every row of a difficulty, so one bad cell is reported once.
            if (level.f_gknd is < 1 or > TableLints.DifficultyCount)
            {
                continue;
            }

            var position = positionInDifficulty.GetValueOrDefault(level.f_gknd) + 1;
            positionInDifficulty[level.f_gknd] = position;
            if (!hasErrors && level.f_gklevel != position)
            {
                context.Diagnostics.Add(levels.Path, row, "f_gklevel", $"this is level {position} of difficulty {level.f_gknd} in file order, but it is numbered {level.f_gklevel}");
            }
        }
    }
}

/// <summary>Every difficulty has exactly ten levels.</summary>
public sealed class DifficultiesHaveTenLevels : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels];

    public void Check(LintContext context)
    {
        var levels = context.Tables.Levels;
        var counts = levels.Rows.GroupBy(r => r.Value.f_gknd).ToDictionary(g => g.Key, g => g.Count());
        for (var id = 1; id <= TableLints.DifficultyCount; id++)
        {
            var count = counts.GetValueOrDefault(id);
            if (count != TableLints.LevelsPerDifficulty)
            {
                context.Diagnostics.Add(levels.Path, null, null, $"difficulty {id} has {count} levels; every difficulty has {TableLints.LevelsPerDifficulty}");
            }
        }
    }
}

/// <summary>A level's <c>f_gkjd</c> is the unit id of a base row: the enemy base of the level.</summary>
public sealed class LevelsNameAnEnemyBase : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels, tables.Roles];

    public void Check(LintContext context)
    {
        var (levels, roles) = (context.Tables.Levels, context.Tables.Roles);
        var byId = new Dictionary<string, T_Role>();
        foreach (var row in roles.Rows)
        {
            byId.TryAdd(row.Value.f_bzid ?? string.Empty, row.Value);
        }

        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            if (!byId.TryGetValue(level.f_gkjd ?? string.Empty, out var enemyBase))
            {
                context.Diagnostics.Add(levels.Path, row, "f_gkjd", $"no unit with id '{level.f_gkjd}' in {roles.Path}");
            }
            else if (enemyBase.f_bzlx != TableLints.BaseClass)
            {
                context.Diagnostics.Add(levels.Path, row, "f_gkjd", $"unit '{level.f_gkjd}' has class code {enemyBase.f_bzlx}; an enemy base needs class code {TableLints.BaseClass}");
            }
        }
    }
}

/// <summary>A level's <c>f_gknd</c> is one of the difficulty ids.</summary>
public sealed class LevelsNameADifficulty : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels];

    public void Check(LintContext context)
    {
        var levels = context.Tables.Levels;
        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            if (!hasErrors && level.f_gknd is < 1 or > TableLints.DifficultyCount)
            {
                context.Diagnostics.Add(levels.Path, row, "f_gknd", $"difficulty id {level.f_gknd} is not one of 1 to {TableLints.DifficultyCount}");
            }
        }
    }
}

/// <summary>The difficulty a level names is a row of the difficulty table; each missing id is reported once.</summary>
public sealed class LevelDifficultiesExist : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels, tables.Difficulties];

    public void Check(LintContext context)
    {
        var (levels, difficulties) = (context.Tables.Levels, context.Tables.Difficulties);
        var ids = difficulties.Rows.Select(r => r.Value.f_ndid).ToHashSet();
        var reported = new HashSet<int>();
        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            if (!hasErrors && level.f_gknd is >= 1 and <= TableLints.DifficultyCount && !ids.Contains(level.f_gknd) && reported.Add(level.f_gknd))
            {
                context.Diagnostics.Add(levels.Path, row, "f_gknd", $"no difficulty with id {level.f_gknd} in {difficulties.Path}");
            }
        }
    }
}

/// <summary>A level has at least one wave, and the last wave's strength stays a whole number.</summary>
public sealed class LevelsHaveWaves : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Levels];

    public void Check(LintContext context)
    {
        var levels = context.Tables.Levels;
        foreach (var (row, level, hasErrors) in levels.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            if (level.f_gkzbc < 1)
            {
                context.Diagnostics.Add(levels.Path, row, "f_gkzbc", $"a level needs at least one wave, not {level.f_gkzbc}");
            }
            else if (LastWaveStrength(level) is var last && !(Math.Abs(last) <= int.MaxValue))
            {
                // Wave strength is a whole number; past that range the waves would be garbage.
                context.Diagnostics.Add(levels.Path, row, "f_gkzengq", $"the strength of wave {level.f_gkzbc} ({last:G3}) is too large; lower f_gkzengq, f_gkqd or f_gkzbc");
            }
        }
    }

    /// <summary>Wave strength grows by the factor from one wave to the next: f_gkqd × f_gkzengq^(wave − 1).</summary>
    private static double LastWaveStrength(T_GameLevel level) => level.f_gkqd * Math.Pow(level.f_gkzengq, level.f_gkzbc - 1);
}
