using Maodie.ContentBuild.Tables;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Simulator.Tables;

/// <summary>
/// The five tables of one table folder, held as the bytes of their binary files so that every battle reads
/// them afresh into its own game without touching the disk. A folder of CSV sources is checked and exported
/// first, exactly as the build does; a folder of binary files (or one with a <c>Binary</c> folder) is read as it is.
/// </summary>
public sealed class TableSource
{
    public static readonly string[] RowTypes = [nameof(T_Role), nameof(T_GameLevel), nameof(T_Difficulty), nameof(T_PlayerLevel), nameof(T_Reward)];

    private readonly Dictionary<string, byte[]> files;

    private TableSource(string folder, Dictionary<string, byte[]> files)
    {
        Folder = folder;
        this.files = files;
    }

    /// <summary>The folder the tables came from.</summary>
    public string Folder { get; }

    /// <summary>
    /// Reads the tables of <paramref name="folder"/>. CSV sources are exported into <paramref name="exportFolder"/>
    /// (the binary files a worker process then reads); a table with errors fails the whole set, naming the cells.
    /// </summary>
    public static TableSource Load(string folder, string? exportFolder = null)
    {
        if (!Directory.Exists(folder))
        {
            throw new TableSourceException("no table folder " + folder);
        }

        if (File.Exists(Path.Combine(folder, nameof(T_Role) + ".csv")))
        {
            var target = exportFolder ?? Path.Combine(Path.GetTempPath(), "maodie-sim-tables", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(target);
            var result = TableExport.Run(folder, target);
            if (result.Diagnostics.Count > 0)
            {
                throw new TableSourceException("the tables in " + folder + " have errors:" + Environment.NewLine
                    + string.Join(Environment.NewLine, result.Diagnostics.Select(d => "  " + d)));
            }

            return FromBinary(folder, target);
        }

        var binary = Path.Combine(folder, BinaryDataMgr.BINARY_SUB_PATH.TrimEnd('/'));
        return FromBinary(folder, File.Exists(Path.Combine(binary, nameof(T_Role) + TableFile.Extension)) ? binary : folder);
    }

    /// <summary>The folder holding the binary files this set was read from (the export of a CSV folder).</summary>
    public string BinaryFolder { get; private set; } = "";

    /// <summary>Puts the five tables into the running game, as its own table load would.</summary>
    public void LoadInto(BinaryDataMgr tables)
    {
        tables.ProcessBinaryData<T_RoleContainer, T_Role>(files[nameof(T_Role)]);
        tables.ProcessBinaryData<T_GameLevelContainer, T_GameLevel>(files[nameof(T_GameLevel)]);
        tables.ProcessBinaryData<T_DifficultyContainer, T_Difficulty>(files[nameof(T_Difficulty)]);
        tables.ProcessBinaryData<T_PlayerLevelContainer, T_PlayerLevel>(files[nameof(T_PlayerLevel)]);
        tables.ProcessBinaryData<T_RewardContainer, T_Reward>(files[nameof(T_Reward)]);
    }

    private static TableSource FromBinary(string folder, string binaryFolder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var type in RowTypes)
        {
            var path = Path.Combine(binaryFolder, type + TableFile.Extension);
            if (!File.Exists(path))
            {
                throw new TableSourceException("no table " + type + " in " + folder + " (neither " + type + ".csv nor " + path + ")");
            }

            files[type] = File.ReadAllBytes(path);
        }

        return new TableSource(folder, files) { BinaryFolder = binaryFolder };
    }
}

/// <summary>A table folder that cannot be simulated, with the reason for the designer.</summary>
public sealed class TableSourceException(string message) : Exception(message);
