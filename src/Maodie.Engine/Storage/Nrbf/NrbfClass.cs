using System.Reflection.Metadata;

namespace Maodie.Engine.Storage.Nrbf;

/// <summary>The member types a record class in a saved object graph may have.</summary>
public enum NrbfMemberType
{
    Int32,
    Single,
    Boolean,
    String,
}

/// <summary>One member of a record class: its name in the stream and its type.</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type);

/// <summary>
/// A record class as the stream names it: a type name inside a library (an assembly's full name)
/// and its members in stream order. Records carry only primitive and text members, so a graph of
/// them is one root object or one list of objects.
/// </summary>
public sealed class NrbfClass
{
    public NrbfClass(string typeName, string libraryName, IReadOnlyList<NrbfMember> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in members)
        {
            if (string.IsNullOrEmpty(member.Name) || !names.Add(member.Name))
            {
                throw new ArgumentException($"Member names of {typeName} must be unique and not empty.", nameof(members));
            }
        }

        TypeName = typeName;
        LibraryName = libraryName;
        LibrarySimpleName = AssemblyNameInfo.Parse(libraryName).Name;
        Members = [.. members];
    }

    /// <summary>The full type name, e.g. "PlayerData" for a class in the global namespace.</summary>
    public string TypeName { get; }

    /// <summary>The full assembly name written into the library record.</summary>
    public string LibraryName { get; }

    /// <summary>
    /// The assembly's name without version, culture or key: reading matches on it, so a file stays
    /// readable when the version number of the library changes.
    /// </summary>
    public string LibrarySimpleName { get; }

    public IReadOnlyList<NrbfMember> Members { get; }
}

/// <summary>
/// How objects of <typeparamref name="T"/> map onto an <see cref="NrbfClass"/>: member values by
/// index in <see cref="NrbfClass.Members"/>, typed so that writing and reading never box.
/// </summary>
public interface INrbfBinding<T>
    where T : class
{
    NrbfClass Class { get; }

    T Create();

    int GetInt32(T value, int member);

    float GetSingle(T value, int member);

    bool GetBoolean(T value, int member);

    string? GetString(T value, int member);

    void SetInt32(T value, int member, int data);

    void SetSingle(T value, int member, float data);

    void SetBoolean(T value, int member, bool data);

    void SetString(T value, int member, string? data);
}
