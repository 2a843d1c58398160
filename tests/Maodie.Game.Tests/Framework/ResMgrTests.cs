/*
 * Checks reference-counted loading of resources from real files in a temporary folder. The manager
 * keeps one record for each path and type, under the path, an underscore and the type name; loads
 * raise its count and releases lower it, and the record goes only at a count of exactly zero when
 * deletion or a sweep is asked for. Synchronous and asynchronous loads share the record, so one
 * can finish or answer the other. The tests compare counts, records, callbacks and the number of
 * file loads, stepping the host whenever a pending load or sweep has to finish.
 */
using System.Text;
using Maodie.Engine;
using Maodie.Engine.Content;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.Res;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

/// <summary>A second asset kind for one path: ".note" files hold a line of text.</summary>
public sealed record Note(string Text);

public sealed class ResMgrTests : HostTest
{
    private const string Path1 = "图片/耄耋";
    private const string NegativeCountError = "引用计数小于0了，请检查使用和卸载是否配对执行";

    public ResMgrTests()
    {
        // Must be set before the first file is written, since the writing helper builds its paths
        // from it.
        Shipped = Path.Combine(TempFolder, "shipped");
        Host.Folders = new DataFolders(Shipped, TempFolder, Path.Combine(TempFolder, "config"));
        // Gives the same path a second asset type. The decoder reads the bytes as UTF-8 text, and
        // records compare by value, so a loaded note can be compared with a newly built one.
        AssetDecoders.Register(".note", (_, bytes, _) => new Note(Encoding.UTF8.GetString(bytes)), typeof(Note));
        WriteResource(Path1 + ".template.json", """{ "name": "耄耋" }""");
        WriteResource(Path1 + ".note", "喵");
        WriteResource("UI/Canvas.template.json", """{ "name": "Canvas" }""");
    }

    private string Shipped { get; }

    private static ResMgr Res => ResMgr.Instance;

    /// <summary>
    /// Counts actual file loads, which tells an asset served from the cache apart from one read
    /// again.
    /// </summary>
    private static int FileLoads => Runtime.Resources.FileLoads;

    /// <summary>
    /// Takes the path below the resources folder, extension included, and creates missing folders.
    /// Tests also call it midway to make an absent asset appear.
    /// </summary>
    private void WriteResource(string relative, string text)
    {
        var path = Path.Combine(Shipped, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // ---------------- synchronous loads and counts ----------------

    [Fact]
    public void Two_loads_of_one_path_and_type_share_one_asset_and_one_file_load()
    {
        var first = Res.Load<Template>(Path1);
        var second = Res.Load<Template>(Path1);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, FileLoads);
        Assert.Equal(2, Res.GetRefCount<Template>(Path1));
        Assert.True(Res.resDic.ContainsKey(Path1 + "_Template"));
        AssertNoErrors();
    }

    [Fact]
    public void One_path_asked_for_as_two_types_gives_two_records_and_two_loads()
    {
        Assert.NotNull(Res.Load<Template>(Path1));
        Assert.Equal(new Note("喵"), Res.Load<Note>(Path1));

        Assert.Equal(2, FileLoads);
        Assert.Equal(2, Res.resDic.Count);
        Assert.Equal(1, Res.GetRefCount<Note>(Path1));
        // That path was never loaded as a note, so there is no record, and asking for its count
        // gives 0 without creating one.
        Assert.Equal(0, Res.GetRefCount<Note>("UI/Canvas"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_release_to_zero_drops_the_asset_only_when_deletion_is_asked_for(bool isDel)
    {
        var first = Res.Load<Template>(Path1);

        // The count falls from 1 to 0. With deletion the record goes and the next load reads the
        // file again, making two file loads; without it the idle record is reused and the count
        // climbs back to 1.
        Res.UnloadAsset<Template>(Path1, isDel);
        var again = Res.Load<Template>(Path1);

        Assert.Equal(!isDel, Res.resDic.ContainsKey(Path1 + "_Template") && ReferenceEquals(first, again));
        Assert.Equal(isDel ? 2 : 1, FileLoads);
        Assert.Equal(1, Res.GetRefCount<Template>(Path1));
    }

    [Fact]
    public void Releasing_more_often_than_loading_logs_each_time_and_keeps_the_record()
    {
        Res.Load<Template>(Path1);

        // This release reaches zero and removes the record. After the reload the three releases
        // take the count from 1 to 0, -1 and -2; the last two are logged, and their deletion
        // requests are ignored because the count is not exactly zero.
        Res.UnloadAsset<Template>(Path1, isDel: true);
        Res.Load<Template>(Path1);
        Res.UnloadAsset<Template>(Path1);
        Res.UnloadAsset<Template>(Path1, isDel: true);
        Res.UnloadAsset<Template>(Path1, isDel: true);

        Assert.Equal(-2, Res.GetRefCount<Template>(Path1));
        Assert.Equal([NegativeCountError, NegativeCountError], Logs.Errors);
    }

    [Fact]
    public void A_path_that_names_no_asset_gives_nothing_and_is_tried_again_on_the_next_load()
    {
        Assert.Null(Res.Load<Template>("UI/Nothing"));
        Assert.Contains(Logs.Errors, e => e.Contains("\"UI/Nothing\"", StringComparison.Ordinal));

        WriteResource("UI/Nothing.template.json", "{}");
        Assert.NotNull(Res.Load<Template>("UI/Nothing"));
        // The failed load counted as a use too, so the successful one brings the count to 2. A
        // caller that got null therefore still has a release to make.
        Assert.Equal(2, Res.GetRefCount<Template>("UI/Nothing"));
    }

    // ---------------- asynchronous loads ----------------

    [Fact]
    public void Two_asynchronous_requests_share_one_load_and_are_called_in_request_order()
    {
        var calls = new List<(string Who, Template? Asset)>();

        Res.LoadAsync<Template>(Path1, t => calls.Add(("first", t)));
        Res.LoadAsync(Path1, typeof(Template), t => calls.Add(("second", (Template?)t)));
        // Nothing may be called before a frame has run, even though the file is small and already
        // present.
        Assert.Empty(calls);
        Assert.True(Host.RunUntil(() => calls.Count == 2));

        Assert.Equal(["first", "second"], calls.Select(c => c.Who));
        Assert.NotNull(calls[0].Asset);
        Assert.Same(calls[0].Asset, calls[1].Asset);
        Assert.Equal(1, FileLoads);
        Assert.Equal(2, Res.GetRefCount<Template>(Path1));
        // The cleared routine marks the load as finished. A leftover one would make the record
        // look as if it were still loading.
        Assert.Null(Res.resDic[Path1 + "_Template"].loadRoutine);
    }

    [Fact]
    public void A_request_for_a_loaded_asset_is_answered_at_once()
    {
        var loaded = Res.Load<Template>(Path1);
        Template? answered = null;

        // No frame is run between the request and the assertion, so the callback must have come
        // from inside the call itself.
        Res.LoadAsync<Template>(Path1, t => answered = t);

        Assert.Same(loaded, answered);
        Assert.Equal(2, Res.GetRefCount<Template>(Path1));
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_answers_the_waiting_request_before_it_returns()
    {
        var journal = new List<string>();
        Res.LoadAsync<Template>(Path1, t => journal.Add("callback " + t?.Root.Name));

        // The waiting callback is answered from inside this call, so the journal has it first. The
        // 30 steps afterwards would show a second answer from the abandoned asynchronous load.
        var template = Res.Load<Template>(Path1);
        journal.Add("returned " + template?.Root.Name);
        Host.Step(30);

        Assert.Equal(["callback 耄耋", "returned 耄耋"], journal);
        Assert.Equal(2, Res.GetRefCount<Template>(Path1));
        Assert.Null(Res.resDic[Path1 + "_Template"].loadRoutine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_requester_that_releases_while_loading_is_not_called(bool isDel)
    {
        var called = 0;
        // Kept in a variable because the release has to pass the same delegate as the request;
        // that is how the waiting callback is found and removed.
        Action<Template?> callBack = _ => called++;
        Res.LoadAsync(Path1, callBack);

        Res.UnloadAsset(Path1, isDel, callBack);
        // Fetched before the load ends, because with deletion the record leaves the dictionary at
        // that moment and could no longer be looked up. A release during loading does not remove
        // it at once.
        var info = Res.resDic[Path1 + "_Template"];
        Assert.True(Host.RunUntil(() => info.loadRoutine is null));

        Assert.Equal(0, called);
        Assert.Equal(!isDel, Res.resDic.ContainsKey(Path1 + "_Template"));
        AssertNoErrors();
    }

    [Fact]
    public void Of_two_requesters_only_the_one_that_released_is_left_out()
    {
        var calls = new List<string>();
        Action<Template?> leaving = _ => calls.Add("leaving");
        Res.LoadAsync(Path1, leaving);
        Res.LoadAsync<Template>(Path1, _ => calls.Add("staying"));

        Res.UnloadAsset(Path1, false, leaving);
        Assert.True(Host.RunUntil(() => calls.Count > 0));
        // Two more frames give a wrongly kept callback the chance to show up after the expected
        // one.
        Host.Step(2);

        Assert.Equal(["staying"], calls);
        Assert.Equal(1, Res.GetRefCount<Template>(Path1));
    }

    [Fact]
    public void An_asynchronous_load_that_finds_nothing_answers_with_nothing_and_a_later_request_loads_again()
    {
        var answers = new List<Template?>();
        Res.LoadAsync<Template>("UI/Later", answers.Add);
        Assert.True(Host.RunUntil(() => answers.Count == 1));
        Assert.Null(answers[0]);
        Assert.Contains(Logs.Errors, e => e.Contains("\"UI/Later\"", StringComparison.Ordinal));

        // The failed load must not be cached as a lasting null, so once the file exists the same
        // request has to read it and answer with an asset.
        WriteResource("UI/Later.template.json", "{}");
        Res.LoadAsync<Template>("UI/Later", answers.Add);
        Assert.True(Host.RunUntil(() => answers.Count == 2));

        Assert.NotNull(answers[1]);
    }

    [Fact]
    public void Clearing_the_cache_while_loading_drops_that_load_and_leaves_a_newer_record_alone()
    {
        var calls = new List<string>();
        Res.LoadAsync<Template>(Path1, _ => calls.Add("old"));
        var cleared = false;
        Res.ClearDic(() => cleared = true);
        // The same key now has a new record while the first load may still be running. The old
        // load must recognise that the record is no longer its own, and neither answer its caller
        // nor alter the new count.
        Res.LoadAsync<Template>(Path1, _ => calls.Add("new"));

        Assert.True(Host.RunUntil(() => calls.Count > 0 && cleared));
        Host.Step(30);

        Assert.Equal(["new"], calls);
        Assert.Equal(1, Res.GetRefCount<Template>(Path1));
    }

    // ---------------- sweeps ----------------

    [Fact]
    public void Unloading_unused_assets_drops_only_records_with_a_count_of_exactly_zero_then_calls_back()
    {
        Res.Load<Template>(Path1);
        Res.Load<Note>(Path1);
        Res.Load<Template>("UI/Canvas");
        // After these releases the counts are 0 for the template, -1 for the note and 1 for the
        // canvas. Only the first is swept; a negative count marks unbalanced use and keeps its
        // record.
        Res.UnloadAsset<Template>(Path1);
        Res.UnloadAsset<Note>(Path1);
        Res.UnloadAsset<Note>(Path1);
        var called = false;

        Res.UnloadUnusedAssets(() => called = true);

        // The records are gone as soon as the call returns, but the callback waits for the next
        // frame.
        Assert.False(called);
        Assert.Equal(["UI/Canvas_Template", Path1 + "_Note"], Res.resDic.Keys.Order(StringComparer.Ordinal));
        Host.Step();
        Assert.True(called);
    }

    [Fact]
    public void Clearing_the_cache_empties_it_and_calls_back_after_the_sweep()
    {
        Res.Load<Template>(Path1);
        var called = false;

        // The record still has a count of 1, so clearing disregards counts, unlike the sweep for
        // unused assets.
        Res.ClearDic(() => called = true);

        Assert.Empty(Res.resDic);
        Assert.False(called);
        Host.Step();
        Assert.True(called);
    }

    // ---------------- typed and by-type operations on one record ----------------

    [Fact]
    public void Typed_and_by_type_operations_reach_the_same_record_without_failing()
    {
        var template = Res.Load<Template>(Path1);
        object? answered = null;

        // The count goes from 1 to 2 here, and the two releases take it to 1 and then 0, where
        // deletion removes the record. This works only if both forms build the same key.
        Res.LoadAsync(Path1, typeof(Template), a => answered = a);
        Res.UnloadAsset(Path1, typeof(Template));
        Res.UnloadAsset(Path1, typeof(Template), isDel: true);

        Assert.Same(template, answered);
        Assert.False(Res.resDic.ContainsKey(Path1 + "_Template"));
        AssertNoErrors();
    }
}
