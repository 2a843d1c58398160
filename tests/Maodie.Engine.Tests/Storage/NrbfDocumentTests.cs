/*
 * Covers writing object graphs with NrbfWriter and reading them back with NrbfDocument, through
 * bytes in memory. A PairBinding ties the Pair class to an NrbfClass, which states the type name,
 * library and members; With builds bindings whose statement differs from what was written. A read
 * that does not match the bytes must end in InvalidDataException, while extra members in the bytes
 * are passed over. Further tests cover invalid class descriptions and a list that exceeds its
 * capacity.
 */
using Maodie.Engine.Storage.Nrbf;

namespace Maodie.Engine.Tests.Storage;

public class NrbfDocumentTests
{
    private const string Library = "Sample, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The shape in which the tests write their pairs.
    /// </summary>
    private static readonly PairBinding Pairs = new(new NrbfClass("Pair", Library, [new("A", NrbfMemberType.Int32), new("B", NrbfMemberType.String)]));

    /// <summary>
    /// These names are the keys of the switch in the test below. The last has no arm of its own and
    /// lands in the default one, so a name added without an arm would silently repeat that case.
    /// </summary>
    public static TheoryData<string> WrongReads() =>
    [
        "object read as list",
        "list read as object",
        "class of another library",
        "class of another name",
        "member missing in the file",
        "member of another type",
    ];

    [Theory]
    [MemberData(nameof(WrongReads))]
    public void Reading_a_graph_as_something_else_is_invalid_data(string wrong)
    {
        var pair = new Pair { A = 7, B = "七" };
        var asObject = Write(s => NrbfWriter.WriteObject(s, Pairs, pair));
        var asList = Write(s => NrbfWriter.WriteList(s, Pairs, [pair], 1));

        // Only picks a delegate; decoding and reading both happen inside Assert.Throws, so either
        // may raise the exception. Most of the changed bindings leave out B, which is allowed by
        // itself, so the failure comes from the difference the case names.
        Action read = wrong switch
        {
            "object read as list" => () => NrbfDocument.Decode(asObject).ReadList(Pairs),
            "list read as object" => () => NrbfDocument.Decode(asList).ReadObject(Pairs),
            "class of another library" => () => NrbfDocument.Decode(asObject).ReadObject(With("Pair", "Other, Version=1.0.0.0", ("A", NrbfMemberType.Int32))),
            "class of another name" => () => NrbfDocument.Decode(asList).ReadList(With("Couple", Library, ("A", NrbfMemberType.Int32))),
            "member missing in the file" => () => NrbfDocument.Decode(asObject).ReadObject(With("Pair", Library, ("A", NrbfMemberType.Int32), ("C", NrbfMemberType.Int32))),
            _ => () => NrbfDocument.Decode(asList).ReadList(With("Pair", Library, ("A", NrbfMemberType.Single))),
        };

        Assert.Throws<InvalidDataException>(read);
    }

    [Fact]
    public void Members_the_class_does_not_name_are_ignored()
    {
        var bytes = Write(s => NrbfWriter.WriteObject(s, Pairs, new Pair { A = 3, B = "x" }));

        var read = NrbfDocument.Decode(bytes).ReadObject(With("Pair", Library, ("A", NrbfMemberType.Int32)));

        Assert.Equal(3, read.A);
        // B was written as "x", but the reading class does not name it, so the null from Create
        // stays.
        Assert.Null(read.B);
    }

    /// <summary>
    /// In turn: a repeated member name, an empty member name and an empty library.
    /// </summary>
    public static TheoryData<string, string[]> BadClasses() => new()
    {
        { Library, ["A", "A"] },
        { Library, [string.Empty] },
        { string.Empty, ["A"] },
    };

    [Theory]
    [MemberData(nameof(BadClasses))]
    public void A_class_needs_a_library_and_distinct_member_names(string library, string[] members)
    {
        // The lambda builds the members as well as the class, so either constructor may refuse,
        // and ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new NrbfClass("Pair", library, [.. members.Select(m => new NrbfMember(m, NrbfMemberType.Int32))]));
    }

    [Fact]
    public void A_list_cannot_hold_more_than_its_capacity()
    {
        // Two items against a capacity of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => Write(s => NrbfWriter.WriteList(s, Pairs, [new Pair(), new Pair()], 1)));
    }

    private static PairBinding With(string type, string library, params (string Name, NrbfMemberType Type)[] members) =>
        new(new NrbfClass(type, library, [.. members.Select(m => new NrbfMember(m.Name, m.Type))]));

    private static byte[] Write(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }

    private sealed class Pair
    {
        public int A;
        public string? B;
    }

    /// <summary>Member 0 is <see cref="Pair.A"/> (any primitive), member 1 is <see cref="Pair.B"/>.</summary>
    private sealed class PairBinding(NrbfClass cls) : INrbfBinding<Pair>
    {
        public NrbfClass Class { get; } = cls;

        public Pair Create() => new();

        /// <summary>
        /// The accessors ignore the member index; the type alone picks the field. Two primitive
        /// members in one class would therefore share A, and the later one read would overwrite the
        /// earlier.
        /// </summary>
        public int GetInt32(Pair value, int member) => value.A;

        public float GetSingle(Pair value, int member) => value.A;

        public bool GetBoolean(Pair value, int member) => value.A != 0;

        public string? GetString(Pair value, int member) => value.B;

        public void SetInt32(Pair value, int member, int data) => value.A = data;

        /// <summary>
        /// The cast drops the fraction: 2.9 becomes 2.
        /// </summary>
        public void SetSingle(Pair value, int member, float data) => value.A = (int)data;

        /// <summary>
        /// Keeps only zero or not zero: an A of 7 written as a Boolean comes back as 1.
        /// </summary>
        public void SetBoolean(Pair value, int member, bool data) => value.A = data ? 1 : 0;

        public void SetString(Pair value, int member, string? data) => value.B = data;
    }
}
