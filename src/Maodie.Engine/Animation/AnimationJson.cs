/*
 * Turns JSON bytes into clips and controllers by walking a parsed document from its root, and
 * takes nothing it does not know: an unknown key, a wrong kind of value or a number out of range
 * is a fault. Each helper is handed the file name and the JSON path reached so far, so a fault can
 * say where it is. Faults travel as FormatException; those who call the public readers get it as
 * it is, while the decoders set up by Register log it and give null. A controller is read in a
 * fixed order, parameters before transitions, because a negated condition is checked against the
 * bools already found.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Animation;

/// <summary>
/// Reads clips (".anim.json") and controllers (".controller.json"); the formats are in docs/formats.md,
/// "Animation clips and controllers". A controller names its clips by file, relative to its own folder, and
/// reads them with it. A broken file fails its load with an error naming the file and the place in it.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Used both to register the decoder and to cut the ending from the file name, so a clip from
    /// "walk.anim.json" is given the name "walk".
    /// </summary>
    public const string ClipEnding = ".anim.json";
    public const string ControllerEnding = ".controller.json";

    /// <summary>
    /// Skipped comments never show up as elements, so the walks below need no case for them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Registers both file kinds and the player component; calling it again changes nothing.</summary>
    public static void Register()
    {
        // A clip names no files to be read with it, so the sibling reader is dropped here; the
        // controller's decoder passes it on.
        AssetDecoders.Register(ClipEnding, static (name, bytes, _) => Decode(name, () => ReadClip(name, bytes)), typeof(AnimationClip));
        AssetDecoders.Register(ControllerEnding, static (name, bytes, sibling) => Decode(name, () => ReadController(name, bytes, sibling)), typeof(AnimationController));
        ComponentKinds.Register<AnimationPlayer>();
    }

    /// <exception cref="FormatException">The file is not a valid clip.</exception>
    public static AnimationClip ReadClip(string file, ReadOnlySpan<byte> json)
    {
        // The elements are only valid until the document is disposed, so the result must hold
        // strings and numbers read out of them, never a JsonElement.
        using var document = Parse(file, json);
        return ReadClip(file, document.RootElement, "$");
    }

    /// <summary>Reads a controller; <paramref name="sibling"/> reads its clip files by path relative to its folder (null when missing).</summary>
    /// <exception cref="FormatException">The file, or a clip it names, is not valid.</exception>
    public static AnimationController ReadController(string file, ReadOnlySpan<byte> json, Func<string, byte[]?> sibling)
    {
        using var document = Parse(file, json);
        var root = document.RootElement;
        Expect(file, root, JsonValueKind.Object, "$", "an object");
        // The kind is checked before the keys, since enumerating the members of anything but an
        // object throws an exception that Decode does not catch.
        CheckKeys(file, root, "$", "defaultState", "parameters", "states", "transitions");

        var bools = new Dictionary<string, bool>(StringComparer.Ordinal);
        var triggers = new List<string>();
        if (root.TryGetProperty("parameters", out var parameters))
        {
            Expect(file, parameters, JsonValueKind.Object, "$.parameters", "an object");
            foreach (var p in parameters.EnumerateObject())
            {
                var at = "$.parameters." + p.Name;
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.True or JsonValueKind.False:
                        bools[p.Name] = p.Value.GetBoolean();
                        break;
                    // Any other string falls through to the fault below, so a misspelt "trigger"
                    // is not taken for a parameter.
                    case JsonValueKind.String when p.Value.GetString() == "trigger":
                        triggers.Add(p.Name);
                        break;
                    default:
                        throw Fault(file, at, "a parameter is true or false (a bool and its starting value) or \"trigger\"");
                }
            }
        }

        // Clips already read, by the path as written: two states naming the same file share one
        // clip object, while another spelling of the path is read again.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var states = new List<ControllerState>();
        if (!root.TryGetProperty("states", out var stateList))
        {
            throw Fault(file, "$", "a controller needs \"states\"");
        }

        Expect(file, stateList, JsonValueKind.Array, "$.states", "an array");
        var i = 0;
        foreach (var s in stateList.EnumerateArray())
        {
            var at = $"$.states[{i++}]";
            Expect(file, s, JsonValueKind.Object, at, "an object");
            CheckKeys(file, s, at, "name", "clip", "speed");
            var name = String(file, Required(file, s, at, "name"), at + ".name");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var clipValue))
            {
                var clipFile = String(file, clipValue, at + ".clip");
                if (!clips.TryGetValue(clipFile, out clip))
                {
                    var bytes = sibling(clipFile) ?? throw Fault(file, at + ".clip", $"clip file \"{clipFile}\" is missing");
                    // A fault inside the clip names the clip file, not the controller, because the
                    // clip's own path is passed as the file.
                    clip = ReadClip(clipFile, bytes);
                    clips[clipFile] = clip;
                }
            }

            // The speed is not held to a range. At 0 the state stands still, as the player moves
            // its play head only by amounts above 0.
            var speed = s.TryGetProperty("speed", out var speedValue) ? Number(file, speedValue, at + ".speed") : 1f;
            states.Add(new ControllerState(name, clip, speed));
        }

        var transitions = new List<AnimationTransition>();
        if (root.TryGetProperty("transitions", out var transitionList))
        {
            Expect(file, transitionList, JsonValueKind.Array, "$.transitions", "an array");
            // The counter is shared with the states loop, so it starts again for the paths of the
            // transitions.
            i = 0;
            foreach (var t in transitionList.EnumerateArray())
            {
                var at = $"$.transitions[{i++}]";
                Expect(file, t, JsonValueKind.Object, at, "an object");
                CheckKeys(file, t, at, "from", "to", "when", "exitTime");
                var from = String(file, Required(file, t, at, "from"), at + ".from");
                var to = String(file, Required(file, t, at, "to"), at + ".to");
                var conditions = new List<AnimationCondition>();
                if (t.TryGetProperty("when", out var when))
                {
                    Expect(file, when, JsonValueKind.Array, at + ".when", "an array");
                    var j = 0;
                    foreach (var c in when.EnumerateArray())
                    {
                        var cat = $"{at}.when[{j++}]";
                        var text = String(file, c, cat);
                        // "grounded" asks for the value true, "!grounded" for false. Both "" and
                        // "!" leave an empty name and are refused.
                        var negated = text.StartsWith('!');
                        var parameter = negated ? text[1..] : text;
                        if (parameter.Length == 0)
                        {
                            throw Fault(file, cat, "empty parameter name");
                        }

                        // The player only looks at whether a trigger is set and ignores the
                        // condition's value, so "!jump" on a trigger would act just like "jump". A
                        // plain name needs no declaration: the controller makes a trigger of it.
                        if (negated && !bools.ContainsKey(parameter))
                        {
                            throw Fault(file, cat, $"\"!{parameter}\" needs a bool parameter \"{parameter}\"");
                        }

                        conditions.Add(new AnimationCondition(parameter, !negated));
                    }
                }

                float? exitTime = t.TryGetProperty("exitTime", out var exit) ? Number(file, exit, at + ".exitTime") : null;
                if (exitTime is < 0f)
                {
                    throw Fault(file, at + ".exitTime", "an exit time is at least 0");
                }

                // With no conditions and no exit time nothing would hold the transition back, and
                // the player would take it on its next frame in the state. An empty "when" array
                // counts as no conditions.
                if (conditions.Count == 0 && exitTime is null)
                {
                    throw Fault(file, at, "a transition needs conditions (\"when\") or an \"exitTime\"");
                }

                // "any" is a reserved word in "from" and becomes null, which the controller reads
                // as any state. In "to" it is an ordinary state name.
                transitions.Add(new AnimationTransition(from == "any" ? null : from, to, conditions, exitTime));
            }
        }

        string? defaultState = root.TryGetProperty("defaultState", out var d) ? String(file, d, "$.defaultState") : null;
        // The constructor checks what needs the whole set: duplicate state names, transitions to
        // or from unknown states and an unknown default. Its ArgumentException is turned into a
        // fault, as Decode catches only FormatException.
        try
        {
            return new AnimationController(StripEnding(file, ControllerEnding), states, transitions, bools, triggers, defaultState);
        }
        catch (ArgumentException e)
        {
            // The runtime adds " (Parameter 'states')" to the message; the text is cut there
            // because that name means nothing to whoever edits the file.
            throw Fault(file, "$", e.Message.Split(" (Parameter", 2)[0]);
        }
    }

    private static AnimationClip ReadClip(string file, JsonElement root, string path)
    {
        Expect(file, root, JsonValueKind.Object, path, "an object");
        CheckKeys(file, root, path, "length", "loop", "position", "scale", "rotation", "color", "sprites", "events");
        var loop = root.TryGetProperty("loop", out var loopValue) && Bool(file, loopValue, path + ".loop");

        // Each value reader gets the element with its path, so a fault reads like
        // "$.position[2].value".
        var position = Keys(file, root, path, "position", v => Vector(file, v.Value, v.At));
        var scale = Keys(file, root, path, "scale", v => Vector(file, v.Value, v.At));
        var rotation = Keys(file, root, path, "rotation", v => Number(file, v.Value, v.At));
        var color = Keys(file, root, path, "color", v => Colour(file, v.Value, v.At));

        var sprites = new List<SpriteFrame>();
        if (root.TryGetProperty("sprites", out var spriteList))
        {
            foreach (var (e, at) in Entries(file, spriteList, path + ".sprites"))
            {
                CheckKeys(file, e, at, "time", "sprite");
                var time = Time(file, e, at);
                var r = Required(file, e, at, "sprite");
                Expect(file, r, JsonValueKind.Object, at + ".sprite", "an object {\"asset\": ..., \"sprite\": ...}");
                CheckKeys(file, r, at + ".sprite", "asset", "sprite");
                var asset = String(file, Required(file, r, at + ".sprite", "asset"), at + ".sprite.asset");
                // Without the inner "sprite" the reference is to the asset as a whole; with it, to
                // the named sprite in it. Nothing is loaded here.
                AssetReference reference = r.TryGetProperty("sprite", out var part)
                    ? new AssetReference(asset, "sprite", String(file, part, at + ".sprite.sprite"))
                    : new AssetReference(asset);
                sprites.Add(new SpriteFrame(time, null, reference));
            }
        }

        var events = new List<ClipEvent>();
        if (root.TryGetProperty("events", out var eventList))
        {
            foreach (var (e, at) in Entries(file, eventList, path + ".events"))
            {
                CheckKeys(file, e, at, "time", "method");
                var method = String(file, Required(file, e, at, "method"), at + ".method");
                // Only an empty name is refused. Whether a component has the method is found out
                // when the player reaches the event, and a missing one is logged there.
                if (method.Length == 0)
                {
                    throw Fault(file, at + ".method", "empty method name");
                }

                events.Add(new ClipEvent(Time(file, e, at), method));
            }
        }

        // The latest time on any track is the length when the file gives none: position keys up to
        // 0.5 and an event at 0.8 make 0.8. Starting from 0 gives a clip without entries the
        // length 0.
        float last = 0f;
        foreach (var t in position.Select(k => k.Time).Concat(scale.Select(k => k.Time)).Concat(rotation.Select(k => k.Time))
            .Concat(color.Select(k => k.Time)).Concat(sprites.Select(k => k.Time)).Concat(events.Select(k => k.Time)))
        {
            last = Math.Max(last, t);
        }

        var length = root.TryGetProperty("length", out var lengthValue) ? Number(file, lengthValue, path + ".length") : last;
        if (length < 0f)
        {
            throw Fault(file, path + ".length", "a length is at least 0");
        }

        var clip = new AnimationClip(StripEnding(file, ClipEnding), length, loop);
        clip.Position.AddRange(position);
        clip.Scale.AddRange(scale);
        clip.Rotation.AddRange(rotation);
        clip.Color.AddRange(color);
        clip.Sprites.AddRange(sprites);
        clip.Events.AddRange(events);
        // Sealing comes after all tracks are filled, and its result is what the caller gets. The
        // entries were added in file order, with no check here that their times rise.
        return clip.Seal();
    }

    /// <summary>
    /// A missing track gives an empty list, which the player takes to mean that the clip leaves
    /// that property of the object alone.
    /// </summary>
    private static List<CurveKey<T>> Keys<T>(string file, JsonElement root, string path, string key, Func<(JsonElement Value, string At), T> value)
    {
        var keys = new List<CurveKey<T>>();
        if (root.TryGetProperty(key, out var list))
        {
            foreach (var (e, at) in Entries(file, list, path + "." + key))
            {
                CheckKeys(file, e, at, "time", "value");
                keys.Add(new CurveKey<T>(Time(file, e, at), value((Required(file, e, at, "value"), at + ".value"))));
            }
        }

        return keys;
    }

    /// <summary>
    /// Runs lazily: the array check happens when the caller's loop starts, and each entry is
    /// checked just before it is handed out, so the first fault in file order within the list is
    /// the one reported.
    /// </summary>
    private static IEnumerable<(JsonElement Entry, string At)> Entries(string file, JsonElement list, string path)
    {
        Expect(file, list, JsonValueKind.Array, path, "an array");
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            Expect(file, e, JsonValueKind.Object, at, "an object");
            yield return (e, at);
        }
    }

    private static float Time(string file, JsonElement e, string at)
    {
        var t = Number(file, Required(file, e, at, "time"), at + ".time");
        return t < 0f ? throw Fault(file, at + ".time", "a time is at least 0") : t;
    }

    /// <summary>
    /// Other exceptions pass through, which is why the readers turn JSON and argument errors into
    /// FormatException first.
    /// </summary>
    private static object? Decode(string name, Func<object> read)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string file, ReadOnlySpan<byte> json)
    {
        // The parser refuses a byte order mark in a byte buffer; in UTF-8 it takes three bytes.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        JsonDocument document;
        try
        {
            // The document goes on reading from its buffer for as long as it lives, and a span
            // cannot be kept, so it gets its own copy.
            document = JsonDocument.Parse(json.ToArray(), Options);
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0, so 1 is added; an unknown line is shown as 1.
            throw Fault(file, "$", $"not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }

        if (JsonText.FindBroken(document.RootElement) is { } broken)
        {
            // The caller's using covers only a document that is returned, so this one is disposed
            // before the throw.
            document.Dispose();
            throw Fault(file, broken.Path, broken.Problem);
        }

        return document;
    }

    private static string StripEnding(string file, string ending) =>
        file.EndsWith(ending, StringComparison.OrdinalIgnoreCase) ? file[..^ending.Length] : file;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions after ?? and ?:.
    /// </summary>
    private static FormatException Fault(string file, string path, string message) => new($"{file}: {path}: {message}");

    private static void Expect(string file, JsonElement e, JsonValueKind kind, string path, string what)
    {
        if (e.ValueKind != kind)
        {
            throw Fault(file, path, "expected " + what);
        }
    }

    /// <summary>
    /// The names are compared with case. Without this check a misspelt optional key would silently
    /// leave its default: "Loop" would give a clip that does not loop. The element must be an
    /// object.
    /// </summary>
    private static void CheckKeys(string file, JsonElement e, string path, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                throw Fault(file, path, $"unknown key \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// A key whose value is null counts as present; the typed reader that follows then refuses it.
    /// </summary>
    private static JsonElement Required(string file, JsonElement e, string path, string key) =>
        e.TryGetProperty(key, out var v) ? v : throw Fault(file, path, $"missing \"{key}\"");

    private static string String(string file, JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(file, path, "expected a string");

    private static bool Bool(string file, JsonElement e, string path) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fault(file, path, "expected true or false");

    private static float Number(string file, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Fault(file, path, "expected a number");
        }

        // A value such as 1e39 fits a double but becomes infinity as a float, so the check comes
        // after the cast. Times, lengths and speeds are therefore finite.
        var f = (float)e.GetDouble();
        return float.IsFinite(f) ? f : throw Fault(file, path, "number out of range");
    }

    private static Vector3 Vector(string file, JsonElement e, string path)
    {
        var n = Numbers(file, e, path, 2, 3);
        // Two numbers leave z at 0, for scale as well as for position.
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f);
    }

    private static Rgba Colour(string file, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // The length is checked first because the parse alone would also take shorter hex
            // numbers.
            if ((text.Length == 7 || text.Length == 9) && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed))
            {
                if (text.Length == 7)
                {
                    // Makes room for an opaque alpha, so both forms unpack alike: "#FF8000"
                    // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                    packed = (packed << 8) | 0xFF;
                }

                return new Rgba(((packed >> 24) & 0xFF) / 255f, ((packed >> 16) & 0xFF) / 255f, ((packed >> 8) & 0xFF) / 255f, (packed & 0xFF) / 255f);
            }

            throw Fault(file, path, $"'{text}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        // Numbers in an array are taken as they are, not held to 0 to 1; a missing fourth makes
        // the colour opaque.
        var c = Numbers(file, e, path, 3, 4);
        return new Rgba(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    /// <summary>
    /// The result has at least min entries, so callers may index those without asking and need to
    /// test the length only for the optional last one.
    /// </summary>
    private static float[] Numbers(string file, JsonElement e, string path, int min, int max)
    {
        Expect(file, e, JsonValueKind.Array, path, $"an array of {min} to {max} numbers");
        var n = e.GetArrayLength();
        if (n < min || n > max)
        {
            throw Fault(file, path, $"expected {min} to {max} numbers, got {n}");
        }

        var values = new float[n];
        var i = 0;
        foreach (var v in e.EnumerateArray())
        {
            values[i] = Number(file, v, $"{path}[{i}]");
            i++;
        }

        return values;
    }
}
