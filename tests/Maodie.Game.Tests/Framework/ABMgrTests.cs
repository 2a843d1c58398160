/*
 * Packs a small content tree into bundle files in a temporary folder and checks how ABMgr loads,
 * shares and unloads them. The constructor points the host at that folder and packs before a test
 * first asks for the manager. Tests then request assets directly, or through ABResMgr or PoolMgr,
 * and watch three things: abDic for the state of each bundle, FileLoads for disk reads, and the
 * captured logs for failures. Asynchronous requests are answered while frames run, so those tests
 * step the host until the callback has fired.
 */
using Maodie.Engine;
using Maodie.Engine.Content;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.Pool;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class ABMgrTests : HostTest
{
    /// <summary>
    /// The content must be written before Pack, which turns the folder into bundles. The dependency
    /// file gives two chains the tests rely on: "maodie" needs "effect", and "ui" needs "uiitem".
    /// </summary>
    public ABMgrTests()
    {
        Content = Path.Combine(TempFolder, "content");
        Shipped = Path.Combine(TempFolder, "shipped");
        Host.Folders = new DataFolders(Shipped, TempFolder, Path.Combine(TempFolder, "config"));
        Write("maodie/篮球耄耋.template.json", """{ "components": [ { "kind": "PoolObj", "fields": { "maxNum": 4 } } ], "children": [ { "name": "血条父物体" } ] }""");
        Write("effect/死亡特效.template.json", "{}");
        Write("ui/StartPanel.template.json", "{}");
        Write("uiitem/LevelItem.template.json", "{}");
        Write(BundlePacker.DependenciesFile, """{ "maodie": ["effect"], "ui": ["uiitem"] }""");
        BundlePacker.Pack(Content, BundleFolderPath);
    }

    private string Content { get; }

    private string Shipped { get; }

    private string BundleFolderPath => Path.Combine(Shipped, BundleFolder.FolderName);

    private static ABMgr AB => ABMgr.Instance;

    /// <summary>
    /// A running total, so tests either expect an exact number from a fresh start or compare with a
    /// value read earlier.
    /// </summary>
    private static int FileLoads => Runtime.Bundles.FileLoads;

    /// <summary>
    /// Replaces an existing file. After the constructor, a change reaches the bundles only when
    /// Pack is run again.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // ---------------- synchronous loads ----------------

    [Fact]
    public void A_unit_template_comes_back_as_a_new_object_each_time_with_its_dependencies_loaded()
    {
        // Asking for a SceneObject creates an object from the template, whereas asking for a
        // Template returns the shared template itself.
        var first = AB.LoadRes<SceneObject>("maodie", "篮球耄耋");
        var second = AB.LoadRes<SceneObject>("maodie", "篮球耄耋");

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Equal("篮球耄耋", first.Name);
        Assert.Equal(4, first.GetComponent<PoolObj>()!.maxNum);
        Assert.NotNull(AB.manifest);
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(["effect", "maodie"], AB.abDic.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, FileLoads); // the main bundle, the dependency, the bundle; none again the second time
        AssertNoErrors();
    }

    [Fact]
    public void A_broken_unit_asked_for_every_frame_is_told_once_in_the_log_file_then_counted()
    {
        // The escape is half of a surrogate pair, so it is valid JSON syntax but not valid text.
        // The bundles must be packed again to include the new unit.
        Write("maodie/坏耄耋.template.json", """{ "tag": "\ud800", "components": [ { "kind": "PoolObj" } ] }""");
        BundlePacker.Pack(Content, BundleFolderPath);
        var log = Path.Combine(TempFolder, "maodie.log");
        Engine.Diagnostics.Log.OpenFile(log);
        try
        {
            // A wave asking for the unit every frame, for a minute of play.
            for (var frame = 0; frame < 3600; frame++)
            {
                Assert.Null(PoolMgr.Instance.GetObj("maodie", "坏耄耋"));
                Host.Step();
            }
        }
        finally
        {
            // Closed in a finally block so that a failed assertion doesn't leave the log file
            // open, and before the lines are read back.
            Engine.Diagnostics.Log.CloseFile();
        }

        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.Contains("坏耄耋.template.json: $.tag: not valid text", StringComparison.Ordinal));
        // 3600 failures must shrink to a handful of lines in the file, while the capture in Logs
        // still holds one error for each.
        Assert.InRange(lines.Length, 3, 16);
        Assert.Contains(lines, l => l.StartsWith("[error] (3600 times in all) ", StringComparison.Ordinal));
        Assert.True(Logs.Errors.Count() >= 3600, "a capture still hears every failure");
    }

    [Fact]
    public void The_pool_makes_its_objects_from_bundle_files()
    {
        var obj = PoolMgr.Instance.GetObj("maodie", "篮球耄耋");

        // The pool names the object by bundle name plus asset name, which is also its key in
        // poolDic. The limit of 4 comes from the PoolObj component in the template written by the
        // constructor.
        Assert.Equal("maodie篮球耄耋", obj!.Name);
        Assert.Equal(4, PoolMgr.Instance.poolDic["maodie篮球耄耋"].maxNum);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("nobundle", "篮球耄耋", "\"nobundle\"")]
    [InlineData("maodie", "没有", "\"没有\"")]
    public void A_missing_bundle_or_asset_gives_nothing_and_is_logged_by_name(string abName, string resName, string named)
    {
        Assert.Null(AB.LoadRes<SceneObject>(abName, resName));

        Assert.Contains(Logs.Errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_bundle_file_gives_nothing_and_the_game_goes_on()
    {
        File.WriteAllText(Path.Combine(BundleFolderPath, "effect.bundle"), "broken");
        // The marker text tells a callback that delivered null from one that has not run yet.
        object? answer = "not called";

        // "effect" is a dependency of "maodie", so this shows that a broken dependency doesn't
        // stop the bundle that needs it.
        Assert.NotNull(AB.LoadRes<SceneObject>("maodie", "篮球耄耋"));
        AB.LoadResAsync<Template>("effect", "死亡特效", t => answer = t);
        Assert.True(Host.RunUntil(() => answer is not "not called"));

        Assert.Null(answer);
        Assert.Contains(Logs.Errors, e => e.Contains("effect.bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_main_bundle_bundles_still_load_without_dependencies_after_one_warning()
    {
        // The main bundle holds the dependency lists. Without it "effect" is not loaded along with
        // "maodie", and the second request must not warn again.
        File.Delete(Path.Combine(BundleFolderPath, BundleFolder.MainBundleName + BundleFolder.FileEnding));

        Assert.NotNull(AB.LoadRes<SceneObject>("maodie", "篮球耄耋"));
        Assert.NotNull(AB.LoadRes<SceneObject>("maodie", "篮球耄耋"));

        Assert.Single(Logs.Warnings);
        Assert.Equal(["maodie"], AB.abDic.Keys);
        AssertNoErrors();
    }

    // ---------------- asynchronous loads ----------------

    [Fact]
    public void A_panel_template_is_delivered_as_the_template_itself()
    {
        Template? panel = null;
        var objects = 0;
        // Touching the manager first means that any objects made with it are already in the count,
        // so the later comparison sees just what the request adds.
        _ = AB;
        objects = Runtime.World.ObjectCount;

        ABResMgr.Instance.LoadResAsync<Template>("ui", "StartPanel", t => panel = t);
        Assert.True(Host.RunUntil(() => panel is not null));

        Assert.Equal("StartPanel", panel!.Root.Name);
        Assert.Equal(objects, Runtime.World.ObjectCount);
        Assert.NotNull(AB.abDic["uiitem"]);
        AssertNoErrors();
    }

    [Fact]
    public void Two_requests_for_one_unloaded_bundle_share_one_file_load()
    {
        var answers = new List<string>();

        AB.LoadResAsync<Template>("ui", "StartPanel", t => answers.Add("first " + t?.Root.Name));
        // Both requests start before a frame runs, one through each overload. Three file loads
        // means the main bundle, "uiitem" and "ui", each read once.
        AB.LoadResAsync("ui", "StartPanel", typeof(Template), t => answers.Add("second " + ((Template?)t)?.Root.Name));
        Assert.True(Host.RunUntil(() => answers.Count == 2));

        Assert.Equal(["first StartPanel", "second StartPanel"], answers.Order(StringComparer.Ordinal));
        Assert.Equal(3, FileLoads);
    }

    [Fact]
    public void A_request_into_a_loaded_bundle_reads_no_bundle_file_and_an_immediate_one_answers_before_returning()
    {
        Assert.NotNull(AB.LoadRes<Template>("ui", "StartPanel"));
        var loads = FileLoads;
        object? answer = null;
        Template? later = null;

        AB.LoadResAsync("ui", "StartPanel", a => answer = a, isSync: true);
        // Taken before the second request and before any frame, so it proves that the immediate
        // callback ran inside the call.
        var answeredAtOnce = answer is not null;
        AB.LoadResAsync<Template>("ui", "StartPanel", t => later = t);
        Assert.True(Host.RunUntil(() => later is not null));

        Assert.True(answeredAtOnce);
        Assert.IsType<Template>(answer);
        // Both ways of loading hand out the same template object, so a caller that changes it
        // changes it for others too.
        Assert.Same(answer, later);
        Assert.Equal(loads, FileLoads);
    }

    [Fact]
    public void A_failed_asynchronous_bundle_load_answers_every_waiting_request_with_nothing_and_a_later_request_tries_again()
    {
        var bundleFile = Path.Combine(BundleFolderPath, "ui.bundle");
        var hidden = bundleFile + ".hidden";
        // The file is moved aside and not deleted, so it can be put back for the later request.
        File.Move(bundleFile, hidden);
        var answers = new List<Template?>();

        AB.LoadResAsync<Template>("ui", "StartPanel", answers.Add);
        AB.LoadResAsync<Template>("ui", "StartPanel", answers.Add);
        Assert.True(Host.RunUntil(() => answers.Count == 2, maxFrames: 10_000));

        Assert.Equal([null, null], answers);
        // The failed load must remove its entry; one left behind would look like a load still
        // running, and the third request would wait on it.
        Assert.False(AB.abDic.ContainsKey("ui"));
        Assert.Contains(Logs.Errors, e => e.Contains("\"ui\"", StringComparison.Ordinal));

        File.Move(hidden, bundleFile);
        AB.LoadResAsync<Template>("ui", "StartPanel", answers.Add);
        Assert.True(Host.RunUntil(() => answers.Count == 3, maxFrames: 10_000));
        Assert.NotNull(answers[2]);
    }

    [Fact]
    public void A_bundle_load_that_is_stopped_leaves_no_entry_behind_for_later_requests_to_wait_on()
    {
        AB.LoadResAsync<Template>("effect", "死亡特效", _ => { });
        // Stopping the routines cuts the load off before it can finish, so its placeholder entry
        // has to be removed as part of the stop.
        AB.StopAllRoutines();
        Template? later = null;

        Assert.False(AB.abDic.ContainsKey("effect"));
        AB.LoadResAsync<Template>("effect", "死亡特效", t => later = t);
        Host.Step(2);

        Assert.NotNull(later);
    }

    [Fact]
    public void A_synchronous_load_of_a_bundle_whose_asynchronous_load_is_running_still_succeeds()
    {
        Template? later = null;
        AB.LoadResAsync<Template>("effect", "死亡特效", t => later = t);
        Assert.True(AB.abDic.ContainsKey("effect"));
        // A key with a null value marks a bundle whose load is still running. The synchronous load
        // must fill the entry itself, and the asynchronous one must then use it and not replace
        // it.
        Assert.Null(AB.abDic["effect"]);

        var now = AB.LoadRes<Template>("effect", "死亡特效");
        var kept = AB.abDic["effect"];
        Assert.True(Host.RunUntil(() => later is not null));

        Assert.NotNull(now);
        Assert.Same(now, later);
        Assert.Same(kept, AB.abDic["effect"]);
        AssertNoErrors();
    }

    [Fact]
    public void A_missing_asset_of_an_asynchronous_request_is_answered_with_nothing()
    {
        // Null is the expected answer, so a separate flag records that the callback ran.
        var answered = false;
        object? answer = "x";

        AB.LoadResAsync("ui", "NoPanel", a =>
        {
            answered = true;
            answer = a;
        });
        Assert.True(Host.RunUntil(() => answered));

        Assert.Null(answer);
        Assert.Contains(Logs.Errors, e => e.Contains("\"NoPanel\"", StringComparison.Ordinal));
    }

    // ---------------- unloading ----------------

    [Fact]
    public void Unloading_answers_true_for_a_loaded_bundle_false_for_a_loading_one_and_nothing_for_an_absent_one()
    {
        AB.LoadRes<Template>("maodie", "篮球耄耋");
        // This request leaves "uiitem" loading, as a dependency of "ui", when the unload calls
        // follow without a frame between them.
        AB.LoadResAsync<Template>("ui", "StartPanel", _ => { });
        var answers = new List<string>();

        AB.UnLoadAB("maodie", r => answers.Add("maodie " + r));
        AB.UnLoadAB("uiitem", r => answers.Add("uiitem " + r));
        // For a bundle with no entry the callback is not called at all, which is why the answers
        // hold two items and not three.
        AB.UnLoadAB("absent", r => answers.Add("absent " + r));

        Assert.Equal(["maodie True", "uiitem False"], answers);
        Assert.False(AB.abDic.ContainsKey("maodie"));
        Assert.True(AB.abDic.ContainsKey("uiitem"));
    }

    [Fact]
    public void Clearing_unloads_every_bundle_stops_the_loads_and_reloads_the_main_bundle_on_the_next_request()
    {
        var template = AB.LoadRes<Template>("maodie", "篮球耄耋")!;
        var called = false;
        AB.LoadResAsync<Template>("ui", "StartPanel", _ => called = true);
        var loads = FileLoads;

        AB.ClearAB();
        // Gives the stopped request 30 frames in which a surviving routine would show itself by
        // calling back.
        Host.Step(30);

        Assert.False(called);
        Assert.Empty(AB.abDic);
        Assert.Null(AB.mainAB);
        // A template obtained before the clearing can still be instantiated afterwards.
        Assert.Equal("篮球耄耋", Runtime.World.Instantiate(template).Name);
        Assert.NotNull(AB.LoadRes<Template>("maodie", "篮球耄耋"));
        // The main bundle, "effect" and "maodie" are read again, which makes three. The check is a
        // lower bound, leaving room for reads by the stopped request.
        Assert.True(FileLoads >= loads + 3);
    }
}
