/*
 * Turns clip and controller JSON into AnimationClip and AnimationController objects. Register ties
 * both file endings to decoders; a decode asks the process-wide ParsedClips or ParsedControllers
 * for the parsed form, which ParseClip or ParseController supplies, and then hands out a fresh
 * object made by Copy or ParsedController.Make. The parsers share one JsonFields per file for
 * checks and faults, and pass a path such as $.states[2].clip down with each element so that a
 * fault can tell its place. Faults travel up as exceptions until Decode logs them and returns
 * null; callers of the public ReadClip and ReadController get the exception itself.
 */
using System.Text.Json;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Animation;

/// <summary>
/// Reads clips (".anim.json") and controllers (".controller.json"); the formats are in docs/formats.md,
/// "Animation clips and controllers". A controller names its clips by file, relative to its own folder, and
/// reads them with it. A broken file fails its load with an error naming the file and the place in it.
/// What a file says is read once per process (<see cref="ParsedContent{T}"/>, by its name and bytes): a parsed clip
/// is never handed out, and each load makes clips of its own from it, whose frames look their sprites up in the
/// world that first shows them; each load of a controller makes its own controller and clips.
/// </summary>
public static class AnimationJson
{
    public const string ClipEnding = ".anim.json";
    public const string ControllerEnding = ".controller.json";

    /// <summary>
    /// The sets list the keys each kind of JSON object may have and are what CheckKeys is given, so
    /// a key newly read by a parser belongs in its set too. They compare case-sensitively, and
    /// whether a key must be present is decided separately, where it is read.
    /// </summary>
    private static readonly HashSet<string> ControllerKeys = ["defaultState", "parameters", "states", "transitions"];
    private static readonly HashSet<string> StateKeys = ["name", "clip", "speed"];
    private static readonly HashSet<string> TransitionKeys = ["from", "to", "when", "exitTime"];
    private static readonly HashSet<string> ClipKeys = ["length", "loop", "position", "scale", "rotation", "color", "sprites", "events"];
    private static readonly HashSet<string> KeyKeys = ["time", "value"];
    private static readonly HashSet<string> SpriteKeyKeys = ["time", "sprite"];
    private static readonly HashSet<string> SpriteReferenceKeys = ["asset", "sprite"];
    private static readonly HashSet<string> EventKeys = ["time", "method"];

    /// <summary>The clips read so far in the process, as read; only copies of them are handed out.</summary>
    private static readonly ParsedContent<AnimationClip> ParsedClips = new();

    /// <summary>The controllers read so far in the process.</summary>
    private static readonly ParsedContent<ParsedController> ParsedControllers = new();

    /// <summary>Registers both file kinds and the player component; calling it again changes nothing.</summary>
    public static void Register()
    {
        // A clip reads no other file, so the third argument is ignored here, while a controller
        // needs it to reach its clip files.
        AssetDecoders.Register(ClipEnding, static (name, bytes, _) => Decode(name, () => Copy(ParsedClips.Get(name, bytes, ParseClip))), typeof(AnimationClip));
        AssetDecoders.Register(ControllerEnding, static (name, bytes, sibling) => Decode(name, () => ReadController(name, bytes, sibling)), typeof(AnimationController));
        ComponentKinds.Register<AnimationPlayer>();
    }

    /// <summary>Forgets the clips and controllers read so far (tests).</summary>
    internal static void ForgetParsed()
    {
        // Clips and controllers already handed out are not affected, since they hold their own
        // lists.
        ParsedClips.Clear();
        ParsedControllers.Clear();
    }

    /// <exception cref="ContentFormatException">The file is not a valid clip.</exception>
    public static AnimationClip ReadClip(string file, ReadOnlySpan<byte> json) => Copy(ParseClip(file, json));

    /// <summary>
    /// The clip's name and its faults both come from the file argument, which need not be the name
    /// the result is kept under; see ClipOf.
    /// </summary>
    private static AnimationClip ParseClip(string file, ReadOnlySpan<byte> json)
    {
        var fields = new JsonFields(file);
        // The document is disposed on return, so what is built from it must hold strings and
        // numbers, never a JsonElement.
        using var document = fields.Parse(json);
        return ReadClip(fields, document.RootElement, "$");
    }

    /// <summary>A clip of its own made from a parsed one: the same keys, frames that have looked up no sprite yet.</summary>
    private static AnimationClip Copy(AnimationClip parsed)
    {
        // Keys and events are immutable values, so copying the lists is enough for them. Frames
        // are objects that remember the sprite they found, so sharing them would carry one world's
        // sprite into another.
        var clip = new AnimationClip(parsed.Name, parsed.Length, parsed.Loop);
        clip.Position.AddRange(parsed.Position);
        clip.Scale.AddRange(parsed.Scale);
        clip.Rotation.AddRange(parsed.Rotation);
        clip.Color.AddRange(parsed.Color);
        foreach (var frame in parsed.Sprites)
        {
            // Only the time and the reference are carried over, which suffices because the parser
            // gives each frame a reference; a frame built from a sprite alone would come out
            // without a picture.
            clip.Sprites.Add(new SpriteFrame(frame.Time, null, frame.Reference));
        }

        clip.Events.AddRange(parsed.Events);
        return clip.Seal();
    }

    /// <summary>Reads a controller; <paramref name="sibling"/> reads its clip files by path relative to its folder (null when missing).</summary>
    /// <exception cref="ContentFormatException">The file, or a clip it names, is not valid.</exception>
    public static AnimationController ReadController(string file, ReadOnlySpan<byte> json, Func<string, byte[]?> sibling) =>
        ParsedControllers.Get(file, json, (name, bytes) => ParseController(name, bytes, sibling)).Make(sibling);

    /// <summary>
    /// A controller as read from its file: its states with the clip files they name, its transitions and parameters.
    /// Each load reads the clip files again (their kept bytes) and makes its own clips and controller.
    /// </summary>
    private sealed class ParsedController(
        string file,
        List<(string Name, string? ClipFile, string At, float Speed)> states,
        List<AnimationTransition> transitions,
        Dictionary<string, bool> bools,
        List<string> triggers,
        string? defaultState)
    {
        /// <summary>
        /// Builds new clips and a new controller on each call. It calls sibling every time, so it
        /// can still fail on a missing or broken clip file after the controller itself has parsed.
        /// </summary>
        public AnimationController Make(Func<string, byte[]?> sibling)
        {
            // Nothing is parsed with this one; it only words the faults with the controller's file
            // name.
            var fields = new JsonFields(file);
            // States naming the same clip file share one clip within this controller, but no clip
            // is shared between two calls.
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            var made = new List<ControllerState>(states.Count);
            foreach (var (name, clipFile, at, speed) in states)
            {
                AnimationClip? clip = null;
                // A state without a clip file skips the lookup and keeps null; otherwise a failed
                // lookup means this is the first state to name the file.
                if (clipFile is not null && !clips.TryGetValue(clipFile, out clip))
                {
                    clip = Copy(ClipOf(fields, clipFile, at, sibling));
                    clips[clipFile] = clip;
                }

                made.Add(new ControllerState(name, clip, speed));
            }

            try
            {
                // The controller keeps the dictionary it is given, so it gets a copy of the bools.
                // It copies the lists of states and transitions itself, though the transition
                // objects are shared by all controllers made from this parse.
                return new AnimationController(StripEnding(file, ControllerEnding), made, transitions, new Dictionary<string, bool>(bools, StringComparer.Ordinal), triggers, defaultState);
            }
            catch (ArgumentException e)
            {
                // The constructor reports bad input as an ArgumentException, whose message .NET
                // ends with " (Parameter 'states')" or the like. That tail is cut off, and the
                // rest becomes a format fault at the root, since the constructor does not know the
                // place in the file.
                throw fields.Fault("$", e.Message.Split(" (Parameter", 2)[0]);
            }
        }
    }

    /// <summary>The parsed clip a controller's state names, read from its file beside the controller.</summary>
    private static AnimationClip ClipOf(JsonFields fields, string clipFile, string at, Func<string, byte[]?> sibling)
    {
        // The place is that of the state naming the clip, for example $.states[0].clip, so the
        // fault points into the controller file.
        var bytes = sibling(clipFile) ?? throw fields.Fault(at + ".clip", $"clip file \"{clipFile}\" is missing");
        // The clip path is relative to the controller's folder, so two controllers may mean
        // different files by "walk.anim.json"; putting the controller's file in front keeps them
        // apart. The parse itself gets the plain path, so the clip is named "walk" and its faults
        // name the clip file.
        return ParsedClips.Get(fields.File + "\n" + clipFile, bytes, (_, json) => ParseClip(clipFile, json));
    }

    /// <summary>
    /// Parameters are read before transitions because a negated condition is checked against the
    /// bools. State names are not compared here: duplicates, unknown ends of a transition and an
    /// unknown default state are caught by the AnimationController constructor through Make.
    /// </summary>
    private static ParsedController ParseController(string file, ReadOnlySpan<byte> json, Func<string, byte[]?> sibling)
    {
        var fields = new JsonFields(file);
        using var document = fields.Parse(json);
        var root = document.RootElement;
        fields.Expect(root, JsonValueKind.Object, "$", "an object");
        fields.CheckKeys(root, "$", ControllerKeys);

        var bools = new Dictionary<string, bool>(StringComparer.Ordinal);
        var triggers = new List<string>();
        if (root.TryGetProperty("parameters", out var parameters))
        {
            fields.Expect(parameters, JsonValueKind.Object, "$.parameters", "an object");
            foreach (var p in parameters.EnumerateObject())
            {
                var at = JsonFields.Key("$.parameters", p.Name);
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.True or JsonValueKind.False:
                        // The value in the file is the bool's starting value, so false declares a
                        // parameter just as true does.
                        bools[p.Name] = p.Value.GetBoolean();
                        break;
                    case JsonValueKind.String when p.Value.GetString() == "trigger":
                        triggers.Add(p.Name);
                        break;
                    default:
                        throw fields.Fault(at, "a parameter is true or false (a bool and its starting value) or \"trigger\"");
                }
            }
        }

        // Clip files already checked in this parse, so that one named by several states is read
        // and checked only at the first.
        var clips = new HashSet<string>(StringComparer.Ordinal);
        var states = new List<(string Name, string? ClipFile, string At, float Speed)>();
        if (!root.TryGetProperty("states", out var stateList))
        {
            throw fields.Fault("$", "a controller needs \"states\"");
        }

        fields.Expect(stateList, JsonValueKind.Array, "$.states", "an array");
        var i = 0;
        foreach (var s in stateList.EnumerateArray())
        {
            var at = $"$.states[{i++}]";
            fields.Expect(s, JsonValueKind.Object, at, "an object");
            fields.CheckKeys(s, at, StateKeys);
            var name = fields.String(fields.Required(s, at, "name"), at + ".name");
            string? clipFile = null;
            if (s.TryGetProperty("clip", out var clipValue))
            {
                // Read here too, so that a bad clip is told at its place among the controller's faults.
                clipFile = fields.String(clipValue, at + ".clip");
                if (clips.Add(clipFile))
                {
                    // The result is dropped on purpose: the call is made for its faults, and Make
                    // asks for the clip again.
                    ClipOf(fields, clipFile, at, sibling);
                }
            }

            var speed = s.TryGetProperty("speed", out var speedValue) ? fields.Float(speedValue, at + ".speed") : 1f;
            states.Add((name, clipFile, at, speed));
        }

        var transitions = new List<AnimationTransition>();
        if (root.TryGetProperty("transitions", out var transitionList))
        {
            fields.Expect(transitionList, JsonValueKind.Array, "$.transitions", "an array");
            i = 0;
            foreach (var t in transitionList.EnumerateArray())
            {
                var at = $"$.transitions[{i++}]";
                fields.Expect(t, JsonValueKind.Object, at, "an object");
                fields.CheckKeys(t, at, TransitionKeys);
                // "from" is required even for a transition from any state, which has to say "any".
                var from = fields.String(fields.Required(t, at, "from"), at + ".from");
                var to = fields.String(fields.Required(t, at, "to"), at + ".to");
                var conditions = new List<AnimationCondition>();
                if (t.TryGetProperty("when", out var when))
                {
                    fields.Expect(when, JsonValueKind.Array, at + ".when", "an array");
                    var j = 0;
                    foreach (var c in when.EnumerateArray())
                    {
                        var cat = $"{at}.when[{j++}]";
                        var text = fields.String(c, cat);
                        // "!grounded" gives the parameter "grounded" with the value false, and
                        // "grounded" gives it with true. A lone "!" leaves an empty name and is
                        // refused below.
                        var negated = text.StartsWith('!');
                        var parameter = negated ? text[1..] : text;
                        if (parameter.Length == 0)
                        {
                            throw fields.Fault(cat, "empty parameter name");
                        }

                        // A trigger can only be asked to be set, so a negation needs a bool
                        // declared under "parameters". Without "!", an undeclared name is let
                        // through, and the controller takes it as a trigger.
                        if (negated && !bools.ContainsKey(parameter))
                        {
                            throw fields.Fault(cat, $"\"!{parameter}\" needs a bool parameter \"{parameter}\"");
                        }

                        conditions.Add(new AnimationCondition(parameter, !negated));
                    }
                }

                float? exitTime = t.TryGetProperty("exitTime", out var exit) ? fields.Float(exit, at + ".exitTime") : null;
                // A missing exit time is null and does not match this test; 0 is allowed.
                if (exitTime is < 0f)
                {
                    throw fields.Fault(at + ".exitTime", "an exit time is at least 0");
                }

                // With neither, nothing would hold the transition back and it would be taken at
                // once. An empty "when" array counts as no conditions.
                if (conditions.Count == 0 && exitTime is null)
                {
                    throw fields.Fault(at, "a transition needs conditions (\"when\") or an \"exitTime\"");
                }

                // Null is how a transition says it leaves any state. The comparison is exact, so
                // "Any" is taken as a state's name, and a state named "any" cannot be singled out
                // as a source.
                transitions.Add(new AnimationTransition(from == "any" ? null : from, to, conditions, exitTime));
            }
        }

        string? defaultState = root.TryGetProperty("defaultState", out var d) ? fields.String(d, "$.defaultState") : null;
        var parsed = new ParsedController(file, states, transitions, bools, triggers, defaultState);

        // Made once here, so that a controller the engine would refuse is refused before it is kept.
        parsed.Make(sibling);
        return parsed;
    }

    /// <summary>
    /// Curves are read in a fixed order, then sprites and events, so with several faults the one
    /// told is the first in that order, not the first in the file.
    /// </summary>
    private static AnimationClip ReadClip(JsonFields fields, JsonElement root, string path)
    {
        fields.Expect(root, JsonValueKind.Object, path, "an object");
        fields.CheckKeys(root, path, ClipKeys);
        // A clip without "loop" plays once.
        var loop = root.TryGetProperty("loop", out var loopValue) && fields.Bool(loopValue, path + ".loop");

        var position = Keys(fields, root, path, "position", v => fields.Vector(v.Value, v.At, 0f));
        var scale = Keys(fields, root, path, "scale", v => fields.Vector(v.Value, v.At, 0f));
        var rotation = Keys(fields, root, path, "rotation", v => fields.Float(v.Value, v.At));
        var color = Keys(fields, root, path, "color", v => fields.Colour(v.Value, v.At));

        var sprites = new List<SpriteFrame>();
        if (root.TryGetProperty("sprites", out var spriteList))
        {
            foreach (var (e, at) in Entries(fields, spriteList, path + ".sprites"))
            {
                fields.CheckKeys(e, at, SpriteKeyKeys);
                var time = Time(fields, e, at);
                var r = fields.Required(e, at, "sprite");
                fields.Expect(r, JsonValueKind.Object, at + ".sprite", "an object {\"asset\": ..., \"sprite\": ...}");
                fields.CheckKeys(r, at + ".sprite", SpriteReferenceKeys);
                var asset = fields.String(fields.Required(r, at + ".sprite", "asset"), at + ".sprite.asset");
                // Without "sprite" the reference names the asset as a whole; with it, the named
                // sprite inside that asset.
                AssetReference reference = r.TryGetProperty("sprite", out var part)
                    ? new AssetReference(asset, "sprite", fields.String(part, at + ".sprite.sprite"))
                    : new AssetReference(asset);
                // No sprite is looked up here, so a reference to a missing one does not fail the
                // load; it shows as a warning when the frame is first shown.
                sprites.Add(new SpriteFrame(time, null, reference));
            }
        }

        var events = new List<ClipEvent>();
        if (root.TryGetProperty("events", out var eventList))
        {
            foreach (var (e, at) in Entries(fields, eventList, path + ".events"))
            {
                fields.CheckKeys(e, at, EventKeys);
                var method = fields.String(fields.Required(e, at, "method"), at + ".method");
                if (method.Length == 0)
                {
                    throw fields.Fault(at + ".method", "empty method name");
                }

                events.Add(new ClipEvent(Time(fields, e, at), method));
            }
        }

        // The latest time in any list is the default length. Keys are still in file order here, so
        // all are compared: position keys at 0 and 0.5 with an event at 0.8 give 0.8, and a clip
        // with no keys gives 0.
        float last = 0f;
        foreach (var t in position.Select(k => k.Time).Concat(scale.Select(k => k.Time)).Concat(rotation.Select(k => k.Time))
            .Concat(color.Select(k => k.Time)).Concat(sprites.Select(k => k.Time)).Concat(events.Select(k => k.Time)))
        {
            last = Math.Max(last, t);
        }

        // A given length wins even when it is shorter than the last key; later keys are kept, not
        // cut.
        var length = root.TryGetProperty("length", out var lengthValue) ? fields.Float(lengthValue, path + ".length") : last;
        // Refused here because the AnimationClip constructor would throw an
        // ArgumentOutOfRangeException, which Decode does not catch.
        if (length < 0f)
        {
            throw fields.Fault(path + ".length", "a length is at least 0");
        }

        var clip = new AnimationClip(StripEnding(fields.File, ClipEnding), length, loop);
        clip.Position.AddRange(position);
        clip.Scale.AddRange(scale);
        clip.Rotation.AddRange(rotation);
        clip.Color.AddRange(color);
        clip.Sprites.AddRange(sprites);
        clip.Events.AddRange(events);
        // Sorting lets the file list keys in any order, which sampling depends on. Equal times
        // keep file order and make a jump: with two keys at 1, values run towards the first until
        // 1 and are the second's from 1 on.
        return clip.Seal();
    }

    /// <summary>
    /// Reads one curve; a missing key gives an empty list. The value reader gets the element
    /// together with its path, so its faults name the exact place.
    /// </summary>
    private static List<CurveKey<T>> Keys<T>(JsonFields fields, JsonElement root, string path, string key, Func<(JsonElement Value, string At), T> value)
    {
        var keys = new List<CurveKey<T>>();
        if (root.TryGetProperty(key, out var list))
        {
            foreach (var (e, at) in Entries(fields, list, path + "." + key))
            {
                fields.CheckKeys(e, at, KeyKeys);
                keys.Add(new CurveKey<T>(Time(fields, e, at), value((fields.Required(e, at, "value"), at + ".value"))));
            }
        }

        return keys;
    }

    /// <summary>
    /// Runs lazily: the array and each entry are checked only as the caller's loop reaches them, so
    /// it must be enumerated while the document is still open.
    /// </summary>
    private static IEnumerable<(JsonElement Entry, string At)> Entries(JsonFields fields, JsonElement list, string path)
    {
        fields.Expect(list, JsonValueKind.Array, path, "an array");
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            fields.Expect(e, JsonValueKind.Object, at, "an object");
            yield return (e, at);
        }
    }

    /// <summary>
    /// Keeping times at 0 or more also keeps the length derived from them valid.
    /// </summary>
    private static float Time(JsonFields fields, JsonElement e, string at)
    {
        var t = fields.Float(fields.Required(e, at, "time"), at + ".time");
        return t < 0f ? throw fields.Fault(at + ".time", "a time is at least 0") : t;
    }

    /// <summary>
    /// The reading comes in as a function so that it runs inside the try. Only format faults become
    /// a log entry and null; other exceptions pass through to the caller.
    /// </summary>
    private static object? Decode(string name, Func<object> read)
    {
        try
        {
            return read();
        }
        catch (ContentFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Ignores case and keeps any folder, so "hero/Walk.ANIM.json" gives "hero/Walk"; a name
    /// without the ending is returned whole.
    /// </summary>
    private static string StripEnding(string file, string ending) =>
        file.EndsWith(ending, StringComparison.OrdinalIgnoreCase) ? file[..^ending.Length] : file;
}
