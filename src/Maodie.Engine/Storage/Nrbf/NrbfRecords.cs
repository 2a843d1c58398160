/*
 * Holds the constants that the writer puts into the stream; the reader shares the list's type and
 * member names, so both sides agree on how a list is recognised. The codes are typed as byte
 * because BinaryWriter picks its overload by type: an int constant would take four bytes instead
 * of one.
 */
namespace Maodie.Engine.Storage.Nrbf;

/// <summary>Record, binary-type and primitive-type codes of the stream, and the fixed names it uses.</summary>
internal static class NrbfRecords
{
    public const byte SerializedStreamHeader = 0x00;
    public const byte ClassWithId = 0x01;
    public const byte SystemClassWithMembersAndTypes = 0x04;
    public const byte ClassWithMembersAndTypes = 0x05;
    public const byte BinaryObjectString = 0x06;
    public const byte BinaryArray = 0x07;
    public const byte MemberReference = 0x09;
    public const byte ObjectNull = 0x0A;
    public const byte MessageEnd = 0x0B;
    public const byte BinaryLibrary = 0x0C;
    /// <summary>
    /// Carries its run length in one byte, so it reaches 255 at most; ObjectNullMultiple carries a
    /// four-byte count.
    /// </summary>
    public const byte ObjectNullMultiple256 = 0x0D;
    public const byte ObjectNullMultiple = 0x0E;

    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;
    public const byte BinaryTypeClass = 4;

    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    public const byte ArrayKindSingle = 0;

    public const string ListTypeName = "System.Collections.Generic.List`1";
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    /// <summary>The constructed list type's name as the stream spells it.</summary>
    public static string ListOf(NrbfClass element) =>
        ListTypeName + "[[" + element.TypeName + ", " + element.LibraryName + "]]";
}
