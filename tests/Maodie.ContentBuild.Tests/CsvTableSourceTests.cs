/*
 * Checks that exporting tables in memory agrees with the export that writes files, and that the
 * repository's tables folder is found from a build's output folder. Export returns the table bytes
 * by name together with the error texts, so a bad table shows up as an error and a missing key.
 * Each test works on its own TableFolder, which is disposed afterwards.
 */
using Maodie.ContentBuild.Tables;

namespace Maodie.ContentBuild.Tests;

/// <summary>The running game's export of a tables folder, and how a development build finds the repository's.</summary>
public sealed class CsvTableSourceTests : IDisposable
{
    private readonly TableFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Sound_sources_give_the_same_bytes_as_the_build_writes_and_nothing_is_written()
    {
        var export = new CsvTableSource(folder.Sources).Export();

        Assert.Empty(export.Errors);
        var written = TableExport.Run(folder.Sources, folder.Output).Written;
        Assert.Equal(5, export.Tables.Count);
        foreach (var file in written)
        {
            // Tables are keyed by file name without its ending, so each written file finds its
            // counterpart in memory.
            Assert.Equal(File.ReadAllBytes(file.Path), export.Tables[Path.GetFileNameWithoutExtension(file.Path)]);
        }

        // The sources folder still holds just its five tables, so the export left nothing beside
        // them.
        Assert.Equal(5, Directory.GetFiles(folder.Sources).Length);
    }

    [Fact]
    public void Errors_name_the_file_within_the_folder_and_only_sound_tables_are_given()
    {
        folder.SetCell("T_Role", "1001", "f_bzgj", "很强");

        var export = new CsvTableSource(folder.Sources).Export();

        // The place is given as file(row,column), with the file name relative to the folder and
        // not as a full path.
        Assert.Equal([$"T_Role.csv({folder.RowOf("T_Role", "1001")},f_bzgj): '很强' is not a whole number"], export.Errors);
        Assert.DoesNotContain("T_Role", export.Tables.Keys);
        Assert.Contains("T_Reward", export.Tables.Keys);
    }

    /// <summary>
    /// Both the marker file and the tables folder are needed; with either one missing the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_build_inside_the_repository_finds_its_tables_folder(bool marker, bool tables, bool found)
    {
        var root = Path.Combine(folder.Root, "repo");
        // Five levels below the root, so the search has to climb through the parent folders to
        // reach the marker.
        var output = Directory.CreateDirectory(Path.Combine(root, "src", "Maodie", "bin", "Release", "net10.0")).FullName;
        if (marker)
        {
            File.WriteAllText(Path.Combine(root, CsvTableSource.RepositoryMarker), "<Solution />");
        }

        if (tables)
        {
            Directory.CreateDirectory(Path.Combine(root, CsvTableSource.RepositoryTables));
        }

        var result = CsvTableSource.FindInRepository(output);

        Assert.Equal(found ? Path.Combine(root, CsvTableSource.RepositoryTables) : null, result);
    }
}
