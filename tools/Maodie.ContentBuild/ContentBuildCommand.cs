using Maodie.ContentBuild.Tables;

namespace Maodie.ContentBuild;

/// <summary>The command line of the content build.</summary>
public static class ContentBuildCommand
{
    public const int Success = 0;
    public const int ContentErrors = 1;
    public const int UsageError = 2;

    public const string Usage = "usage: Maodie.ContentBuild tables <csvFolder> <outFolder>";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 3 || args[0] != "tables")
        {
            errors.WriteLine(Usage);
            return UsageError;
        }

        var csvFolder = args[1];
        if (!Directory.Exists(csvFolder))
        {
            errors.WriteLine($"{csvFolder}: folder not found");
            return ContentErrors;
        }

        var result = TableExport.Run(csvFolder, args[2]);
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
}
