/*
 * Serialises an object or a list into the binary record stream that NrbfDocument reads back. Both
 * entry points write the header, the library, the records and the end marker in that order, and
 * use one ObjectIds per call, so references resolve only within that stream. WriteObject emits a
 * single class record; WriteList emits the list record, its backing array of references, then the
 * elements. Look-ups double as id allocation, so reordering, adding or dropping one can change
 * later ids and the bytes written. The caller's stream is left open.
 */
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
        ArgumentNullException.ThrowIfNull(value);
        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);
        var ids = new ObjectIds();
        var rootId = ids.Lookup(value, out _);
        WriteHeader(w, rootId);
        var libraryId = WriteLibrary(w, ids, binding.Class);
        WriteClassRecord(w, ids, binding, value, rootId, libraryId);
        w.Write(NrbfRecords.MessageEnd);
    }

    /// <summary>
    /// Writes a list of <paramref name="items"/> whose backing array has <paramref name="capacity"/>
    /// slots (null past the items). <paramref name="version"/> is the list's change counter, which
    /// readers ignore.
    /// </summary>
    public static void WriteList<T>(Stream stream, INrbfBinding<T> binding, IReadOnlyList<T?> items, int capacity, int version = 0)
        where T : class
    {
        // Checked before the first byte is written; it also keeps the count of spare slots below
        // from going negative.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, items.Count);
        var cls = binding.Class;
        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);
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
        // Three type codes in member order, followed by their details in the same order: class
        // name and library id for _items, a primitive code each for _size and _version.
        w.Write(NrbfRecords.BinaryTypeClass);
        w.Write(NrbfRecords.BinaryTypePrimitive);
        w.Write(NrbfRecords.BinaryTypePrimitive);
        w.Write(cls.TypeName + "[]");
        w.Write(libraryId);
        w.Write(NrbfRecords.PrimitiveInt32);
        w.Write(NrbfRecords.PrimitiveInt32);
        // The array has no object of its own to look up, so a fresh key takes its id; with root 1
        // and library 2 it is 3. The list record refers to it before the array record is written.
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
        var pending = new List<(T Item, int Id)>();
        var nulls = capacity - items.Count;
        var run = 0;
        foreach (var item in items)
        {
            if (item is null)
            {
                run++;
                continue;
            }

            // Nulls held back since the last reference go out first, keeping every slot in
            // position.
            WriteNulls(w, run);
            run = 0;
            var id = ids.Lookup(item, out var isNew);
            WriteReference(w, id);
            if (isNew)
            {
                // A repeated item only adds another reference, so each object is queued and
                // written once.
                pending.Add((item, id));
            }
        }

        // Trailing nulls and spare capacity merge into one run: items [a, null] with capacity 5
        // end in a run of 1 + 3 = 4.
        WriteNulls(w, run + nulls);

        // Zero means no class record yet, as ids start at 1. The first element writes the member
        // names and types; later ones name its id and write only their values.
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
    }

    private static void WriteHeader(BinaryWriter w, int rootId)
    {
        w.Write(NrbfRecords.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    private static int WriteLibrary(BinaryWriter w, ObjectIds ids, NrbfClass cls)
    {
        var id = ids.Lookup(new object(), out _);
        w.Write(NrbfRecords.BinaryLibrary);
        w.Write(id);
        w.Write(cls.LibraryName);
        return id;
    }

    private static void WriteClassRecord<T>(BinaryWriter w, ObjectIds ids, INrbfBinding<T> binding, T value, int id, int libraryId)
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

        // Only primitives have a detail code; text adds nothing here. Members Int32, String,
        // Boolean give type codes 0, 1, 0 and then just 8, 1.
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

    /// <summary>
    /// Values carry no names, so they must follow the member order of the class record, and the
    /// binding's getters are called with that same index.
    /// </summary>
    private static void WriteValues<T>(BinaryWriter w, ObjectIds ids, INrbfBinding<T> binding, T value)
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

    private static void WriteText(BinaryWriter w, ObjectIds ids, string? text)
    {
        if (text is null)
        {
            w.Write(NrbfRecords.ObjectNull);
            return;
        }

        // Matching is by instance: two equal but separate strings are both written in full.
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

    private static void WriteReference(BinaryWriter w, int id)
    {
        w.Write(NrbfRecords.MemberReference);
        w.Write(id);
    }

    /// <summary>
    /// Picks the shortest form for a run: 1 takes one byte, 2 to 255 take two, 256 and up take
    /// five. A count of 0 writes nothing, so callers need not test for it.
    /// </summary>
    private static void WriteNulls(BinaryWriter w, int count)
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
