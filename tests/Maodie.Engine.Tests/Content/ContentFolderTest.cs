using System.Collections;
using System.Text;
using Maodie.Engine.Content;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Content;

/// <summary>A named set of pieces, loaded from ".sheet" files: one piece name per line.</summary>
public sealed class Sheet(string[] pieces)
{
    public string? Piece(string name) => Array.IndexOf(pieces, name) >= 0 ? "piece:" + name : null;
}

/// <summary>A component that only hosts routines in tests.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>A host test with a read-only data folder of its own that tests write shipped files into.</summary>
public abstract class ContentFolderTest : HostTest
{
    protected ContentFolderTest()
    {
        ReadOnlyFolder = Path.Combine(TempFolder, "shipped");
        Directory.CreateDirectory(ReadOnlyFolder);
        Host.Folders = new DataFolders(ReadOnlyFolder, TempFolder, Path.Combine(TempFolder, "config"));
        ComponentKinds.Register<Marker>();
        AssetDecoders.Register(".sheet", (_, bytes, _) => new Sheet(Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)), typeof(Sheet));
        AssetParts.Register<Sheet>("piece", (sheet, name) => sheet.Piece(name));
    }

    protected string ReadOnlyFolder { get; }

    protected static string TemplateText(string name, string kind = "Marker") =>
        $$"""{ "name": "{{name}}", "components": [ { "kind": "{{kind}}" } ] }""";

    protected static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs <paramref name="routine"/> on a fresh object and steps frames until it ends.</summary>
    protected void RunRoutine(IEnumerator routine)
    {
        var handle = Host.World.Create("routines").AddComponent<RoutineHost>().StartRoutine(routine);
        Assert.True(Host.RunUntil(() => !handle.IsRunning, maxFrames: 100_000));
    }
}
