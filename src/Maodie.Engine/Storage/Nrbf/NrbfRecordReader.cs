using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Text;

namespace Maodie.Engine.Storage.Nrbf;

/// <summary>
/// A direct reader of the records the save files are made of (the header, libraries, classes with their
/// member types, classes by id, texts, single arrays, references and nulls), with primitive members of
/// type boolean, int32 and single. It instantiates nothing from the file: it keeps each record's values
/// by id and maps them onto the caller's binding. It checks what the framework's decoder checks (known
/// record kinds, unique ids, references that resolve, lengths within the input, valid UTF-8) and gives up
/// (returns false or null) on anything else, in which case the caller reads the file with the framework's
/// decoder, which reports the problem. So it changes how fast a save is read, never what is read or which
/// files are refused.
/// </summary>
internal sealed class NrbfRecordReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] data;
    private readonly Dictionary<int, string> libraries = [];
    private readonly Dictionary<int, Meta> metas = [];
    private readonly Records records;

    // Member values in record order: primitives as their bits, objects as the id they refer to (0 for null).
    private readonly List<int> values;
    private readonly List<int> slots = [];
    private readonly List<string> textValues = [];
    private readonly List<TypeName> elementTypes = [];
    private int pos;
    private int rootId;

    private NrbfRecordReader(byte[] data)
    {
        this.data = data;

        // Sized for the save files' mix of records, so the lists seldom grow while reading.
        records = new Records(data.Length);
        values = new List<int>(Math.Min(data.Length / 8, 1 << 22));
    }

    /// <summary>The root's type (class name and library).</summary>
    public TypeName RootType { get; private set; } = null!;

    /// <summary>Reads the whole stream; null when it holds anything this reader does not take.</summary>
    public static NrbfRecordReader? TryRead(byte[] data)
    {
        var reader = new NrbfRecordReader(data);
        try
        {
            return reader.ReadAll() ? reader : null;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or DecoderFallbackException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The root as an object of the binding's class; null when it cannot be mapped here.</summary>
    public T? TryMapRoot<T>(INrbfBinding<T> binding)
        where T : class =>
        records.TryGetValue(rootId, out var root) && root.Kind == RecordKind.Class ? TryMap(root, binding) : null;

    /// <summary>The root as a list of the binding's class (its first <c>_size</c> slots); null when it cannot be mapped here.</summary>
    public List<T?>? TryMapList<T>(INrbfBinding<T> binding, long byteCount)
        where T : class
    {
        if (!records.TryGetValue(rootId, out var root) || root.Kind != RecordKind.Class)
        {
            return null;
        }

        var meta = metas[root.Meta];
        var itemsAt = meta.IndexOf(NrbfRecords.ListItems);
        var sizeAt = meta.IndexOf(NrbfRecords.ListSize);
        if (itemsAt < 0 || sizeAt < 0 || meta.BinaryTypes[sizeAt] != NrbfRecords.BinaryTypePrimitive || meta.PrimitiveTypes[sizeAt] != NrbfRecords.PrimitiveInt32)
        {
            return null;
        }

        if (meta.BinaryTypes[itemsAt] == NrbfRecords.BinaryTypePrimitive
            || !records.TryGetValue(values[root.Start + itemsAt], out var array) || array.Kind != RecordKind.Array
            || !Matches(elementTypes[array.Meta], binding.Class))
        {
            return null;
        }

        var capacity = array.Length;
        var size = values[root.Start + sizeAt];
        if (capacity > byteCount || size < 0 || size > capacity)
        {
            return null;
        }

        var list = new List<T?>(capacity);
        var seen = new Dictionary<int, T>();
        for (var i = 0; i < size; i++)
        {
            var slot = slots[array.Start + i];
            if (slot == 0)
            {
                list.Add(null);
                continue;
            }

            if (!records.TryGetValue(slot, out var element) || element.Kind != RecordKind.Class)
            {
                return null;
            }

            if (!seen.TryGetValue(slot, out var item))
            {
                if (TryMap(element, binding) is not { } mapped)
                {
                    return null;
                }

                item = mapped;
                seen.Add(slot, item);
            }

            list.Add(item);
        }

        return list;
    }

    /// <summary>The same test of a type against a class as the decoder's path makes.</summary>
    public static bool Matches(TypeName? type, NrbfClass cls) =>
        type is not null && type.FullName == cls.TypeName && type.AssemblyName?.Name == cls.LibrarySimpleName;

    private T? TryMap<T>(Record record, INrbfBinding<T> binding)
        where T : class
    {
        var meta = metas[record.Meta];
        if (!Matches(meta.Type, binding.Class))
        {
            return null;
        }

        var order = meta.OrderFor(binding.Class);
        if (order is null)
        {
            return null;
        }

        var value = binding.Create();
        var members = binding.Class.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var v = values[record.Start + order[i]];
            switch (members[i].Type)
            {
                case NrbfMemberType.Int32:
                    binding.SetInt32(value, i, v);
                    break;
                case NrbfMemberType.Single:
                    binding.SetSingle(value, i, BitConverter.Int32BitsToSingle(v));
                    break;
                case NrbfMemberType.Boolean:
                    binding.SetBoolean(value, i, v != 0);
                    break;
                default:
                    if (v == 0)
                    {
                        binding.SetString(value, i, null);
                    }
                    else if (records.TryGetValue(v, out var text) && text.Kind == RecordKind.Text)
                    {
                        binding.SetString(value, i, textValues[text.Meta]);
                    }
                    else
                    {
                        return null;
                    }

                    break;
            }
        }

        return value;
    }

    private bool ReadAll()
    {
        if (Byte() != NrbfRecords.SerializedStreamHeader)
        {
            return false;
        }

        rootId = Int();
        var headerId = Int();
        if (Int() != 1 || Int() != 0 || headerId != -1)
        {
            return false;
        }

        while (true)
        {
            var kind = Byte();
            if (kind == NrbfRecords.MessageEnd)
            {
                break;
            }

            if (kind == NrbfRecords.BinaryLibrary)
            {
                var id = Int();
                if (!NewId(id))
                {
                    return false;
                }

                libraries[id] = Text();
                continue;
            }

            if (ReadObjectRecord(kind) is not int)
            {
                return false;
            }
        }

        // Every reference must name a record, as the decoder requires.
        foreach (var (_, record) in records.All())
        {
            if (record.Kind != RecordKind.Class)
            {
                continue;
            }

            var meta = metas[record.Meta];
            for (var i = 0; i < record.Length; i++)
            {
                var v = values[record.Start + i];
                if (meta.BinaryTypes[i] != NrbfRecords.BinaryTypePrimitive && v != 0 && !IsObject(v))
                {
                    return false;
                }
            }
        }

        foreach (var s in slots)
        {
            if (s != 0 && !IsObject(s))
            {
                return false;
            }
        }

        if (!records.TryGetValue(rootId, out var root) || root.Kind != RecordKind.Class)
        {
            return false;
        }

        RootType = metas[root.Meta].Type;
        return true;
    }

    private bool IsObject(int id) => records.TryGetValue(id, out var r) && r.Kind != RecordKind.None;

    /// <summary>Reads an object record (class, text or array) and gives its id; null when it is not one this reader takes.</summary>
    private int? ReadObjectRecord(byte kind)
    {
        switch (kind)
        {
            case NrbfRecords.ClassWithMembersAndTypes:
            case NrbfRecords.SystemClassWithMembersAndTypes:
                return ReadClass(kind == NrbfRecords.SystemClassWithMembersAndTypes);
            case NrbfRecords.ClassWithId:
            {
                var id = Int();
                var metaId = Int();
                return metas.TryGetValue(metaId, out var meta) && NewId(id) ? ReadValues(id, metaId, meta) : null;
            }

            case NrbfRecords.BinaryObjectString:
            {
                var id = Int();
                if (!NewId(id))
                {
                    return null;
                }

                textValues.Add(Text());
                records[id] = new Record(RecordKind.Text, textValues.Count - 1, 0, 0);
                return id;
            }

            case NrbfRecords.BinaryArray:
                return ReadArray();
            default:
                return null;
        }
    }

    private int? ReadClass(bool system)
    {
        var id = Int();
        if (!NewId(id))
        {
            return null;
        }

        var name = Text();
        var count = Int();
        if (count < 0 || count > data.Length - pos)
        {
            return null;
        }

        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = Text();
        }

        var binaryTypes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            binaryTypes[i] = Byte();
            if (binaryTypes[i] > 7)
            {
                return null;
            }
        }

        var primitiveTypes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            switch (binaryTypes[i])
            {
                case 0: // primitive
                case 7: // primitive array
                    primitiveTypes[i] = Byte();
                    break;
                case 3: // system class: its name must be a type name, as the decoder checks
                    if (!TypeName.TryParse(Text().AsSpan(), out _))
                    {
                        return null;
                    }

                    break;
                case 4: // class, in a library
                    var className = Text();
                    if (!libraries.TryGetValue(Int(), out var classLibrary) || !TypeName.TryParse((className + ", " + classLibrary).AsSpan(), out _))
                    {
                        return null;
                    }

                    break;
            }
        }

        string? library = null;
        if (!system && !libraries.TryGetValue(Int(), out library))
        {
            return null;
        }

        if (!TypeName.TryParse((library is null ? name : name + ", " + library).AsSpan(), out var type))
        {
            return null;
        }

        var meta = new Meta(type, names, binaryTypes, primitiveTypes);
        metas[id] = meta;
        return ReadValues(id, id, meta);
    }

    private int? ReadValues(int id, int metaId, Meta meta)
    {
        var start = values.Count;
        for (var i = 0; i < meta.Names.Length; i++)
        {
            if (meta.BinaryTypes[i] == NrbfRecords.BinaryTypePrimitive)
            {
                switch (meta.PrimitiveTypes[i])
                {
                    case NrbfRecords.PrimitiveBoolean:
                        var b = Byte();
                        if (b > 1)
                        {
                            return null;
                        }

                        values.Add(b);
                        break;
                    case NrbfRecords.PrimitiveInt32:
                    case NrbfRecords.PrimitiveSingle:
                        values.Add(Int());
                        break;
                    default:
                        return null;
                }

                continue;
            }

            var kind = Byte();
            switch (kind)
            {
                case NrbfRecords.ObjectNull:
                    values.Add(0);
                    break;
                case NrbfRecords.MemberReference:
                    var target = Int();
                    if (target <= 0)
                    {
                        return null;
                    }

                    values.Add(target);
                    break;
                case NrbfRecords.BinaryLibrary:
                    return null;
                default:
                    // A record inside the member: it gets its values after this class's, so the slot is kept.
                    var at = values.Count;
                    values.Add(0);
                    if (ReadObjectRecord(kind) is not int inner)
                    {
                        return null;
                    }

                    values[at] = inner;
                    break;
            }
        }

        // A class record inside a member would have put its values among this record's: not taken here.
        if (values.Count - start != meta.Names.Length)
        {
            return null;
        }

        records[id] = new Record(RecordKind.Class, metaId, start, meta.Names.Length);
        return id;
    }

    private int? ReadArray()
    {
        var id = Int();
        if (!NewId(id) || Byte() != NrbfRecords.ArrayKindSingle || Int() != 1)
        {
            return null;
        }

        var length = Int();
        if (length < 0 || length > data.Length)
        {
            return null;
        }

        if (Byte() != NrbfRecords.BinaryTypeClass)
        {
            return null;
        }

        var elementName = Text();
        if (!libraries.TryGetValue(Int(), out var library) || !TypeName.TryParse((elementName + ", " + library).AsSpan(), out var elementType))
        {
            return null;
        }

        var start = slots.Count;
        while (slots.Count - start < length)
        {
            var kind = Byte();
            switch (kind)
            {
                case NrbfRecords.ObjectNull:
                    slots.Add(0);
                    break;
                case NrbfRecords.ObjectNullMultiple256:
                case NrbfRecords.ObjectNullMultiple:
                    var count = kind == NrbfRecords.ObjectNullMultiple256 ? Byte() : Int();
                    if (count <= 0 || count > length - (slots.Count - start))
                    {
                        return null;
                    }

                    for (var k = 0; k < count; k++)
                    {
                        slots.Add(0);
                    }

                    break;
                case NrbfRecords.MemberReference:
                    var target = Int();
                    if (target <= 0)
                    {
                        return null;
                    }

                    slots.Add(target);
                    break;
                case NrbfRecords.ClassWithMembersAndTypes:
                case NrbfRecords.ClassWithId:
                    // An element written in place: its slots would be interleaved with this array's.
                    return null;
                default:
                    return null;
            }
        }

        elementTypes.Add(elementType);
        records[id] = new Record(RecordKind.Array, elementTypes.Count - 1, start, length);
        return id;
    }

    /// <summary>Takes up an id (libraries share the numbering) as its record begins, so a record inside it cannot reuse it.</summary>
    private bool NewId(int id) => id > 0 && records.TryAdd(id, default);

    private byte Byte() => data[pos++];

    private int Int()
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        return v;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > data.Length - pos)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        var span = data.AsSpan(pos, count);
        pos += count;
        return span;
    }

    /// <summary>A length-prefixed UTF-8 text.</summary>
    private string Text()
    {
        var length = 0;
        var shift = 0;
        byte b;
        do
        {
            if (shift > 28)
            {
                throw new OverflowException();
            }

            b = Byte();
            length |= (b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);

        return StrictUtf8.GetString(Take(length));
    }

    private enum RecordKind : byte
    {
        /// <summary>An id taken by a library, or by a record still being read.</summary>
        None,
        Class,
        Text,
        Array,
    }

    /// <summary>
    /// A record by id: a class (its description and where its values start), a text or an array (the index
    /// of its text or element type, where its slots start, how many).
    /// </summary>
    private readonly record struct Record(RecordKind Kind, int Meta, int Start, int Length);

    /// <summary>
    /// Records by id in a table indexed by the id: the ids of a save file count up from 1. An id beyond what
    /// the input could hold is refused, which sends the file to the decoder.
    /// </summary>
    private sealed class Records(int inputLength)
    {
        private Record[] byId = new Record[Math.Clamp(inputLength / 24, 16, 1 << 16)];
        private bool[] taken = new bool[Math.Clamp(inputLength / 24, 16, 1 << 16)];

        public Record this[int id]
        {
            set => byId[id] = value;
        }

        public bool TryAdd(int id, Record record)
        {
            if (id <= 0 || id > inputLength)
            {
                return false;
            }

            if (id >= taken.Length)
            {
                var size = Math.Max(taken.Length * 2, id + 1);
                Array.Resize(ref byId, size);
                Array.Resize(ref taken, size);
            }

            if (taken[id])
            {
                return false;
            }

            taken[id] = true;
            byId[id] = record;
            return true;
        }

        public bool TryGetValue(int id, out Record record)
        {
            if (id > 0 && id < taken.Length && taken[id])
            {
                record = byId[id];
                return true;
            }

            record = default;
            return false;
        }

        public IEnumerable<(int Id, Record Record)> All()
        {
            for (var id = 1; id < taken.Length; id++)
            {
                if (taken[id])
                {
                    yield return (id, byId[id]);
                }
            }
        }
    }

    /// <summary>A class's description as the stream gives it, with where each of a binding's members lies in it.</summary>
    private sealed class Meta(TypeName type, string[] names, byte[] binaryTypes, byte[] primitiveTypes)
    {
        private NrbfClass? orderedFor;
        private int[]? order;

        public TypeName Type { get; } = type;

        public string[] Names { get; } = names;

        public byte[] BinaryTypes { get; } = binaryTypes;

        public byte[] PrimitiveTypes { get; } = primitiveTypes;

        public int IndexOf(string name) => Array.IndexOf(Names, name);

        /// <summary>For each of the class's members the index of the stream's member of that name and type; null when one is missing or of another type.</summary>
        public int[]? OrderFor(NrbfClass cls)
        {
            if (ReferenceEquals(orderedFor, cls))
            {
                return order;
            }

            var found = new int[cls.Members.Count];
            for (var i = 0; i < found.Length; i++)
            {
                var at = IndexOf(cls.Members[i].Name);
                if (at < 0 || !Fits(cls.Members[i].Type, at))
                {
                    found = null;
                    break;
                }

                found[i] = at;
            }

            orderedFor = cls;
            order = found;
            return order;
        }

        private bool Fits(NrbfMemberType type, int at) => type switch
        {
            NrbfMemberType.Int32 => BinaryTypes[at] == NrbfRecords.BinaryTypePrimitive && PrimitiveTypes[at] == NrbfRecords.PrimitiveInt32,
            NrbfMemberType.Single => BinaryTypes[at] == NrbfRecords.BinaryTypePrimitive && PrimitiveTypes[at] == NrbfRecords.PrimitiveSingle,
            NrbfMemberType.Boolean => BinaryTypes[at] == NrbfRecords.BinaryTypePrimitive && PrimitiveTypes[at] == NrbfRecords.PrimitiveBoolean,
            _ => BinaryTypes[at] == NrbfRecords.BinaryTypeString,
        };
    }
}
