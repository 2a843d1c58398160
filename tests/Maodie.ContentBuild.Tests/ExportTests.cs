/*
 * Checks the table export's promise of all or nothing: either each table is written, or none is
 * and the earlier files keep their bytes. A test takes the sound sources of a TableFolder, often
 * exports them once for a baseline, spoils or reshapes a cell, row or file, and exports again. It
 * then compares the diagnostics, the list of written files and the bytes on disk. The later tests
 * go through ContentBuildCommand.Run instead, for its exit codes and printed text.
 */
using System.Text;
using Maodie.ContentBuild.Tables;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tests;

/// <summary>What the export writes, what it keeps, and what the command reports.</summary>
public sealed class ExportTests : IDisposable
{
    /// <summary>
    /// The order counts: the written files are compared with it one by one. Its length is also the
    /// expected number of files, so a new table must be added here.
    /// </summary>
    private static readonly string[] RowTypes = ["T_Role", "T_GameLevel", "T_Difficulty", "T_PlayerLevel", "T_Reward"];

    /// <summary>
    /// New for each test, as xUnit makes an instance per test, so edits to its cells do not reach
    /// another test.
    /// </summary>
    private readonly TableFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Sound_tables_are_all_written_into_a_new_folder()
    {
        // Two levels that do not exist yet, so the export has to create the parents too.
        var output = Path.Combine(folder.Output, "Data", "Binary");

        var result = TableExport.Run(folder.Sources, output);

        Assert.Empty(result.Diagnostics);
        Assert.Equal(RowTypes.Select(t => Path.Combine(output, t + ".qelm")), result.Written.Select(w => w.Path));
        Assert.All(result.Written, w => Assert.True(File.Exists(w.Path)));
        // Counts the files as well, so that a temporary file left behind would fail the test.
        Assert.Equal(RowTypes.Length, Directory.GetFiles(output).Length);
    }

    [Fact]
    public void An_error_in_any_table_writes_no_table_and_every_previous_file_stays()
    {
        TableExport.Run(folder.Sources, folder.Output);
        var previous = RowTypes.Select(t => File.ReadAllBytes(folder.OutputOf(t))).ToList();

        folder.SetCell("T_Role", "1001", "f_bzgj", "很强");
        // A sound edit beside the bad one: if the export still wrote the good tables,
        // T_Difficulty's bytes would change and the comparison below would fail.
        folder.SetCell("T_Difficulty", "2", "f_ndmc", "简单（改）");
        var result = TableExport.Run(folder.Sources, folder.Output);

        Assert.Single(result.Diagnostics);
        Assert.Empty(result.Written);
        Assert.Equal(previous, RowTypes.Select(t => File.ReadAllBytes(folder.OutputOf(t))).ToList());
        Assert.Equal(RowTypes.Length, Directory.GetFiles(folder.Output).Length);
    }

    [Fact]
    public void An_edit_that_breaks_another_tables_reference_ships_neither_table()
    {
        TableExport.Run(folder.Sources, folder.Output);
        var previousRoles = File.ReadAllBytes(folder.OutputOf("T_Role"));
        var previousRewards = File.ReadAllBytes(folder.OutputOf("T_Reward"));

        // A unit renamed, its template and picture renamed with it: the unit table itself is sound, the
        // chests still name the old unit.
        folder.SetCell("T_Role", "1001", "f_bzmc", "蜘蛛耄耋二号");
        var content = ContentIndex.Find(folder.Sources)!;
        // Adds the new name to copies of the sets. Without it the unit's missing template and
        // picture could be reported as well, and the check that all errors lie in T_Reward would
        // not hold.
        content = content with
        {
            UnitTemplates = content.UnitTemplates.Append("蜘蛛耄耋二号").ToHashSet(),
            UnitSprites = content.UnitSprites.Append("蜘蛛耄耋二号").ToHashSet(),
        };
        var result = TableExport.Run(folder.Sources, folder.Output, content);

        Assert.NotEmpty(result.Diagnostics);
        // Each error must point at the table that holds the broken reference, not at T_Role, where
        // the edit was made.
        Assert.All(result.Diagnostics, d => Assert.Equal((folder.PathOf("T_Reward"), "f_jlname"), (d.File, d.Column)));
        Assert.Empty(result.Written);
        Assert.Equal(previousRoles, File.ReadAllBytes(folder.OutputOf("T_Role")));
        Assert.Equal(previousRewards, File.ReadAllBytes(folder.OutputOf("T_Reward")));
    }

    [Fact]
    public void A_table_broken_by_a_rule_leaves_a_new_folder_empty()
    {
        // Each remaining row can still be read; it is the missing one that breaks a rule.
        folder.RemoveRows("T_Reward", r => r[0] == "4_1");

        var result = TableExport.Run(folder.Sources, folder.Output);

        Assert.NotEmpty(result.Diagnostics);
        Assert.Empty(result.Written);
        // Either outcome will do: no folder at all, or a folder with nothing in it.
        Assert.False(Directory.Exists(folder.Output) && Directory.EnumerateFileSystemEntries(folder.Output).Any());
    }

    [Fact]
    public void A_table_that_cannot_be_written_leaves_the_others_as_they_were()
    {
        TableExport.Run(folder.Sources, folder.Output);
        var previousRoles = File.ReadAllBytes(folder.OutputOf("T_Role"));
        // Gives T_Role new content, so its old bytes below prove that it was not replaced, or was
        // put back.
        folder.SetCell("T_Role", "1001", "f_bzgj", "99");

        // The reward file's place is taken by a folder, so its new file cannot be put there.
        File.Delete(folder.OutputOf("T_Reward"));
        Directory.CreateDirectory(folder.OutputOf("T_Reward"));
        var result = TableExport.Run(folder.Sources, folder.Output);

        Assert.Empty(result.Written);
        Assert.StartsWith("cannot write", Assert.Single(result.Diagnostics).Reason, StringComparison.Ordinal);
        Assert.Equal(previousRoles, File.ReadAllBytes(folder.OutputOf("T_Role")));
        // GetFiles does not count the folder standing in T_Reward's place, so four of the five
        // names remain, and no leftover file may join them.
        Assert.Equal(RowTypes.Length - 1, Directory.GetFiles(folder.Output).Length);
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_an_error()
    {
        // A file in the folder's place makes each table fail, which gives one diagnostic per
        // table, five in all.
        File.WriteAllText(folder.Output, "not a folder");

        var result = TableExport.Run(folder.Sources, folder.Output);

        Assert.Empty(result.Written);
        Assert.Equal(RowTypes.Length, result.Diagnostics.Count);
        Assert.All(result.Diagnostics, d => Assert.StartsWith("cannot write", d.Reason));
    }

    [Fact]
    public void A_sheet_saved_by_a_spreadsheet_program_exports_the_same_bytes()
    {
        TableExport.Run(folder.Sources, folder.Output);
        var plain = RowTypes.Select(t => File.ReadAllBytes(folder.OutputOf(t))).ToList();

        // Byte order mark, CRLF line ends, every cell quoted.
        foreach (var table in RowTypes)
        {
            var records = folder.Read(table);
            // Quotes within a cell are doubled before the cell is wrapped, so a"b becomes "a""b".
            var text = string.Concat(records.Select(r => string.Join(",", r.Select(c => "\"" + c.Replace("\"", "\"\"") + "\"")) + "\r\n"));
            File.WriteAllText(folder.PathOf(table), text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        }

        var result = TableExport.Run(folder.Sources, folder.Output);

        Assert.Empty(result.Diagnostics);
        Assert.Equal(plain, RowTypes.Select(t => File.ReadAllBytes(folder.OutputOf(t))).ToList());
    }

    [Fact]
    public void Text_with_commas_quotes_and_line_breaks_survives_the_export()
    {
        const string text = "第一行, 有逗号\n第二行 \"引号\"";
        folder.SetCell("T_Role", "1005", "f_miaoshu", text);

        TableExport.Run(folder.Sources, folder.Output);
        // Read back by a reader that shares no code with the export's writing, so a mistake there
        // cannot cancel itself out.
        var (_, rows) = BinaryTableReader.Read<T_Role>(File.ReadAllBytes(folder.OutputOf("T_Role")));

        // Index 14 is where f_miaoshu stands among T_Role's fields in declaration order, and 0 is
        // the row's id; moving a field in T_Role shifts these.
        Assert.Equal(text, rows.Single(r => (string)r[0] == "1005")[14]);
    }

    [Fact]
    public void The_command_prints_each_error_and_fails()
    {
        folder.SetCell("T_Role", "1002", "f_bzxl", "4x5");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = ContentBuildCommand.Run(["tables", folder.Sources, folder.Output], output, errors);

        Assert.Equal(ContentBuildCommand.ContentErrors, code);
        // Each error goes to the error writer as file(line,column): reason, while the closing line
        // with the count goes to the normal output. Both texts are compared whole, so any change
        // of wording shows here.
        Assert.Equal($"{folder.PathOf("T_Role")}(3,f_bzxl): '4x5' is not a whole number{Environment.NewLine}", errors.ToString());
        Assert.Equal($"{folder.Output}: no table written, the files there are left as they were (1 errors){Environment.NewLine}", output.ToString());
    }

    [Fact]
    public void The_command_succeeds_on_sound_tables()
    {
        var errors = new StringWriter();

        Assert.Equal(ContentBuildCommand.Success, ContentBuildCommand.Run(["tables", folder.Sources, folder.Output], TextWriter.Null, errors));
        Assert.Empty(errors.ToString());
    }

    /// <summary>
    /// The first case passes no arguments at all. The others have too few or too many for their
    /// command, except "pack", which has the number that tables takes but is no known command.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("tables")]
    [InlineData("tables", "a")]
    [InlineData("pack", "a", "b")]
    [InlineData("tables", "a", "b", "c")]
    [InlineData("art")]
    [InlineData("art", "a", "b")]
    [InlineData("bundles", "a")]
    public void Wrong_arguments_print_the_usage(params string[] args)
    {
        var errors = new StringWriter();

        Assert.Equal(ContentBuildCommand.UsageError, ContentBuildCommand.Run(args, TextWriter.Null, errors));
        Assert.Contains(ContentBuildCommand.Usage, errors.ToString());
    }

    [Fact]
    public void A_missing_source_folder_fails()
    {
        var errors = new StringWriter();
        var missing = Path.Combine(folder.Root, "nowhere");

        Assert.Equal(ContentBuildCommand.ContentErrors, ContentBuildCommand.Run(["tables", missing, folder.Output], TextWriter.Null, errors));
        Assert.Contains("folder not found", errors.ToString());
        // The export must give up before it creates the output folder.
        Assert.False(Directory.Exists(folder.Output));
    }
}
