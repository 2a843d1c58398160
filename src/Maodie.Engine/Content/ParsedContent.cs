namespace Maodie.Engine.Content;

/// <summary>
/// What a decoder read from a content file and holds nothing of any host in (a template's nodes, components and
/// field values, asset references by name), kept for the process by the file's name and bytes: a host that hands
/// the decoder the same bytes under the same name gets the same parsed form and makes its own assets from it, so
/// the JSON is read once per process rather than once per host. Any other bytes under that name (a file written
/// again, a downloaded bundle of another version, whatever its length and write time) are parsed anew and replace
/// the kept form. At most <see cref="BudgetBytes"/> of files are kept in all; beyond that a file is parsed each time.
/// A file that fails to parse keeps nothing, so its next decode reports it again.
/// </summary>
/// <typeparam name="T">The parsed form; never changed once made, since every host of the process reads it.</typeparam>
internal sealed class ParsedContent<T>
    where T : class
{
    /// <summary>The most bytes of files kept in all (the shipped templates are about 330 KB).</summary>
    public const long BudgetBytes = 4L << 20;

    private readonly Dictionary<string, (byte[] Bytes, T Parsed)> kept = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long keptBytes;

    /// <summary>
    /// The parsed form of <paramref name="bytes"/> read as <paramref name="name"/>: the kept one when the bytes are
    /// those it was parsed from, otherwise <paramref name="parse"/>'s, kept when the budget has room.
    /// Exceptions of <paramref name="parse"/> come through, and nothing is kept.
    /// </summary>
    public T Get(string name, ReadOnlySpan<byte> bytes, ParseContent parse)
    {
        lock (gate)
        {
            if (kept.TryGetValue(name, out var known) && bytes.SequenceEqual(known.Bytes))
            {
                return known.Parsed;
            }
        }

        var parsed = parse(name, bytes);
        lock (gate)
        {
            var old = kept.TryGetValue(name, out var before) ? before.Bytes.Length : 0;
            if (keptBytes - old + bytes.Length <= BudgetBytes)
            {
                kept[name] = (bytes.ToArray(), parsed);
                keptBytes += bytes.Length - old;
            }
            else if (old > 0)
            {
                kept.Remove(name);
                keptBytes -= old;
            }
        }

        return parsed;
    }

    /// <summary>Forgets everything kept (tests).</summary>
    public void Clear()
    {
        lock (gate)
        {
            kept.Clear();
            keptBytes = 0;
        }
    }

    /// <summary>Parses a file's bytes; throws when they are not valid.</summary>
    public delegate T ParseContent(string name, ReadOnlySpan<byte> bytes);
}
