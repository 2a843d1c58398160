/*
 * Checks that sound generation is repeatable, by comparing the shared generated folder with a
 * second full run and with one track rendered alone.
 */
namespace Maodie.Generators.Sound.Tests;

[Collection(GeneratedCollection.Name)]
public class DeterminismTests(GeneratedFolder first)
{
    [Fact]
    public void A_second_run_writes_the_same_bytes_for_every_file()
    {
        var second = GeneratedFolder.NewTempFolder();
        try
        {
            SoundGenerator.Generate(second);

            foreach (var sub in new[] { "sound", "music" })
            {
                // The listing order of a folder is not guaranteed, so names are sorted before
                // comparison. Equal name lists also ensure that each file read below exists in
                // both folders.
                var a = Directory.GetFiles(Path.Combine(first.Root, sub)).Select(Path.GetFileName).Order().ToArray();
                var b = Directory.GetFiles(Path.Combine(second, sub)).Select(Path.GetFileName).Order().ToArray();
                Assert.Equal(a, b);
                foreach (var file in a)
                {
                    Assert.True(
                        File.ReadAllBytes(Path.Combine(first.Root, sub, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, sub, file!))),
                        $"{sub}/{file} differs between runs");
                }
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the second set of files is not left behind.
            GeneratedFolder.Delete(second);
        }
    }

    [Fact]
    public void Rendering_one_sound_alone_gives_the_samples_of_the_full_run()
    {
        // A file must not depend on what was rendered before it or beside it.
        var alone = SoundGenerator.RenderTrack("多分风");
        // The file is parsed back to samples because RenderTrack returns samples without a WAV
        // header.
        var inRun = WavContent.Parse(File.ReadAllBytes(first.MusicPath("多分风"))).Samples;

        Assert.Equal(inRun, alone);
    }
}
