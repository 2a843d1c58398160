/*
 * Checks what comes out of animation clip and controller files given as JSON text, and how broken
 * ones are refused. The two good texts belong together: the controller names Attack.anim.json, and
 * Sibling hands back the clip text under that name, so one test runs both readers. AnimationJson
 * throws a ContentFormatException that says where the fault is, while the decoders found through
 * AssetDecoders log the fault and return null, so the two ways of failing are tested apart.
 */
using System.Numerics;
using System.Text;
using Maodie.Engine.Animation;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Tests.Animation;

/// <summary>Clip and controller files.</summary>
public sealed class AnimationJsonTests : EngineTest
{
    /// <summary>
    /// The rotation keys stand out of time order and there is no "length", so the reader has to
    /// sort and to work the length out. The latest key is at 0.5 s, after the event at 0.3 s, which
    /// makes the length 0.5.
    /// </summary>
    private const string AttackClip = """
        {
          "loop": false,
          "position": [ { "time": 0, "value": [0, 0] }, { "time": 0.5, "value": [1, 2, 3] } ],
          "scale": [ { "time": 0, "value": [1, 1, 1] } ],
          "rotation": [ { "time": 0.2, "value": 90 }, { "time": 0, "value": 0 } ],
          "color": [ { "time": 0, "value": "#FF000080" }, { "time": 0.5, "value": [0, 1, 0] } ],
          "sprites": [ { "time": 0, "sprite": { "asset": "图片/猫", "sprite": "猫1" } } ],
          "events": [ { "time": 0.3, "method": "LaunchBasketball" } ],
          // comments and trailing commas are allowed
        }
        """;

    /// <summary>
    /// Attack is listed before Idle, so only "defaultState" can make Idle the start. Idle has no
    /// clip, and the second transition mixes "any", a negated bool and a trigger.
    /// </summary>
    private const string FighterController = """
        {
          "defaultState": "Idle",
          "parameters": { "Atk": "trigger", "Walk": false },
          "states": [
            { "name": "Attack", "clip": "Attack.anim.json", "speed": 2 },
            { "name": "Idle" }
          ],
          "transitions": [
            { "from": "Idle", "to": "Attack", "when": ["Atk"] },
            { "from": "any", "to": "Idle", "when": ["!Walk", "Atk"] },
            { "from": "Attack", "to": "Idle", "exitTime": 1 }
          ]
        }
        """;

    /// <summary>
    /// The name is the path without ".anim.json". The alpha byte 80 is hexadecimal, 128 in decimal,
    /// hence 128 / 255. The names that are not ASCII also put the UTF-8 decoding to use.
    /// </summary>
    [Fact]
    public void A_clip_file_gives_its_keys_in_time_order_and_its_length_from_the_last_key()
    {
        var clip = AnimationJson.ReadClip("动画/Attack.anim.json", Encoding.UTF8.GetBytes(AttackClip));

        Assert.Equal("动画/Attack", clip.Name);
        Assert.False(clip.Loop);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(new Vector3(1f, 2f, 3f), clip.Position[1].Value);
        Assert.Equal([0f, 0.2f], clip.Rotation.Select(k => k.Time));
        Assert.Equal(new Rgba(1f, 0f, 0f, 128 / 255f), clip.Color[0].Value);
        Assert.Equal(new AssetReference("图片/猫", "sprite", "猫1"), clip.Sprites[0].Reference);
        Assert.Equal(new ClipEvent(0.3f, "LaunchBasketball"), Assert.Single(clip.Events));
    }

    [Fact]
    public void A_controller_file_reads_its_clips_beside_it()
    {
        // The key has to be spelled as "clip" is in the controller text, since Sibling looks paths
        // up as they come; the controller's own path has no folder here.
        var files = new Dictionary<string, string> { ["Attack.anim.json"] = AttackClip };
        var controller = AnimationJson.ReadController("fighter.controller.json", Encoding.UTF8.GetBytes(FighterController), Sibling(files));

        Assert.Equal("Idle", controller.DefaultState?.Name);
        Assert.Equal(2f, controller.FindState("Attack")!.Speed);
        Assert.Equal(0.5f, controller.FindState("Attack")!.Clip!.Length);
        Assert.Null(controller.FindState("Idle")!.Clip);
        Assert.Contains("Atk", controller.Triggers);
        Assert.False(controller.Bools["Walk"]);
        // "any" is read as a null From, and "!Walk" as a condition that wants Walk to be false.
        // The conditions keep the order of the file.
        var any = controller.Transitions[1];
        Assert.Null(any.From);
        Assert.Equal([new AnimationCondition("Walk", false), new AnimationCondition("Atk")], any.Conditions);
        Assert.Equal(1f, controller.Transitions[2].ExitTime);
    }

    [Fact]
    public void Both_file_kinds_have_registered_decoders_that_log_a_broken_file_and_give_nothing()
    {
        var decode = AssetDecoders.For("x/broken.anim.json");
        Assert.NotNull(decode);
        Assert.NotNull(AssetDecoders.For("x/a.controller.json"));

        // "loop" wants a bool and gets a number. The same fault would make ReadClip throw; through
        // the decoder it must end as null and one logged error that holds the path and the place.
        Assert.Null(decode("x/broken.anim.json", Encoding.UTF8.GetBytes("{ \"loop\": 1 }"), _ => null));
        Assert.Contains(Logs.Errors, e => e.Contains("x/broken.anim.json: $.loop", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case pairs a file having one fault with a part of the message it must give, mostly the
    /// path to the bad value. 1e39 is a valid JSON number but lies beyond the largest float, about
    /// 3.4e38, so it is refused instead of becoming infinity.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": -1 }", "$.length")]
    [InlineData("{ \"speed\": 1 }", "$.speed: unknown key 'speed'")]
    [InlineData("{ \"position\": [ { \"time\": 0, \"value\": [1] } ] }", "$.position[0].value")]
    [InlineData("{ \"events\": [ { \"time\": -0.1, \"method\": \"A\" } ] }", "$.events[0].time")]
    [InlineData("{ \"events\": [ { \"time\": 0 } ] }", "missing \"method\"")]
    [InlineData("{ \"color\": [ { \"time\": 0, \"value\": \"red\" } ] }", "'red' is not a colour")]
    [InlineData("[1, 2", "not valid JSON")]
    [InlineData("{ \"loop\": true, \"loop\": false }", "$.loop: the key appears twice")]
    [InlineData("{ \"rotation\": [ { \"time\": 0, \"value\": 1e39 } ] }", "$.rotation[0].value: 1e39 is out of range")]
    public void A_broken_clip_is_refused_with_the_place_of_the_fault(string json, string expected)
    {
        // Throws accepts this exact type only, so a raw JSON parser exception escaping from "[1,
        // 2" would fail the test.
        var e = Assert.Throws<ContentFormatException>(() => AnimationJson.ReadClip("bad.anim.json", Encoding.UTF8.GetBytes(json)));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("bad.anim.json: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name that is not declared under "parameters" counts as a trigger, which is why "!x" is
    /// refused: only a bool can be asked to be false. A transition with neither conditions nor an
    /// exit time is refused too.
    /// </summary>
    [Theory]
    [InlineData("{ \"transitions\": [] }", "needs \"states\"")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": \"gone.anim.json\" } ] }", "\"gone.anim.json\" is missing")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "two states named")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"B\", \"when\": [\"x\"] } ] }", "names a state it does not have")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"A\" } ] }", "needs conditions")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"when\": [\"!x\"] } ] }", "needs a bool parameter")]
    [InlineData("{ \"parameters\": { \"x\": 3 }, \"states\": [] }", "$.parameters.x")]
    [InlineData("{ \"defaultState\": \"B\", \"states\": [ { \"name\": \"A\" } ] }", "no default state")]
    public void A_broken_controller_is_refused_with_the_place_of_the_fault(string json, string expected)
    {
        // The lookup finds no file at all, which only matters to the case that names a clip.
        var e = Assert.Throws<ContentFormatException>(() => AnimationJson.ReadController("bad.controller.json", Encoding.UTF8.GetBytes(json), _ => null));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the folder of the controller: a path that is not in the dictionary gives null,
    /// which the reader takes as a missing file.
    /// </summary>
    private static Func<string, byte[]?> Sibling(Dictionary<string, string> files) =>
        path => files.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
}
