/*
 * Exercises Runtime.Resources, which turns a path without an ending into assets decoded from the
 * Resources folder, over a small tree the constructor writes before each test. The tests tell
 * files at one path apart by the wanted type, and read FileLoads to prove which lookups touched a
 * file. Asynchronous loads are driven by routines that yield the work and then take its result.
 */
using System.Collections;
using Maodie.Engine.Content;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Content;

public sealed class ResourceFolderTests : ContentFolderTest
{
    public ResourceFolderTests()
    {
        Root = Path.Combine(ReadOnlyFolder, "Resources");
        WriteFile(Path.Combine(Root, "UI", "Canvas.template.json"), TemplateText("Canvas"));
        WriteFile(Path.Combine(Root, "图片", "耄耋.sheet"), "喵喵\n哈气\n");
        WriteFile(Path.Combine(Root, "图片", "耄耋.template.json"), TemplateText("耄耋"));
        WriteFile(Path.Combine(Root, "图片", "耄耋.txt"), "no decoder for this ending");
        // Lies beside Resources, not in it, so the "../secret" paths below name a file that exists
        // and a lookup leaving the root would find it.
        WriteFile(Path.Combine(ReadOnlyFolder, "secret.template.json"), TemplateText("secret"));
    }

    private string Root { get; }

    /// <summary>
    /// Read afresh on each use, because setting Host.Folders makes the runtime hand out another
    /// ResourceFolder.
    /// </summary>
    private static ResourceFolder Resources => Runtime.Resources;

    [Fact]
    public void A_path_finds_the_file_with_a_registered_ending_in_the_shipped_folder()
    {
        var template = Resources.Load<Template>("UI/Canvas");

        Assert.NotNull(template);
        Assert.Equal("UI/Canvas", template.Name);
        Assert.Equal("Canvas", template.Root.Name);
        Assert.Equal(Root, Resources.Root);
        Assert.Equal(1, Resources.FileLoads);
    }

    [Fact]
    public void Several_files_at_one_path_are_told_apart_by_the_type_asked_for()
    {
        // The .txt file shares the path but is not listed, as no decoder is registered for its
        // ending.
        Assert.Equal(["图片/耄耋.sheet", "图片/耄耋.template.json"], Resources.FilesOf("图片/耄耋"));
        Assert.IsType<Sheet>(Resources.Load("图片/耄耋", typeof(Sheet)));
        Assert.IsType<Template>(Resources.Load("图片/耄耋", typeof(Template)));
        Assert.Null(Resources.Load("图片/耄耋", typeof(string)));
        Assert.Equal(2, Resources.LoadAll("图片/耄耋").Count());
    }

    /// <summary>
    /// Covers missing files and folders, a path that includes the ending, steps out of the root, an
    /// empty segment, a leading slash, a backslash and the empty path.
    /// </summary>
    [Theory]
    [InlineData("UI/Nothing")]
    [InlineData("Nowhere/Canvas")]
    [InlineData("UI/Canvas.template.json")]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("UI//Canvas")]
    [InlineData("/UI/Canvas")]
    [InlineData("UI\\Canvas")]
    [InlineData("")]
    public void A_path_that_names_no_shipped_asset_finds_nothing(string path)
    {
        Assert.Null(Resources.Load<Template>(path));
        Assert.Empty(Resources.FilesOf(path));
    }

    [Fact]
    public void Assets_registered_in_memory_come_before_the_files()
    {
        var registered = new Template(new TemplateNode("registered"));
        Runtime.Assets.AddResource("UI/Canvas", registered);

        Assert.Same(registered, Resources.Load<Template>("UI/Canvas"));
        // Must come before the sheet load below, which reads a file and would raise the count.
        Assert.Equal(0, Resources.FileLoads);
        Assert.IsType<Sheet>(Resources.Load<Sheet>("图片/耄耋"));
    }

    [Fact]
    public void Changing_the_data_folders_points_the_resources_at_the_new_folder()
    {
        var before = Resources;
        Host.Folders = new Maodie.Engine.Storage.DataFolders(Path.Combine(TempFolder, "elsewhere"), TempFolder, TempFolder);

        Assert.NotSame(before, Resources);
        Assert.Null(Resources.Load<Template>("UI/Canvas"));
    }

    [Fact]
    public void An_asynchronous_load_reads_off_the_main_thread_and_is_taken_on_it()
    {
        object? loaded = null;
        var takenOnMainThread = false;

        RunRoutine(Load());

        Assert.IsType<Template>(loaded);
        Assert.True(takenOnMainThread);

        // Runs on the main thread up to the yield and resumes there once the work is done, which
        // is what the flag records.
        IEnumerator Load()
        {
            var work = Resources.LoadAsync("UI/Canvas", typeof(Template));
            yield return work;
            loaded = work.Result;
            takenOnMainThread = Runtime.IsMainThread;
        }
    }

    [Fact]
    public void In_the_headless_host_an_asynchronous_load_always_ends_in_the_next_frame()
    {
        object? loaded = null;
        var host = Host.World.Create("routines").AddComponent<RoutineHost>();
        host.StartRoutine(Load());

        // StartRoutine has run the routine only as far as its yield, so the result is still
        // missing; a single Step then finishes it.
        Assert.Null(loaded);
        Host.Step();
        Assert.IsType<Template>(loaded);

        IEnumerator Load()
        {
            var work = Resources.LoadAsync("UI/Canvas", typeof(Template));
            yield return work;
            loaded = work.Result;
        }
    }

    [Fact]
    public void A_load_skips_files_whose_decoder_makes_another_kind_of_asset()
    {
        Assert.NotNull(Resources.Load<Sheet>("图片/耄耋"));

        // Two decodable files share this path, yet the count is 1: the template file is passed
        // over without being read.
        Assert.Equal(1, Resources.FileLoads);
    }

    [Fact]
    public void An_asynchronous_load_of_a_missing_asset_ends_with_nothing()
    {
        // Kept outside the routine so that the finished work can be inspected after the routine
        // ends.
        BackgroundWork<object?>? work = null;

        RunRoutine(Load());

        Assert.True(work!.IsDone);
        Assert.Null(work.Result);
        // A missing asset is an ordinary empty result, not a failure of the work.
        Assert.Null(work.Error);

        IEnumerator Load()
        {
            work = Resources.LoadAsync("UI/Nothing", typeof(Template));
            yield return work;
        }
    }

    [Fact]
    public void Template_asset_references_with_a_part_are_resolved_through_the_resources_folder()
    {
        // Needed before the load, since reading a template fails on a component kind that is not
        // registered.
        ComponentKinds.Register<Gauge>();
        WriteFile(Path.Combine(Root, "unit.template.json"), """
            { "components": [ { "kind": "Gauge", "fields": {
                "picture": { "asset": "图片/耄耋", "piece": "哈气" },
                "label": { "asset": "图片/耄耋", "piece": "喵喵" } } } ] }
            """);

        var gauge = Host.World.Instantiate(Resources.Load<Template>("unit")!).GetComponent<Gauge>()!;

        Assert.Equal("piece:哈气", gauge.picture);
        Assert.Equal("piece:喵喵", gauge.label);
        AssertNoErrors();
    }
}
