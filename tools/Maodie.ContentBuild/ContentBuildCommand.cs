using Maodie.ContentBuild.Tables;
using Maodie.Engine.Content;
using Maodie.Generators.Art;

namespace Maodie.ContentBuild;

/// <summary>The command line of the content build.</summary>
public static class ContentBuildCommand
{
    public const int Success = 0;
    public const int ContentErrors = 1;
    public const int UsageError = 2;

    public const string Usage = "usage: Maodie.ContentBuild tables <csvFolder> <outFolder> | art <outFolder> | bundles <sourceFolder> <outFolder>";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        return args switch
        {
            ["tables", var csvFolder, var outFolder] => Tables(csvFolder, outFolder, output, errors),
            ["art", var outFolder] => Art(outFolder, output),
            ["bundles", var sourceFolder, var outFolder] => Bundles(sourceFolder, outFolder, output, errors),
            _ => PrintUsage(errors),
        };
    }

    private static int PrintUsage(TextWriter errors)
    {
        errors.WriteLine(Usage);
        return UsageError;
    }

    private static int Tables(string csvFolder, string outFolder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(csvFolder))
        {
            errors.WriteLine($"{csvFolder}: folder not found");
            return ContentErrors;
        }

        var result = TableExport.Run(csvFolder, outFolder);
        foreach (var diagnostic in result.Diagnostics)
        {
            errors.WriteLine(diagnostic.ToString());
        }

        foreach (var written in result.Written)
        {
            output.WriteLine($"{written.Path}: {written.Rows} rows");
        }

        return result.Diagnostics.Count == 0 ? Success : ContentErrors;
    }

    private static int Art(string outFolder, TextWriter output)
    {
        ArtGenerator.Generate(outFolder);
        output.WriteLine($"{outFolder}: pictures written");
        return Success;
    }

    private static int Bundles(string sourceFolder, string outFolder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errors.WriteLine($"{sourceFolder}: folder not found");
            return ContentErrors;
        }

        try
        {
            var manifest = BundlePacker.Pack(sourceFolder, outFolder);
            output.WriteLine($"{outFolder}: {manifest.Bundles.Count} bundles");
            return Success;
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine(e.Message);
            return ContentErrors;
        }
    }
}
