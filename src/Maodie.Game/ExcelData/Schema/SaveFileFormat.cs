using Maodie.Engine.Storage.Nrbf;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.数据结构;

namespace Maodie.Game.ExcelData.Schema;

/// <summary>
/// The object graphs a save file may hold: the unit, difficulty and level lists and the player
/// record. Each record class is named after its record type in the global namespace of
/// <see cref="LibraryName"/>; a list is the generic list of that class. Anything else is refused on
/// writing and is a read error on reading.
/// </summary>
public sealed class SaveFileFormat
{
    private readonly ISaveRoot[] roots;

    public SaveFileFormat(string libraryName)
    {
        LibraryName = libraryName;
        roots =
        [
            new ListRoot<T_Role>(libraryName),
            new ListRoot<T_Difficulty>(libraryName),
            new ListRoot<T_GameLevel>(libraryName),
            new ObjectRoot<PlayerData>(libraryName),
        ];
    }

    /// <summary>
    /// The largest save file read: the game's saves are a few kilobytes (its lists hold one record per table
    /// row), so anything this large is not one of them and is refused unread.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The format the game writes: records in the library of the game's own assembly.</summary>
    public static SaveFileFormat Game { get; } = new(typeof(SaveFileFormat).Assembly.FullName!);

    public string LibraryName { get; }

    /// <exception cref="NotSupportedException">The object is not one of the save roots.</exception>
    public void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var kind in roots)
        {
            if (kind.TryWrite(stream, root))
            {
                return;
            }
        }

        throw new NotSupportedException($"{root.GetType()} cannot be saved.");
    }

    public byte[] Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var kind in roots)
        {
            if (kind.TryWrite(root) is { } bytes)
            {
                return bytes;
            }
        }

        throw new NotSupportedException($"{root.GetType()} cannot be saved.");
    }

    /// <summary>The root object of a save file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a save file of a known root.</exception>
    public object Read(byte[] data)
    {
        var document = NrbfDocument.Decode(data);
        foreach (var kind in roots)
        {
            if (kind.TryRead(document, out var root))
            {
                return root;
            }
        }

        throw new InvalidDataException($"{document.RootTypeName} is not a save file root.");
    }

    private interface ISaveRoot
    {
        bool TryWrite(Stream stream, object root);

        /// <summary>The bytes of <paramref name="root"/> when it is this kind's, else null.</summary>
        byte[]? TryWrite(object root);

        bool TryRead(NrbfDocument document, out object root);
    }

    private sealed class ListRoot<TRow>(string libraryName) : ISaveRoot
        where TRow : class, IRecord<TRow>, new()
    {
        private readonly RecordBinding<TRow> binding = new(libraryName);

        public bool TryWrite(Stream stream, object root)
        {
            if (root is not List<TRow> list)
            {
                return false;
            }

            NrbfWriter.WriteList(stream, binding, list, list.Capacity);
            return true;
        }

        public byte[]? TryWrite(object root) => root is List<TRow> list ? NrbfWriter.WriteList(binding, list, list.Capacity) : null;

        public bool TryRead(NrbfDocument document, out object root)
        {
            root = null!;
            if (!document.IsListOf(binding.Class))
            {
                return false;
            }

            root = document.ReadList(binding);
            return true;
        }
    }

    private sealed class ObjectRoot<TRow>(string libraryName) : ISaveRoot
        where TRow : class, IRecord<TRow>, new()
    {
        private readonly RecordBinding<TRow> binding = new(libraryName);

        public bool TryWrite(Stream stream, object root)
        {
            if (root is not TRow value)
            {
                return false;
            }

            NrbfWriter.WriteObject(stream, binding, value);
            return true;
        }

        public byte[]? TryWrite(object root) => root is TRow value ? NrbfWriter.WriteObject(binding, value) : null;

        public bool TryRead(NrbfDocument document, out object root)
        {
            root = null!;
            if (!document.IsObjectOf(binding.Class))
            {
                return false;
            }

            root = document.ReadObject(binding);
            return true;
        }
    }
}
