namespace Maodie.Engine.Content;

/// <summary>
/// Turns the bytes of one stored asset file into the asset object (or null when they are not valid).
/// <paramref name="sibling"/> reads another file of the same store by its path relative to this file's
/// folder (an atlas index reads its picture this way); it returns null for a missing file.
/// </summary>
public delegate object? AssetDecoder(string name, byte[] bytes, Func<string, byte[]?> sibling);

/// <summary>
/// Which file kinds the loaders understand, by file-name ending (".png", ".wav", ".template.json",
/// ...): the resources folder and the bundles hand a file's bytes to the decoder of the longest
/// matching ending. Each mechanism registers its own kinds once at start-up.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<string, AssetDecoder> Decoders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Type> Produces = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Gate = new();

    public static void Register(string ending, AssetDecoder decoder)
    {
        lock (Gate)
        {
            Decoders[ending] = decoder;
            Produces.Remove(ending);
        }
    }

    /// <summary>
    /// Registers a decoder that makes assets of type <paramref name="produces"/> only, so that a load
    /// asking for another type skips such files without reading them.
    /// </summary>
    public static void Register(string ending, AssetDecoder decoder, Type produces)
    {
        lock (Gate)
        {
            Decoders[ending] = decoder;
            Produces[ending] = produces;
        }
    }

    /// <summary>Whether the file may hold a <paramref name="wanted"/>: false only when its decoder is known to make something else.</summary>
    public static bool MayProduce(string fileName, Type wanted)
    {
        var ending = EndingOf(fileName);
        lock (Gate)
        {
            return ending is null || !Produces.TryGetValue(ending, out var made) || wanted.IsAssignableFrom(made) || made.IsAssignableFrom(wanted);
        }
    }

    /// <summary>The type the decoder of <paramref name="fileName"/> makes, when it was registered with one; null otherwise.</summary>
    public static Type? ProducedBy(string fileName)
    {
        var ending = EndingOf(fileName);
        lock (Gate)
        {
            return ending is not null && Produces.TryGetValue(ending, out var made) ? made : null;
        }
    }

    /// <summary>The decoder for a file name, or null when no registered ending matches.</summary>
    public static AssetDecoder? For(string fileName) => Match(fileName, out _);

    /// <summary>The longest registered ending of <paramref name="fileName"/>, or null.</summary>
    public static string? EndingOf(string fileName)
    {
        Match(fileName, out var ending);
        return ending;
    }

    private static AssetDecoder? Match(string fileName, out string? matched)
    {
        lock (Gate)
        {
            AssetDecoder? best = null;
            matched = null;
            foreach (var (ending, decoder) in Decoders)
            {
                if ((matched is null || ending.Length > matched.Length) && fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                {
                    best = decoder;
                    matched = ending;
                }
            }

            return best;
        }
    }
}
