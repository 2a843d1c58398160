/*
 * Checks that the content folder is found by walking up from a start folder to the one that holds
 * the solution file.
 */
using Maodie.Game.Framework.EditorRes;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class EditorResMgrTests : HostTest
{
    [Fact]
    public void The_content_folder_is_found_beside_the_solution_file_above_the_start_folder()
    {
        var tree = Path.Combine(TempFolder, "checkout");
        var start = Directory.CreateDirectory(Path.Combine(tree, "src", "bin", "Debug")).FullName;
        var content = Directory.CreateDirectory(Path.Combine(tree, "content")).FullName;

        // The content folder already exists here, so the solution file alone decides the match.
        Assert.Null(EditorResMgr.FindContentFolder(start));
        File.WriteAllText(Path.Combine(tree, "Maodie.slnx"), "");
        Assert.Equal(content, EditorResMgr.FindContentFolder(start));
    }
}
