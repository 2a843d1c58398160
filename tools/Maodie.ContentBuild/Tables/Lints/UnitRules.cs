using Maodie.Engine.Content;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tables.Lints;

/// <summary>Unit names are filled in and unique: a unit's name is its template, its picture and what rewards raise the stock of.</summary>
public sealed class UnitNamesAreUnique : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Roles];

    public void Check(LintContext context)
    {
        var roles = context.Tables.Roles;
        var unitNames = new Dictionary<string, int>();
        foreach (var (row, role, hasErrors) in roles.Rows)
        {
            if (hasErrors || role.f_bzlx == TableLints.BaseClass)
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(role.f_bzmc))
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzmc", "a unit needs a name");
            }
            else if (unitNames.TryGetValue(role.f_bzmc, out var first))
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzmc", $"unit name '{role.f_bzmc}' is already used in row {first}");
            }
            else
            {
                unitNames.Add(role.f_bzmc, row);
            }
        }
    }
}

/// <summary>Every row has at least 1 hit point: hit-point bars divide by the full hit points.</summary>
public sealed class UnitsHaveHitPoints : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Roles];

    public void Check(LintContext context)
    {
        var roles = context.Tables.Roles;
        foreach (var (row, role, hasErrors) in roles.Rows)
        {
            if (!hasErrors && role.f_bzxl < 1)
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzxl", $"hit points must be at least 1, not {role.f_bzxl}");
            }
        }
    }
}

/// <summary>
/// The player's base at level i is the i-th base row: there are enough of them, each upgrade costs something
/// and none makes the base weaker.
/// </summary>
public sealed class BaseLevelsGoInUpgradeOrder : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Roles];

    public void Check(LintContext context)
    {
        var roles = context.Tables.Roles;
        var baseLevels = roles.Rows.Where(r => r.Value.f_bzlx == TableLints.BaseClass).Take(TableLints.BaseLevelCount).ToList();
        if (baseLevels.Count < TableLints.BaseLevelCount)
        {
            context.Diagnostics.Add(roles.Path, null, null,
                $"{baseLevels.Count} base rows (f_bzlx {TableLints.BaseClass}); base levels 0 to {TableLints.BaseLevelCount - 1} need the first {TableLints.BaseLevelCount} base rows, in upgrade order");
        }

        for (var level = 0; level < baseLevels.Count; level++)
        {
            var (row, role, hasErrors) = baseLevels[level];
            if (hasErrors)
            {
                continue;
            }

            if (level < TableLints.BaseLevelCount - 1 && role.f_bzshj < 1)
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzshj", $"upgrading from base level {level} costs {role.f_bzshj}; base levels 0 to {TableLints.BaseLevelCount - 2} need a price");
            }

            if (level == 0 || baseLevels[level - 1].HasCellErrors)
            {
                continue;
            }

            var previous = baseLevels[level - 1].Value;
            if (role.f_bzxl < previous.f_bzxl)
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzxl", $"base level {level} has fewer hit points ({role.f_bzxl}) than base level {level - 1} ({previous.f_bzxl}); base rows go in upgrade order");
            }

            if (role.f_bzgj < previous.f_bzgj)
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzgj", $"base level {level} has less attack ({role.f_bzgj}) than base level {level - 1} ({previous.f_bzgj}); base rows go in upgrade order");
            }
        }
    }
}

/// <summary>Every unit row names a template of the unit bundle: placing the unit makes an object from it.</summary>
public sealed class UnitsHaveATemplate : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Roles];

    public void Check(LintContext context)
    {
        var roles = context.Tables.Roles;
        if (context.Content is not { } content)
        {
            context.Diagnostics.Add(roles.Path, null, null, "the units' templates cannot be checked: " + ContentIndex.NotFound);
            return;
        }

        foreach (var (row, role) in UnitRows.Named(roles))
        {
            if (!content.UnitTemplates.Contains(role.f_bzmc))
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzmc", $"no template '{role.f_bzmc}{TemplateJson.Ending}' in the unit bundle ({content.UnitBundleFolder})");
            }
        }
    }
}

/// <summary>Every unit row names a sprite of the unit atlas: its card, its stock and its rewards show it.</summary>
public sealed class UnitsHaveAPicture : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Roles];

    public void Check(LintContext context)
    {
        var roles = context.Tables.Roles;
        if (context.Content is not { } content)
        {
            context.Diagnostics.Add(roles.Path, null, null, "the units' pictures cannot be checked: " + ContentIndex.NotFound);
            return;
        }

        foreach (var (row, role) in UnitRows.Named(roles))
        {
            if (!content.UnitSprites.Contains(role.f_bzmc))
            {
                context.Diagnostics.Add(roles.Path, row, "f_bzmc", $"no picture '{role.f_bzmc}' in the unit atlas {content.UnitAtlas}");
            }
        }
    }
}

/// <summary>The unit rows (not bases) without cell errors that have a name.</summary>
internal static class UnitRows
{
    public static IEnumerable<(int Row, T_Role Role)> Named(TableSheet<T_Role> roles) =>
        roles.Rows.Where(r => !r.HasCellErrors && r.Value.f_bzlx != TableLints.BaseClass && !string.IsNullOrWhiteSpace(r.Value.f_bzmc))
            .Select(r => (r.Row, r.Value));
}
