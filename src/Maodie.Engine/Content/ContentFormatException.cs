namespace Maodie.Engine.Content;

/// <summary>A content file (template, clip, controller) that cannot be read; the message names the file and the place inside it.</summary>
public sealed class ContentFormatException : FormatException
{
    public ContentFormatException(string file, string jsonPath, string problem)
        : base($"{file}: {jsonPath}: {problem}")
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.children[1].components[0].kind").</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
