/*
 * Exercises the host's scene loader, both in one call and spread over frames, against two
 * templates that the constructor registers under "Scenes/" plus the scene name. A template's root
 * stands for the scene itself: it does not appear in the world, and its children become the root
 * objects there. Marker components, set up by the template callbacks, report creation into a list
 * held by the test. Refusals and failed builds are read from return values, the work object and
 * the logged errors.
 */
using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Scenes;

/// <summary>Loading scenes from their templates, at once and over frames.</summary>
public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// Filled from Marker's created hook, so its order is the order of creation. xUnit makes a new
    /// instance of the class for each test, so it starts empty.
    /// </summary>
    private readonly List<string> created = [];

    public SceneLoadingTests()
    {
        // The position in this list becomes the scene's index. Being listed is not enough to load:
        // a listed name without a resource under "Scenes/" is refused too.
        Host.Scenes.SetBuildList(["开始场景", "游戏场景"]);
        Host.Assets.AddResource("Scenes/开始场景", SceneTemplate("开始场景", "StartMenu", "Camera"));
        Host.Assets.AddResource("Scenes/游戏场景", SceneTemplate("游戏场景", "Battlefield", "Camera"));
    }

    [Fact]
    public void Build_list_numbers_scenes_in_order_and_unknown_ones_are_minus_one()
    {
        Assert.Equal(0, Host.Scenes.IndexOf("开始场景"));
        Assert.Equal(1, Host.Scenes.IndexOf("游戏场景"));
        Assert.Equal(-1, Host.Scenes.IndexOf("无此场景"));
        Assert.True(Host.Scenes.CanLoad("游戏场景"));
        Assert.False(Host.Scenes.CanLoad("无此场景"));
    }

    [Fact]
    public void Load_makes_the_template_roots_children_the_scene_roots_and_keeps_survivors()
    {
        var kept = World.Create("kept");
        kept.KeepAcrossScenes();
        var old = World.Create("old");

        Assert.True(Host.Scenes.Load("游戏场景"));

        Assert.Equal("游戏场景", World.SceneName);
        Assert.Equal(1, World.SceneIndex);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The survivor comes first, then the template's children in template order.
        Assert.Equal(["kept", "Battlefield", "Camera"], World.Roots.Select(r => r.Name));
        var field = World.Find("Battlefield")!;
        Assert.Null(field.Parent);
        Assert.Equal(new Vector3(1, 2, 0), field.Position);
        Assert.Equal("Lane", field.GetChild(0).Name);
        // Target was resolved during the build, while Lane still sat below the template root; it
        // must point to the same live object after its parent has become a scene root.
        Assert.Same(field.GetChild(0), field.GetComponent<Marker>()!.Target);
        // Lane is missing here because its node carries no Marker.
        Assert.Equal(["Battlefield", "Camera"], created);
        Assert.DoesNotContain(World.AllObjects, o => o.Name == "游戏场景");
        AssertNoErrors();
    }

    [Fact]
    public void Load_async_prepares_over_frames_then_switches_at_the_start_of_a_frame()
    {
        var old = World.Create("old");
        var work = Host.Scenes.LoadAsync("游戏场景")!;
        var seen = new List<(float Progress, bool Done, string Scene)>();
        // Each pass samples before it steps, so the four samples show the state ahead of steps one
        // to four. Three steps bring the progress to 0.9, and the fourth makes the switch and sets
        // it to 1.
        for (var i = 0; i < 4; i++)
        {
            seen.Add((work.Progress, work.IsDone, World.SceneName));
            Host.Step();
        }

        Assert.All(seen, s => Assert.False(s.Done));
        Assert.All(seen, s => Assert.Equal("", s.Scene));
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f], seen.Select(s => MathF.Round(s.Progress, 4)));
        Assert.True(work.IsDone);
        Assert.True(work.Succeeded);
        Assert.Equal(1f, work.Progress);
        Assert.Equal("游戏场景", World.SceneName);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(World.Find("Battlefield"));
    }

    [Fact]
    public void Load_async_with_no_preparation_frames_switches_inside_the_call()
    {
        Host.Scenes.AsyncLoadFrames = 0;

        // No Host.Step follows: with zero frames the work is already done when the call returns.
        var work = Host.Scenes.LoadAsync("开始场景")!;

        Assert.True(work.IsDone);
        Assert.Equal(0, World.SceneIndex);
        Assert.NotNull(World.Find("StartMenu"));
    }

    [Theory]
    [InlineData("无此场景", "Scene \"无此场景\" cannot be loaded: it is not in the build list.")]
    [InlineData("空场景", "Scene \"空场景\" cannot be loaded: it has no scene file.")]
    public void A_scene_that_cannot_be_loaded_is_refused_and_the_current_scene_stays(string name, string error)
    {
        // The third scene is listed but has no resource, so the two rows reach different refusals.
        Host.Scenes.SetBuildList(["开始场景", "游戏场景", "空场景"]);
        Host.Scenes.Load("开始场景");
        var menu = World.Find("StartMenu")!;

        Assert.False(Host.Scenes.Load(name));
        // A refusal gives null and not a failed work object, so callers must check for null before
        // they wait.
        Assert.Null(Host.Scenes.LoadAsync(name));
        Host.Step(5);

        // Load and LoadAsync each log the same text, hence two entries.
        Assert.Equal([error, error], Logs.Errors);
        Assert.Equal("开始场景", World.SceneName);
        Assert.False(menu.IsDestroyed);
    }

    [Fact]
    public void A_scene_whose_build_fails_is_logged_and_reported_as_not_succeeded()
    {
        var broken = new TemplateNode("坏场景").Child(new TemplateNode("Broken").With<Marker>((_, _) => throw new InvalidOperationException("bad field")));
        Host.Assets.AddResource("Scenes/游戏场景", new Template(broken));

        var work = Host.Scenes.LoadAsync("游戏场景")!;
        // IsDone turns true even when the build throws, so waiting for it does not tell success;
        // Succeeded does.
        Host.RunUntil(() => work.IsDone, 10);

        Assert.False(work.Succeeded);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Scene \"游戏场景\" could not be built: bad field", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the first child gets a position and a Lane below it. The path given to Resolve starts
    /// beneath the template root, so it is "Battlefield/Lane" without the scene name.
    /// </summary>
    private Template SceneTemplate(string name, string first, string second)
    {
        var firstNode = new TemplateNode(first) { LocalPosition = new Vector3(1, 2, 0) }
            .Child(new TemplateNode("Lane"))
            .With<Marker>((m, ctx) =>
            {
                m.Target = ctx.Resolve(first + "/Lane");
                m.Created = created;
            });
        var secondNode = new TemplateNode(second).With<Marker>(m => m.Created = created);
        return new Template(new TemplateNode(name).Child(firstNode).Child(secondNode));
    }

    /// <summary>Records its creation and holds a reference set by the template.</summary>
    private sealed class Marker : Component
    {
        public SceneObject? Target { get; set; }

        public List<string>? Created { get; set; }

        /// <summary>
        /// The template callback must have set Created before this hook runs; with a null list
        /// nothing is recorded.
        /// </summary>
        protected override void OnCreated() => Created?.Add(Owner.Name);
    }
}
