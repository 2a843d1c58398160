using System.Globalization;
using System.Text.Json;

namespace Maodie.Engine.Content;

/// <summary>A string or key of a JSON document that cannot be read as text, and where it is.</summary>
/// <param name="Path">The JSON path of the string, or of the object whose key it is ("$.children[1].name").</param>
/// <param name="Problem">What is wrong, for the message.</param>
public readonly record struct BrokenJsonText(string Path, string Problem);

/// <summary>
/// Finds text in a parsed JSON document that is not text: a byte that is not UTF-8, or an escape that
/// leaves half of a surrogate pair ("\ud800", which is valid JSON). The parser lets both through and only
/// the first read of that string fails, somewhere inside a decoder and not as its format error; checking
/// every string and key once, right after parsing, makes them a format fault with its place like any other.
/// </summary>
public static class JsonText
{
    private const string NotText = "not valid text (a byte that is not UTF-8, or half of a surrogate pair)";

    /// <summary>The first string or key of <paramref name="root"/> that cannot be read as text, in document order; null when there is none.</summary>
    public static BrokenJsonText? FindBroken(JsonElement root) => Walk(root, "$");

    /// <summary>A JSON path step to the member <paramref name="key"/>: ".key" for plain names, "['key']" for others.</summary>
    public static string Member(string path, string key)
    {
        foreach (var c in key)
        {
            if (!char.IsLetterOrDigit(c) && c != '_')
            {
                return $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";
            }
        }

        return key.Length == 0 ? path + "['']" : path + "." + key;
    }

    private static BrokenJsonText? Walk(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsText(e) ? null : new BrokenJsonText(path, NotText);
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Walk(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") is { } found)
                    {
                        return found;
                    }

                    i++;
                }

                return null;
            case JsonValueKind.Object:
                var n = 0;
                foreach (var p in e.EnumerateObject())
                {
                    n++;
                    if (!TryName(p, out var name))
                    {
                        return new BrokenJsonText(path, $"key number {n.ToString(CultureInfo.InvariantCulture)} is {NotText}");
                    }

                    if (Walk(p.Value, Member(path, name)) is { } found)
                    {
                        return found;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static bool IsText(JsonElement e)
    {
        try
        {
            _ = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }
}
