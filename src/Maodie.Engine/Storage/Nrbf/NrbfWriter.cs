using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Maodie.Engine.Storage.Nrbf;

/// <summary>
/// Writes object graphs of record classes: one root object, or one generic list of objects.
/// Object ids are handed out in the order the common formatter of this format uses (root, library,
/// list array, elements, then texts as they are written; every look-up of an object that is not
/// the one looked up just before uses up an id), so equal graphs give byte-identical files.
/// Text members that are the same string instance are written once and referenced after that;
/// list slots that hold the same object do the same.
/// </summary>
public static class NrbfWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteObject<T>(Stream stream, INrbfBinding<T> binding, T value)
        where T : class
    {
        using var w = ObjectRecords(binding, value);
        w.CopyTo(stream);
    }

    /// <summary>The bytes <see cref="WriteObject{T}(Stream, INrbfBinding{T}, T)"/> writes.</summary>
    public static byte[] WriteObject<T>(INrbfBinding<T> binding, T value)
        where T : class
    {
        using var w = ObjectRecords(binding, value);
        return w.ToArray();
    }

    private static Output ObjectRecords<T>(INrbfBinding<T> binding, T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var w = new Output();
        var ids = new ObjectIds();
        var rootId = ids.Lookup(value, out _);
        WriteHeader(w, rootId);
        var libraryId = WriteLibrary(w, ids, binding.Class);
        WriteClassRecord(w, ids, binding, value, rootId, libraryId);
        w.Write(NrbfRecords.MessageEnd);
        return w;
    }

    /// <summary>
    /// Writes a list of <paramref name="items"/> whose backing array has <paramref name="capacity"/>
    /// slots (null past the items). <paramref name="version"/> is the list's change counter, which
    /// readers ignore.
    /// </summary>
    public static void WriteList<T>(Stream stream, INrbfBinding<T> binding, IReadOnlyList<T?> items, int capacity, int version = 0)
        where T : class
    {
        using var w = ListRecords(binding, items, capacity, version);
        w.CopyTo(stream);
    }

    /// <summary>The bytes <see cref="WriteList{T}(Stream, INrbfBinding{T}, IReadOnlyList{T}, int, int)"/> writes.</summary>
    public static byte[] WriteList<T>(INrbfBinding<T> binding, IReadOnlyList<T?> items, int capacity, int version = 0)
        where T : class
    {
        using var w = ListRecords(binding, items, capacity, version);
        return w.ToArray();
    }

    private static Output ListRecords<T>(INrbfBinding<T> binding, IReadOnlyList<T?> items, int capacity, int version)
        where T : class
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, items.Count);
        var cls = binding.Class;
        var w = new Output(256 + (items.Count * 160));
        var ids = new ObjectIds();
        var rootId = ids.Lookup(items, out _);
        WriteHeader(w, rootId);
        var libraryId = WriteLibrary(w, ids, cls);

        w.Write(NrbfRecords.SystemClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(NrbfRecords.ListOf(cls));
        w.Write(3);
        w.Write(NrbfRecords.ListItems);
        w.Write(NrbfRecords.ListSize);
        w.Write(NrbfRecords.ListVersion);
        w.Write(NrbfRecords.BinaryTypeClass);
        w.Write(NrbfRecords.BinaryTypePrimitive);
        w.Write(NrbfRecords.BinaryTypePrimitive);
        w.Write(cls.TypeName + "[]");
        w.Write(libraryId);
        w.Write(NrbfRecords.PrimitiveInt32);
        w.Write(NrbfRecords.PrimitiveInt32);
        var arrayId = ids.Lookup(new object(), out _);
        WriteReference(w, arrayId);
        w.Write(items.Count);
        w.Write(version);

        w.Write(NrbfRecords.BinaryArray);
        w.Write(arrayId);
        w.Write(NrbfRecords.ArrayKindSingle);
        w.Write(1);
        w.Write(capacity);
        w.Write(NrbfRecords.BinaryTypeClass);
        w.Write(cls.TypeName);
        w.Write(libraryId);

        // Elements are referenced from the array and written after it, in the order first seen.
        var pending = new List<(T Item, int Id)>(items.Count);
        var nulls = capacity - items.Count;
        var run = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null)
            {
                run++;
                continue;
            }

            WriteNulls(w, run);
            run = 0;
            var id = ids.Lookup(item, out var isNew);
            WriteReference(w, id);
            if (isNew)
            {
                pending.Add((item, id));
            }
        }

        WriteNulls(w, run + nulls);

        var metadataId = 0;
        foreach (var (item, id) in pending)
        {
            if (metadataId == 0)
            {
                WriteClassRecord(w, ids, binding, item, id, libraryId);
                metadataId = id;
            }
            else
            {
                w.Write(NrbfRecords.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                WriteValues(w, ids, binding, item);
            }
        }

        w.Write(NrbfRecords.MessageEnd);
        return w;
    }

    private static void WriteHeader(Output w, int rootId)
    {
        w.Write(NrbfRecords.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    private static int WriteLibrary(Output w, ObjectIds ids, NrbfClass cls)
    {
        var id = ids.Lookup(new object(), out _);
        w.Write(NrbfRecords.BinaryLibrary);
        w.Write(id);
        w.Write(cls.LibraryName);
        return id;
    }

    private static void WriteClassRecord<T>(Output w, ObjectIds ids, INrbfBinding<T> binding, T value, int id, int libraryId)
        where T : class
    {
        var members = binding.Class.Members;
        w.Write(NrbfRecords.ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(binding.Class.TypeName);
        w.Write(members.Count);
        foreach (var m in members)
        {
            w.Write(m.Name);
        }

        foreach (var m in members)
        {
            w.Write(m.Type == NrbfMemberType.String ? NrbfRecords.BinaryTypeString : NrbfRecords.BinaryTypePrimitive);
        }

        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfMemberType.Int32:
                    w.Write(NrbfRecords.PrimitiveInt32);
                    break;
                case NrbfMemberType.Single:
                    w.Write(NrbfRecords.PrimitiveSingle);
                    break;
                case NrbfMemberType.Boolean:
                    w.Write(NrbfRecords.PrimitiveBoolean);
                    break;
            }
        }

        w.Write(libraryId);
        WriteValues(w, ids, binding, value);
    }

    private static void WriteValues<T>(Output w, ObjectIds ids, INrbfBinding<T> binding, T value)
        where T : class
    {
        var members = binding.Class.Members;
        for (var i = 0; i < members.Count; i++)
        {
            switch (members[i].Type)
            {
                case NrbfMemberType.Int32:
                    w.Write(binding.GetInt32(value, i));
                    break;
                case NrbfMemberType.Single:
                    w.Write(binding.GetSingle(value, i));
                    break;
                case NrbfMemberType.Boolean:
                    w.Write(binding.GetBoolean(value, i));
                    break;
                default:
                    WriteText(w, ids, binding.GetString(value, i));
                    break;
            }
        }
    }

    private static void WriteText(Output w, ObjectIds ids, string? text)
    {
        if (text is null)
        {
            w.Write(NrbfRecords.ObjectNull);
            return;
        }

        var id = ids.Lookup(text, out var isNew);
        if (!isNew)
        {
            WriteReference(w, id);
            return;
        }

        w.Write(NrbfRecords.BinaryObjectString);
        w.Write(id);
        w.Write(text);
    }

    private static void WriteReference(Output w, int id)
    {
        w.Write(NrbfRecords.MemberReference);
        w.Write(id);
    }

    private static void WriteNulls(Output w, int count)
    {
        if (count == 1)
        {
            w.Write(NrbfRecords.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            w.Write(NrbfRecords.ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else if (count >= 256)
        {
            w.Write(NrbfRecords.ObjectNullMultiple);
            w.Write(count);
        }
    }

    /// <summary>
    /// The bytes as they are written, gathered in one growing buffer and handed to the stream at the end:
    /// little-endian numbers, booleans as one byte, texts as their UTF-8 length in 7-bit groups and their bytes.
    /// </summary>
    private sealed class Output(int expected = 256) : IDisposable
    {
        // Lent by the shared pool: a save of a thousand units is over 100 KB, which would otherwise be a new
        // large block each time, and another each time it grows.
        private byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(256, expected));
        private int length;

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = [];
        }

        public void Write(byte value) => Room(1)[0] = value;

        public void Write(bool value) => Room(1)[0] = value ? (byte)1 : (byte)0;

        public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);

        public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);

        public void Write(string text)
        {
            var count = Utf8.GetByteCount(text);
            var prefix = Room(5);
            var used = 0;
            var rest = (uint)count;
            while (rest >= 0x80)
            {
                prefix[used++] = (byte)(rest | 0x80);
                rest >>= 7;
            }

            prefix[used++] = (byte)rest;
            length -= 5 - used;
            Utf8.GetBytes(text, Room(count));
        }

        public void CopyTo(Stream stream) => stream.Write(buffer, 0, length);

        private Span<byte> Room(int count)
        {
            if (buffer.Length - length < count)
            {
                var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + count));
                buffer.AsSpan(0, length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }

            var span = buffer.AsSpan(length, count);
            length += count;
            return span;
        }
    }

    /// <summary>Ids by object identity; a look-up of anything but the previous object uses up an id.</summary>
    private sealed class ObjectIds
    {
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        private object? previous;
        private int previousId;
        private int next = 1;

        /// <summary>
        /// Returns the id of the value, giving it one when first seen. On a fresh instance, looking
        /// up a, b, a, c returns 1, 2, 1, 4, since the second a uses up 3; looking up a, a, b
        /// returns 1, 1, 2. The value must not be null: null would match the initial previous and
        /// return 0.
        /// </summary>
        public int Lookup(object value, out bool isNew)
        {
            if (ReferenceEquals(value, previous))
            {
                isNew = false;
                return previousId;
            }

            var candidate = next++;
            isNew = !ids.TryGetValue(value, out var id);
            if (isNew)
            {
                id = candidate;
                ids.Add(value, id);
            }

            previous = value;
            previousId = id;
            return id;
        }
    }
}
