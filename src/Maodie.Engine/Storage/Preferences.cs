using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Storage;

/// <summary>
/// Key-value preferences: integers, floats and texts by key, one value per key. They are read from
/// <see cref="FileName"/> in the config folder on first use and written back only by <see cref="Save"/>.
/// A key holds one kind of value; reading it as another kind gives the default. A file that cannot be read
/// is moved aside (<see cref="DamagedFile"/>) and the preferences start empty. <see cref="ReadAhead"/> reads the
/// file on the thread pool instead, and the first use waits for it.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The largest preferences file read; the game's few settings take a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Func<string> folder;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool loaded;
    private Task<Dictionary<string, Entry>>? ahead;

    /// <summary>Opens the temporary file a save is written to (<see cref="SafeFile"/>); replaced by tests to make writes fail.</summary>
    internal Func<string, Stream> openTemporary = SafeFile.OpenNew;

    /// <param name="folder">The config folder, asked for at the first use and at every save.</param>
    public Preferences(Func<string> folder) => this.folder = folder;

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    public string FilePath => Path.Combine(folder(), FileName);

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        entries.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        entries.Clear();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, Kind.Int) is { } e ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, Kind.Float) is { } e ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, Kind.Text) is { } e ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.Text, 0, 0f, value));
    }

    /// <summary>
    /// Writes every preference to the file (<see cref="SafeFile"/>), so that a failed write leaves the
    /// previous file whole. False (logged) when the file could not be written.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();

        // A save handed to the background writer before this one lands first.
        BackgroundFileWriter.WaitForAll();
        return Write(FilePath, Serialize(), openTemporary);
    }

    /// <summary>
    /// Writes the preferences as they are now as <see cref="Save"/> does, on the background writer
    /// (<see cref="BackgroundFileWriter"/>), so the calling frame does not wait for the disk: a record kept at a
    /// battle's end. A failure is logged as <see cref="Save"/> logs it. Reading the file again waits for it.
    /// </summary>
    public void SaveInBackground()
    {
        EnsureLoaded();
        var path = FilePath;
        var bytes = Serialize();
        var open = openTemporary;
        BackgroundFileWriter.Post(() => Write(path, bytes, open));
    }

    private static bool Write(string path, byte[] bytes, Func<string, Stream> open)
    {
        try
        {
            SafeFile.Write(path, bytes, open);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private Entry? Find(string key, Kind kind)
    {
        EnsureLoaded();
        return entries.TryGetValue(key, out var e) && e.Kind == kind ? e : null;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        entries[key] = entry;
    }

    /// <summary>
    /// Starts reading the file on the thread pool, from the config folder as it is now, unless it was read
    /// already; the first use of the preferences takes what it read (or waits for it).
    /// </summary>
    public void ReadAhead()
    {
        if (loaded || ahead is not null)
        {
            return;
        }

        var path = FilePath;
        ahead = Task.Run(() => ReadFile(path));
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        // A read ahead that no thread of the pool has taken up yet is run here instead of waited for.
        var read = ahead is { } reading ? Finished(reading) : ReadFile(FilePath);
        ahead = null;
        foreach (var (key, entry) in read)
        {
            entries[key] = entry;
        }
    }

    private static Dictionary<string, Entry> Finished(Task<Dictionary<string, Entry>> reading)
    {
        reading.Wait();
        return reading.Result;
    }

    // The entries of the file at path: none when there is no file, or when it cannot be read (it is then moved aside).
    private static Dictionary<string, Entry> ReadFile(string path)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // A save of this process may still be with the background writer.
        BackgroundFileWriter.WaitForAll();
        if (!File.Exists(path))
        {
            return read;
        }

        try
        {
            // Only a regular file of a plausible size is opened: a pipe of that name would wait for ever.
            Parse(BoundedFile.Read(path, MaxFileBytes), read);
        }
        catch (FileNotFoundException)
        {
            // Gone since it was looked for: as on a first run.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or FormatException or InvalidOperationException)
        {
            // The file is moved aside, so that the next save does not overwrite what the player may still want back.
            read.Clear();
            Log.Warning($"Preferences file {path} is unreadable and is ignored: {e.Message}{MoveAside(path)}");
        }

        return read;
    }

    private static string MoveAside(string path)
    {
        try
        {
            return "; it was moved to " + DamagedFile.MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "; it could not be moved aside (" + e.Message + ") and the next save replaces it";
        }
    }

    // {"key": {"int": 1}, "other": {"float": 0.5}, "name": {"string": "..."}}; non-finite floats are
    // written as the strings "NaN", "Infinity" and "-Infinity", which plain JSON numbers cannot hold.
    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        writer.WriteNumber("float", e.Float);
                        break;
                    case Kind.Float:
                        writer.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", e.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    // The file is read token by token: a handful of settings, read while the window is about to open, where
    // building a document of them would cost more than the rest of the reading. Anything that is not one JSON
    // object of such entries throws (JsonException, FormatException or InvalidOperationException).
    private static void Parse(byte[] bytes, Dictionary<string, Entry> entries)
    {
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException("the file does not hold an object");
        }

        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            Next(ref reader);
            entries[key] = ReadEntry(key, ref reader);
        }

        // Nothing but white space may follow the object (the reader throws on anything else).
        reader.Read();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new FormatException("the file ends inside its object");

    // The entry's first "int", "float" or "string" field gives its value; the reader is left at the entry's end.
    private static Entry ReadEntry(string key, ref Utf8JsonReader reader)
    {
        Entry? entry = null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                var field = reader.GetString();
                Next(ref reader);
                entry ??= field switch
                {
                    "int" => new Entry(Kind.Int, reader.GetInt32(), 0f, null),
                    "float" when reader.TokenType == JsonTokenType.String => new Entry(Kind.Float, 0, float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                    "float" => new Entry(Kind.Float, 0, reader.GetSingle(), null),
                    "string" => new Entry(Kind.Text, 0, 0f, reader.GetString() ?? throw new FormatException($"\"{key}\" holds no text")),
                    _ => null,
                };
                reader.Skip();
            }

            if (entry is not null)
            {
                return entry;
            }
        }

        throw new FormatException($"\"{key}\" is not an int, float or string entry");
    }

    private sealed record Entry(Kind Kind, int Int, float Float, string? Text);
}
