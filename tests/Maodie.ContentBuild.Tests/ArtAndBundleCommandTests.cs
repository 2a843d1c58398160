/*
 * Runs the content build's art and bundles commands in process and checks their exit code, their
 * messages and the files they leave. Each test works under its own root folder: Write lays out the
 * sources, ContentBuildCommand.Run gets them as command-line arguments, and the test then looks
 * into the output, opening packed bundles as zip files. Dispose removes the root again after each
 * test.
 */
using System.IO.Compression;
using Maodie.Engine.Content;

namespace Maodie.ContentBuild.Tests;

public sealed class ArtAndBundleCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh name. Nothing is created
    /// here; the folder appears with the first file written below it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "maodie-contentbuild-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A test that wrote nothing has no root, and the DirectoryNotFoundException this
            // raises is an IOException, so it is swallowed too.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Art_writes_the_atlases_under_their_resource_paths()
    {
        // The folder does not exist yet, so the command has to create it along with the subfolder.
        var output = Path.Combine(root, "Resources");

        Assert.Equal(ContentBuildCommand.Success, ContentBuildCommand.Run(["art", output], TextWriter.Null, TextWriter.Null));

        Assert.True(File.Exists(Path.Combine(output, "图片", "耄耋.atlas.json")));
        Assert.True(File.Exists(Path.Combine(output, "图片", "耄耋.png")));
        Assert.True(File.Exists(Path.Combine(output, "图片", "战斗背景.atlas.json")));
    }

    [Fact]
    public void Bundles_packs_each_folder_and_the_main_bundle_with_their_needs()
    {
        var sources = Path.Combine(root, "bundles");
        // Each folder directly under the sources becomes a bundle of that name; deeper folders
        // stay as paths inside it, with forward slashes on every system.
        Write(Path.Combine(sources, "ui", "面板.template.json"), "{}");
        Write(Path.Combine(sources, "uiitem", "卡牌", "卡牌.template.json"), "{}");
        // Lies beside the bundle folders and says that ui needs uiitem; the manifest in the main
        // bundle must give that back.
        Write(Path.Combine(sources, BundlePacker.DependenciesFile), """{"ui":["uiitem"]}""");
        var output = Path.Combine(root, "Bundles");
        var errors = new StringWriter();

        Assert.Equal(ContentBuildCommand.Success, ContentBuildCommand.Run(["bundles", sources, output], TextWriter.Null, errors));

        Assert.Empty(errors.ToString());
        using (var ui = ZipFile.OpenRead(Path.Combine(output, "ui" + BundleFolder.FileEnding)))
        {
            // Compares the whole list, so a stray extra entry fails as well as a missing one.
            Assert.Equal(["面板.template.json"], ui.Entries.Select(e => e.FullName));
        }

        using (var item = ZipFile.OpenRead(Path.Combine(output, "uiitem" + BundleFolder.FileEnding)))
        {
            Assert.Equal(["卡牌/卡牌.template.json"], item.Entries.Select(e => e.FullName));
        }

        using var main = ZipFile.OpenRead(Path.Combine(output, BundleFolder.MainBundleName + BundleFolder.FileEnding));
        using var manifestStream = new MemoryStream();
        using (var entry = main.GetEntry(BundleManifest.FileName)!.Open())
        {
            entry.CopyTo(manifestStream);
        }

        var manifest = BundleManifest.Parse(manifestStream.ToArray());
        Assert.Equal(["uiitem"], manifest.GetDirectDependencies("ui"));
    }

    // A release for another platform is packed on the building machine: its main bundle is named for the
    // platform it is for, and the building machine's own one, left by an earlier build, does not ship with it.
    [Theory]
    [InlineData("Windows")]
    [InlineData("MacOS")]
    [InlineData("Linux")]
    public void Bundles_for_a_platform_name_the_main_bundle_for_it(string platform)
    {
        var sources = Path.Combine(root, "bundles");
        Write(Path.Combine(sources, "ui", "面板.template.json"), "{}");
        var output = Path.Combine(root, "Bundles");
        // This first run leaves a main bundle named for the building machine. Where the platform
        // under test is another one, the second run has to remove it.
        Assert.Equal(ContentBuildCommand.Success, ContentBuildCommand.Run(["bundles", sources, output], TextWriter.Null, TextWriter.Null));

        Assert.Equal(ContentBuildCommand.Success, ContentBuildCommand.Run(["bundles", "--platform", platform, sources, output], TextWriter.Null, TextWriter.Null));

        // Exactly two files may remain. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(
            new[] { platform + BundleFolder.FileEnding, "ui" + BundleFolder.FileEnding }.Order(StringComparer.Ordinal),
            Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var main = ZipFile.OpenRead(Path.Combine(output, platform + BundleFolder.FileEnding));
        Assert.NotNull(main.GetEntry(BundleManifest.FileName));
    }

    /// <summary>
    /// Platform names are matched by case: "windows" is refused just as an unknown name is. The
    /// output folder must not appear, so the refusal has to come before anything is written.
    /// </summary>
    [Theory]
    [InlineData("Beos")]
    [InlineData("windows")]
    public void Bundles_for_an_unknown_platform_are_refused(string platform)
    {
        var sources = Path.Combine(root, "bundles");
        Write(Path.Combine(sources, "ui", "面板.template.json"), "{}");
        var errors = new StringWriter();

        Assert.Equal(ContentBuildCommand.UsageError, ContentBuildCommand.Run(["bundles", "--platform", platform, sources, Path.Combine(root, "Bundles")], TextWriter.Null, errors));
        Assert.Contains(platform, errors.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(root, "Bundles")));
    }

    /// <summary>
    /// The first file is valid JSON but names a bundle that has no folder, and the message must
    /// name it; the second breaks off in the middle, and the message must name the file itself.
    /// </summary>
    [Theory]
    [InlineData("""{"ui":["nothing"]}""", "nothing")]
    [InlineData("""{"ui":""", BundlePacker.DependenciesFile)]
    public void Bundles_with_a_bad_dependencies_file_fail_with_its_message(string dependencies, string mentioned)
    {
        var sources = Path.Combine(root, "bundles");
        Write(Path.Combine(sources, "ui", "面板.template.json"), "{}");
        Write(Path.Combine(sources, BundlePacker.DependenciesFile), dependencies);
        var errors = new StringWriter();

        Assert.Equal(ContentBuildCommand.ContentErrors, ContentBuildCommand.Run(["bundles", sources, Path.Combine(root, "Bundles")], TextWriter.Null, errors));
        Assert.Contains(mentioned, errors.ToString());
    }

    [Fact]
    public void Bundles_from_a_missing_folder_fail()
    {
        var errors = new StringWriter();

        // The arguments are well formed, so this counts as a content error and not as a usage
        // error.
        Assert.Equal(ContentBuildCommand.ContentErrors, ContentBuildCommand.Run(["bundles", Path.Combine(root, "nowhere"), Path.Combine(root, "Bundles")], TextWriter.Null, errors));
        Assert.Contains("folder not found", errors.ToString());
    }

    /// <summary>
    /// Creates the parent folders first, since WriteAllText does not.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
