using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tables;

/// <summary>The five table sources of the game, read from one folder.</summary>
public sealed class TableSet
{
    private TableSet(string folder, DiagnosticList diagnostics)
    {
        Roles = TableSheet<T_Role>.Load(folder, KeyFields.Role, diagnostics, NameFields.Role);
        Levels = TableSheet<T_GameLevel>.Load(folder, KeyFields.GameLevel, diagnostics, NameFields.GameLevel);
        Difficulties = TableSheet<T_Difficulty>.Load(folder, KeyFields.Difficulty, diagnostics, NameFields.Difficulty);
        PlayerLevels = TableSheet<T_PlayerLevel>.Load(folder, KeyFields.PlayerLevel, diagnostics, NameFields.PlayerLevel);
        Rewards = TableSheet<T_Reward>.Load(folder, KeyFields.Reward, diagnostics, NameFields.Reward);
        All = [Roles, Levels, Difficulties, PlayerLevels, Rewards];
    }

    public TableSheet<T_Role> Roles { get; }

    public TableSheet<T_GameLevel> Levels { get; }

    public TableSheet<T_Difficulty> Difficulties { get; }

    public TableSheet<T_PlayerLevel> PlayerLevels { get; }

    public TableSheet<T_Reward> Rewards { get; }

    public IReadOnlyList<ITableSheet> All { get; }

    /// <summary>Reads every sheet (type and key checks included); the cross-table rules are <see cref="TableLints"/>.</summary>
    public static TableSet Load(string folder, DiagnosticList diagnostics) => new(folder, diagnostics);
}

/// <summary>
/// The key field of each table: always its first column. The game looks units up by unit id; the
/// difficulty table is the one with a whole-number key.
/// </summary>
public static class KeyFields
{
    public const string Role = "f_bzid";
    public const string GameLevel = "f_gkid";
    public const string Difficulty = "f_ndid";
    public const string PlayerLevel = "f_djid";
    public const string Reward = "f_jlid";
}

/// <summary>The field of each table that names its row: shown to the player, and for units and rewards a unit's template and picture.</summary>
public static class NameFields
{
    public const string Role = "f_bzmc";
    public const string GameLevel = "f_gkname";
    public const string Difficulty = "f_ndmc";
    public const string PlayerLevel = "f_djmc";
    public const string Reward = "f_jlname";
}
