/*
 * Checks that SoundGenerator throws for names it does not know and for a missing output folder.
 */
namespace Maodie.Generators.Sound.Tests;

public class NamesTests
{
    [Theory]
    [InlineData("")]
    [InlineData("no such sound")]
    [InlineData("BOOM")]
    public void An_unknown_effect_name_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundGenerator.RenderEffect(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("boom")]
    public void An_unknown_track_name_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundGenerator.RenderTrack(name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Generate_needs_a_folder(string? folder)
    {
        // ThrowsAny also accepts subclasses, so ArgumentNullException for null passes as well as
        // ArgumentException for the empty string.
        Assert.ThrowsAny<ArgumentException>(() => SoundGenerator.Generate(folder!));
    }
}
