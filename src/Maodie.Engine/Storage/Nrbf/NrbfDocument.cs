using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Maodie.Engine.Storage.Nrbf;

/// <summary>
/// A decoded object graph, read with the framework's safe decoder: nothing is instantiated from a
/// name in the file. Callers ask whether the root is an object or a list of a class they know and
/// map it through their binding; every problem of the input (bad records, dangling references,
/// missing or mistyped members, implausible lengths) comes out as <see cref="InvalidDataException"/>,
/// including those the decoder only reports once a member is read.
/// </summary>
public sealed class NrbfDocument
{
    private readonly ClassRecord root = null!;
    private readonly long byteCount;
    private readonly byte[] data;

    // The save files' own records are read directly (NrbfRecordReader), many times faster than through the
    // general decoder; a file it does not take, or cannot map, goes through the decoder as before.
    private readonly NrbfRecordReader? direct;

    private NrbfDocument(ClassRecord root, byte[] data)
    {
        this.root = root;
        this.data = data;
        byteCount = data.Length;
    }

    private NrbfDocument(NrbfRecordReader direct, byte[] data)
    {
        this.direct = direct;
        this.data = data;
        byteCount = data.Length;
    }

    /// <summary>The root's type name as stored, for messages.</summary>
    public string RootTypeName => direct?.RootType.FullName ?? root.TypeName.FullName;

    private TypeName RootType => direct?.RootType ?? root.TypeName;

    /// <summary>Decodes a whole graph from <paramref name="data"/>.</summary>
    public static NrbfDocument Decode(byte[] data) =>
        NrbfRecordReader.TryRead(data) is { } direct ? new NrbfDocument(direct, data) : DecodeGenerally(data);

    /// <summary>The graph through the framework's decoder, which also says what is wrong with a bad one.</summary>
    internal static NrbfDocument DecodeGenerally(byte[] data)
    {
        return Guard(() =>
        {
            using var stream = new MemoryStream(data, writable: false);
            return new NrbfDocument(NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true), data);
        });
    }

    public bool IsObjectOf(NrbfClass cls) => Guard(() => Matches(RootType, cls));

    public bool IsListOf(NrbfClass cls) => Guard(() => IsList(RootType, out var element) && Matches(element, cls));

    public T ReadObject<T>(INrbfBinding<T> binding)
        where T : class
    {
        if (direct is not null && Matches(RootType, binding.Class))
        {
            return direct.TryMapRoot(binding) ?? DecodeGenerally(data).ReadObject(binding);
        }

        return Guard(() =>
        {
            if (!Matches(RootType, binding.Class))
            {
                throw new InvalidDataException($"The root is {RootTypeName}, not {binding.Class.TypeName}.");
            }

            return Map(root, binding);
        });
    }

    /// <summary>
    /// The list's first <c>_size</c> entries, in a list of the stored capacity. Slots that refer to
    /// the same stored object give the same instance.
    /// </summary>
    public List<T?> ReadList<T>(INrbfBinding<T> binding)
        where T : class
    {
        if (direct is not null && IsList(RootType, out var listed) && Matches(listed, binding.Class))
        {
            return direct.TryMapList(binding, byteCount) ?? DecodeGenerally(data).ReadList(binding);
        }

        return Guard(() =>
        {
            var cls = binding.Class;
            if (!IsList(RootType, out var element) || !Matches(element, cls))
            {
                throw new InvalidDataException($"The root is {RootTypeName}, not a list of {cls.TypeName}.");
            }

            if (root.GetArrayRecord(NrbfRecords.ListItems) is not SZArrayRecord<SerializationRecord> array
                || !array.TypeName.IsSZArray
                || !Matches(array.TypeName.GetElementType(), cls))
            {
                throw new InvalidDataException("The list has no array of " + cls.TypeName + ".");
            }

            // A run of nulls takes five bytes whatever its length, so the declared length is checked
            // against the input before the decoder materializes the array.
            var capacity = array.Length;
            if (capacity > byteCount)
            {
                throw new InvalidDataException($"The list array claims {capacity} slots in {byteCount} bytes.");
            }

            var size = root.GetInt32(NrbfRecords.ListSize);
            if (size < 0 || size > capacity)
            {
                throw new InvalidDataException($"The list size {size} is outside its array of {capacity}.");
            }

            var slots = array.GetArray();
            var list = new List<T?>(capacity);
            var seen = new Dictionary<SerializationRecordId, T>();
            for (var i = 0; i < size; i++)
            {
                switch (slots[i])
                {
                    case null:
                        list.Add(null);
                        break;
                    case ClassRecord record when Matches(record.TypeName, cls):
                        if (!seen.TryGetValue(record.Id, out var item))
                        {
                            item = Map(record, binding);
                            seen.Add(record.Id, item);
                        }

                        list.Add(item);
                        break;
                    case var other:
                        throw new InvalidDataException($"List entry {i} is a {other.RecordType}, not a {cls.TypeName}.");
                }
            }

            return list;
        });
    }

    private static T Map<T>(ClassRecord record, INrbfBinding<T> binding)
        where T : class
    {
        var value = binding.Create();
        var members = binding.Class.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var name = members[i].Name;
            switch (members[i].Type)
            {
                case NrbfMemberType.Int32:
                    binding.SetInt32(value, i, record.GetInt32(name));
                    break;
                case NrbfMemberType.Single:
                    binding.SetSingle(value, i, record.GetSingle(name));
                    break;
                case NrbfMemberType.Boolean:
                    binding.SetBoolean(value, i, record.GetBoolean(name));
                    break;
                default:
                    binding.SetString(value, i, record.GetString(name));
                    break;
            }
        }

        return value;
    }

    private static bool IsList(TypeName type, out TypeName element)
    {
        element = type;
        if (!type.IsConstructedGenericType
            || type.GetGenericTypeDefinition().FullName != NrbfRecords.ListTypeName
            || type.AssemblyName is { Name: not "mscorlib" })
        {
            return false;
        }

        var arguments = type.GetGenericArguments();
        if (arguments.Length != 1)
        {
            return false;
        }

        element = arguments[0];
        return true;
    }

    private static bool Matches(TypeName type, NrbfClass cls) =>
        type.FullName == cls.TypeName && type.AssemblyName?.Name == cls.LibrarySimpleName;

    private static T Guard<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
