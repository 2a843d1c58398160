using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

public class ContactSheetTests
{
    /// <summary>
    /// Writes a picture of every sprite, a mock battle screen beside it and the atlases into "art"
    /// beside it, when MAODIE_ART_SHEET names a file; otherwise does nothing.
    /// </summary>
    [Fact]
    public void Sheet_is_written_on_request()
    {
        var path = Environment.GetEnvironmentVariable("MAODIE_ART_SHEET");
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        ContactSheet.Write(path);
        ContactSheet.WriteBattleMock(Path.ChangeExtension(path, ".battle.png"));
        ArtGenerator.Generate(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "art"));
        Assert.True(new FileInfo(path).Length > 0);
    }
}
