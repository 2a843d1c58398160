/*
 * Tests scene switching through the scene manager, both at once and spread over frames, together
 * with the overlay that shows its progress. The constructor registers two small scenes and
 * subscribes to the load event, so progress and call-backs land in one journal whose order can be
 * compared. A load started by a test moves on only as the host steps frames. The overlay is
 * checked through its state and through the text in the last drawn frame.
 */
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Scene;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class SceneMgrTests : HostTest
{
    /// <summary>
    /// Holds progress events and call-backs in the order they happen. xUnit makes a new instance of
    /// the class for each test, so it starts empty.
    /// </summary>
    private readonly List<string> journal = [];

    public SceneMgrTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
        Runtime.Assets.AddResource("Scenes/开始场景", new Template(new TemplateNode("开始场景").Child(new TemplateNode("StartCanvas"))));
        Runtime.Assets.AddResource("Scenes/游戏场景", new Template(new TemplateNode("游戏场景").Child(new TemplateNode("Battlefield"))));
        // Progress is rounded to two places, so that small floating-point differences do not show
        // in the compared text.
        EventCenter.Instance.AddEventListener<float>(E_EventType.E_SceneLoadChange, p => journal.Add("progress " + MathF.Round(p, 2)));
    }

    private static SceneMgr Scenes => SceneMgr.Instance;

    [Fact]
    public void Boot_enters_the_start_scene_as_number_zero()
    {
        GameStart.Boot(Host.Folders);

        Assert.Equal(0, Scenes.NowSceneIndex);
        Assert.NotNull(Runtime.World.Find("StartCanvas"));
    }

    [Fact]
    public void A_load_done_in_its_first_step_raises_one_event_with_1_and_calls_back_once()
    {
        // With no frames to wait, the load is complete when first looked at, so no values below 1
        // are raised.
        Runtime.Scenes.AsyncLoadFrames = 0;

        Scenes.LoadSceneAsyn("游戏场景", () => journal.Add("called back in " + Scenes.NowSceneIndex));
        Host.Step(3);

        Assert.Equal(["progress 1", "called back in 1"], journal);
    }

    [Fact]
    public void A_longer_load_raises_its_progress_every_frame_then_1_before_the_callback_in_the_new_scene()
    {
        var old = Runtime.World.Create("old");

        // The text is built when the call-back runs, so it records the world at that moment: the
        // new scene's object is there and the old one is already destroyed.
        Scenes.LoadSceneAsyn("游戏场景", () => journal.Add($"called back, battlefield {Runtime.World.Find("Battlefield") is not null}, old gone {old.IsDestroyed}"));
        Host.Step(6);

        // Six steps cover the whole load: four frames of partial progress up to 0.9, then 1 and
        // the call-back together at the end.
        Assert.Equal(
            ["progress 0", "progress 0.3", "progress 0.6", "progress 0.9", "progress 1", "called back, battlefield True, old gone True"],
            journal);
        Assert.Equal(1, Scenes.NowSceneIndex);
    }

    [Fact]
    public void A_second_load_during_a_switch_runs_alongside_and_each_calls_its_own_callback()
    {
        Scenes.LoadSceneAsyn("游戏场景", () => journal.Add("first done"));
        Host.Step();
        // Asked for one frame into the first load. Both run to their end in the order they were
        // started, so the later one decides the final scene, number 0.
        Scenes.LoadSceneAsyn("开始场景", () => journal.Add("second done"));
        Host.Step(8);

        Assert.Equal(1, journal.Count(l => l == "first done"));
        Assert.Equal(1, journal.Count(l => l == "second done"));
        Assert.True(journal.IndexOf("first done") < journal.IndexOf("second done"));
        Assert.Equal(0, Scenes.NowSceneIndex);
        AssertNoErrors();
    }

    [Fact]
    public void An_unknown_scene_gives_no_event_no_callback_and_an_error()
    {
        // The delayed and the immediate form are both given the unknown name, and each must log
        // its own error, hence the count of 2.
        Scenes.LoadSceneAsyn("无此场景", () => journal.Add("called back"));
        Scenes.LoadScene("无此场景", () => journal.Add("called back"));
        Host.Step(5);

        Assert.Empty(journal);
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("无此场景", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadScene_switches_at_once_and_calls_back_in_the_new_scene()
    {
        // Starts at -1, which is no scene's number, so a call-back that did not run cannot pass
        // for one that did.
        var indexAtCallback = -1;

        Scenes.LoadScene("游戏场景", () => indexAtCallback = Scenes.NowSceneIndex);

        Assert.Equal(1, indexAtCallback);
        // An immediate switch raises no progress events.
        Assert.Empty(journal);
    }

    [Fact]
    public void The_overlay_state_follows_the_progress_only_while_switched_on()
    {
        var overlay = Runtime.World.Create("LoadingOverlay");
        // The overlay must outlive the switch it reports on; otherwise it would go with the old
        // scene before hearing the final 1.
        overlay.KeepAcrossScenes();
        var progress = overlay.AddComponent<SceneLoadProgress>();
        var heard = new List<float>();
        progress.Changed += heard.Add;

        Scenes.LoadSceneAsyn("游戏场景");
        Host.Step(2);
        Assert.True(progress.IsLoading);
        Host.Step(4);

        Assert.False(progress.IsLoading);
        Assert.Equal(1f, progress.Progress);
        // Five changes match the values 0, 0.3, 0.6, 0.9 and 1. The count staying at 5 after the
        // second load shows that a switched-off overlay no longer listens.
        Assert.Equal(5, heard.Count);

        overlay.SetActive(false);
        Scenes.LoadSceneAsyn("开始场景");
        Host.Step(6);
        Assert.Equal(5, heard.Count);
    }

    [Fact]
    public void The_overlay_draws_its_bar_and_percentage_only_while_a_scene_loads()
    {
        var overlay = Runtime.World.Create("LoadingOverlay");
        overlay.KeepAcrossScenes();
        overlay.AddComponent<SceneLoadProgress>();

        Scenes.LoadSceneAsyn("游戏场景");
        Host.Step(2);
        var texts = Texts();
        // Matches only the start and the percent sign, so the test does not depend on how far two
        // frames have brought the load.
        Assert.Contains(texts, t => t.StartsWith("加载中… ", StringComparison.Ordinal) && t.EndsWith('%'));

        Host.Step(6);
        Assert.DoesNotContain(Texts(), t => t.StartsWith("加载中", StringComparison.Ordinal));
    }

    public static TheoryData<string> FailingLoads() => ["a scene whose objects cannot be made", "a scene without a file"];

    [Theory]
    [MemberData(nameof(FailingLoads))]
    public void A_load_that_fails_ends_the_bar_and_says_so_instead_of_waiting_at_90_percent(string load)
    {
        var scene = "游戏场景";
        // The two cases fail at different points. In the first the template exists but throws
        // while its objects are made. In the second the name is added to the build list, so the
        // load is accepted, but no template can be found for it.
        if (load == "a scene whose objects cannot be made")
        {
            Runtime.Assets.AddResource("Scenes/游戏场景", new Template(new TemplateNode("游戏场景")
                .Child(new TemplateNode("Battlefield").With<Maodie.Engine.Scene.Component>(_ => throw new InvalidOperationException("broken field")))));
        }
        else
        {
            scene = "无此场景";
            Runtime.Scenes.SetBuildList([.. Runtime.Scenes.BuildList, scene]);
        }

        var overlay = Runtime.World.Create("LoadingOverlay");
        overlay.KeepAcrossScenes();
        var progress = overlay.AddComponent<SceneLoadProgress>();

        Scenes.LoadSceneAsyn(scene, () => journal.Add("called back"));

        // Swept in frames of a sixtieth of a second: the bar ends in the frame the load fails, and stays ended.
        var sawFailure = false;
        // Sixty frames make one second. A bar at 90% is allowed up to frame 10, since a load
        // passes through that value before it can fail, but after that it would mean the bar is
        // stuck.
        for (var frame = 0; frame < 60; frame++)
        {
            Host.Advance(1 / 60.0);
            sawFailure |= Texts().Contains("场景“" + scene + "”加载失败，详情见日志");
            Assert.DoesNotContain(Texts(), t => t == "加载中… 90%" && frame > 10);
        }

        Assert.True(sawFailure);
        Assert.False(progress.IsLoading);
        Assert.DoesNotContain("called back", journal);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Scene \"" + scene + "\" ", StringComparison.Ordinal));

        // The message goes after a few seconds, and the next load starts a fresh bar.
        Host.Advance(SceneLoadProgress.FailureSeconds);
        // Once its display time has passed, the failure must be cleared from both the state and
        // the screen. The load that follows shows that an earlier failure does not block a new
        // one.
        Assert.Null(progress.Failure);
        Assert.DoesNotContain(Texts(), t => t.Contains("加载失败", StringComparison.Ordinal));
        Runtime.Assets.AddResource("Scenes/开始场景", new Template(new TemplateNode("开始场景").Child(new TemplateNode("StartCanvas"))));
        Scenes.LoadSceneAsyn("开始场景");
        Host.Step(2);
        Assert.True(progress.IsLoading);
    }

    /// <summary>
    /// Collects the texts of the last drawn frame and skips draw commands without one. It depends
    /// on the draw list switched on in the constructor and on a frame having run since the change
    /// under test.
    /// </summary>
    private List<string> Texts()
    {
        var found = new List<string>();
        foreach (var c in Host.LastDrawList.Commands)
        {
            if (c.Text is { } text)
            {
                found.Add(text);
            }
        }

        return found;
    }
}
