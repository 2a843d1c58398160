namespace Maodie.Generators.Sound.Tests;

/// <summary>One run of the generator into a temporary folder, shared by the tests that read its files.</summary>
public sealed class GeneratedFolder : IDisposable
{
    public GeneratedFolder()
    {
        Root = NewTempFolder();
        SoundGenerator.Generate(Root);
    }

    public string Root { get; }

    public static string NewTempFolder() => Path.Combine(Path.GetTempPath(), "maodie-sound-tests", Guid.NewGuid().ToString("N"));

    public string SoundPath(string name) => Path.Combine(Root, "sound", name + ".wav");

    public string MusicPath(string name) => Path.Combine(Root, "music", name + ".wav");

    public WavContent Sound(string name) => WavContent.Parse(File.ReadAllBytes(SoundPath(name)));

    public WavContent Music(string name) => WavContent.Parse(File.ReadAllBytes(MusicPath(name)));

    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder clean-up.
        }
    }

    public void Dispose() => Delete(Root);
}

/// <summary>The test classes that read generated files share one generator run.</summary>
[CollectionDefinition(Name)]
public sealed class GeneratedCollection : ICollectionFixture<GeneratedFolder>
{
    public const string Name = "Generated files";
}
