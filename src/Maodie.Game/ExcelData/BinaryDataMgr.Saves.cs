using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData;

/// <summary>
/// The save files: whole object graphs (the unit, difficulty and level lists, the player record) in
/// the writable folder. A save replaces the old file only once the new one is completely on disk;
/// a file that cannot be decoded is moved aside so that the next save does not bury the evidence
/// and the next load does not trip over it again.
/// </summary>
public sealed partial class BinaryDataMgr
{
    /// <summary>Opens the temporary file a save is written to (<see cref="SafeFile"/>); replaced by tests to make writes fail.</summary>
    internal Func<string, Stream> openSaveStream = SafeFile.OpenNew;

    /// <summary>The writable folder of the running host followed by "/Data/".</summary>
    public static string SAVE_PATH => Runtime.Folders.WritableFolder + "/Data/";

    /// <summary>The format of the save files; tests use other library names.</summary>
    internal SaveFileFormat SaveFormat { get; set; } = SaveFileFormat.Game;

    /// <summary>Writes <paramref name="obj"/> to the save file <paramref name="fileName"/>; failures are logged.</summary>
    public void Save(object obj, string fileName)
    {
        if (!IsSaveName(fileName))
        {
            Log.Error("保存失败: " + BadName(fileName));
            return;
        }

        var path = SaveFilePath(fileName);
        try
        {
            SafeFile.Write(path, SaveFormat.Write(obj), openSaveStream);
            Log.Info("数据已保存到: " + path);
        }
        catch (Exception e)
        {
            Log.Error("保存失败: " + path + "\n" + e.Message);
        }
    }

    /// <summary>
    /// The root object of the save file <paramref name="fileName"/> if it is a <typeparamref name="T"/>;
    /// null when the file is missing, unreadable or holds another root.
    /// </summary>
    public T? Load<T>(string fileName)
        where T : class
    {
        if (!IsSaveName(fileName))
        {
            Log.Error("加载失败: " + BadName(fileName));
            return null;
        }

        var path = SaveFilePath(fileName);
        if (!File.Exists(path))
        {
            Log.Warning("文件不存在: " + path);
            return null;
        }

        byte[] data;
        try
        {
            // Only a regular file of a save's size is opened: a pipe, a device or a link to one is not a save.
            data = BoundedFile.Read(path, SaveFileFormat.MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error("加载失败: " + path + "\n" + e.Message);
            MoveAside(path);
            return null;
        }
        catch (Exception e)
        {
            // The file system refused, the content may be fine: leave the file where it is.
            Log.Error("加载失败: " + path + "\n" + e.Message);
            return null;
        }

        object root;
        try
        {
            root = SaveFormat.Read(data);
        }
        catch (Exception e)
        {
            Log.Error("加载失败: " + path + "\n" + e.Message);
            MoveAside(path);
            return null;
        }

        return root as T;
    }

    public bool HasSavedData(string fileName) => IsSaveName(fileName) && File.Exists(SaveFilePath(fileName));

    /// <summary>
    /// A save is named by a plain file name: no folder separator, no "..", no drive, no NUL, so that no name
    /// (from a caller's bug or a string built from data) can reach a file outside the save folder.
    /// </summary>
    public static bool IsSaveName(string? fileName) =>
        !string.IsNullOrWhiteSpace(fileName)
        && fileName.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !fileName.Contains("..", StringComparison.Ordinal)
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static string SaveFilePath(string fileName) => SAVE_PATH + fileName + TableFile.Extension;

    private static string BadName(string? fileName) =>
        "存档名 \"" + fileName + "\" 无效: 存档名不能含路径分隔符、\"..\" 或盘符, 只能是存档文件夹 " + SAVE_PATH + " 中的文件名";

    /// <summary>Moves an unreadable save file aside (<see cref="DamagedFile"/>: "name.qelm.corrupt-" + its last write time).</summary>
    private static void MoveAside(string path)
    {
        try
        {
            Log.Warning("损坏的存档已移至: " + DamagedFile.MoveAside(path));
        }
        catch (Exception e)
        {
            Log.Error("无法移走损坏的存档: " + path + "\n" + e.Message);
        }
    }
}
