/*
 * Writes through SafeFile to a target whose folder does not exist at first, then checks the
 * content and what else is left in the folder. New bytes go to a temporary file beside the target,
 * which takes the target's place only when complete, so a failure can be cleared away without
 * touching the old file. The tests also cover the names of those temporary files, the removal of
 * old ones, and WriteAll, which treats a group of files as one.
 */
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>Replacing a file whole: the new bytes or the old file, never half of one, and no temporary file left.</summary>
public sealed class SafeFileTests : HostTest
{
    private string Target => Path.Combine(TempFolder, "存档", "PlayerData.qelm");

    private string Folder => Path.GetDirectoryName(Target)!;

    [Fact]
    public void A_write_makes_the_folder_replaces_the_file_and_leaves_nothing_else()
    {
        SafeFile.Write(Target, [1, 2, 3]);
        // The second content is shorter than the first, so a third byte left over from writing in
        // place would show.
        SafeFile.Write(Target, stream => stream.Write([9, 8]));

        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(Folder));
    }

    /// <summary>
    /// The test branches on these labels. A new one needs its own case in the switch, because the
    /// default case is a plain write that fails only when the target is a folder.
    /// </summary>
    public static TheoryData<string> Failures() => ["folder at the temporary name", "fails half way", "target is a folder"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_throws_keeps_the_old_file_and_removes_its_temporary_file(string failure)
    {
        var target = failure == "target is a folder" ? Path.Combine(Folder, "名字") : Target;
        if (failure == "target is a folder")
        {
            // The inner folder gives the target some content, so the test can tell that the failed
            // write neither replaced nor emptied it.
            Directory.CreateDirectory(Path.Combine(target, "inside"));
        }
        else
        {
            SafeFile.Write(target, [5]);
        }

        var thrown = Record.Exception(() =>
        {
            switch (failure)
            {
                case "folder at the temporary name":
                    SafeFile.Write(target, [9], BlockedWrites.FolderInTheWay);
                    break;
                case "fails half way":
                    SafeFile.Write(target, stream =>
                    {
                        // Two bytes are already written when the error comes, so there is partial
                        // content that must go with the temporary file.
                        stream.Write([9, 9]);
                        throw new IOException("the disk is full");
                    });
                    break;
                default:
                    SafeFile.Write(target, [9]);
                    break;
            }
        });

        // Which of the two types is thrown may differ by failure and platform, so both are
        // accepted. If nothing was thrown, thrown is null and the assert fails.
        Assert.True(thrown is IOException or UnauthorizedAccessException, thrown?.ToString());
        if (failure == "target is a folder")
        {
            Assert.True(Directory.Exists(Path.Combine(target, "inside")));
        }
        else
        {
            Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(target));
        }

        // The pattern also matches names that begin with a dot. GetFiles lists files only, so a
        // folder at the temporary name does not count.
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void Each_write_has_a_hidden_temporary_name_of_its_own_beside_the_target()
    {
        var first = SafeFile.TemporaryBeside(Target);
        var second = SafeFile.TemporaryBeside(Target);

        Assert.NotEqual(first, second);
        Assert.All([first, second], t =>
        {
            Assert.Equal(Folder, Path.GetDirectoryName(t));
            Assert.StartsWith(".PlayerData.qelm.", Path.GetFileName(t), StringComparison.Ordinal);
            Assert.EndsWith(".tmp", t, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Leftovers_of_a_crash_go_with_the_next_write_but_a_write_in_progress_and_other_files_stay()
    {
        Directory.CreateDirectory(Folder);
        var crashed = Path.Combine(Folder, ".PlayerData.qelm.0123456789abcdef0123456789abcdef.tmp");
        var earlierForm = Target + ".tmp";
        var inProgress = SafeFile.TemporaryBeside(Target);
        var otherFile = Path.Combine(Folder, ".Other.qelm.0123456789abcdef0123456789abcdef.tmp");
        var notOurs = Path.Combine(Folder, ".PlayerData.qelm.notes.tmp");
        foreach (var file in new[] { crashed, earlierForm, inProgress, otherFile, notOurs })
        {
            File.WriteAllText(file, "half");
            // All but inProgress are dated an hour back, which leaves it the only recent one. The
            // files otherFile and notOurs are as old as crashed, so their names must save them:
            // one belongs to another target, the other has "notes" where crashed has 32
            // hexadecimal digits.
            if (file != inProgress)
            {
                File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddHours(-1));
            }
        }

        SafeFile.Write(Target, [1]);

        Assert.False(File.Exists(crashed));
        Assert.False(File.Exists(earlierForm));
        Assert.True(File.Exists(inProgress));
        Assert.True(File.Exists(otherFile));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public void Several_files_are_replaced_together_or_not_at_all()
    {
        var a = Path.Combine(Folder, "a.qelm");
        var b = Path.Combine(Folder, "b.qelm");
        // WriteAll returns the failures, so an empty result means both files were written.
        Assert.Empty(SafeFile.WriteAll([(a, [1]), (b, [2])]));

        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        // A file named blocker stands where a folder would be needed, so c.qelm beneath it cannot
        // be written.
        File.WriteAllText(Path.Combine(Folder, "sub", "blocker"), "a file where a folder should be");
        var failed = SafeFile.WriteAll([(a, [7]), (Path.Combine(Folder, "sub", "blocker", "c.qelm"), [8])]);

        // Only the second file has a failure to report, yet the first, which could have been
        // written, must keep its 1 and not become 7.
        Assert.Single(failed);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(a));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(b));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }
}
