using Maodie.Engine.Content;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.EditorRes;

/// <summary>
/// Reads assets straight from the source tree's content folder, by path as in the resources folder, when
/// the game runs from a checkout; in an installed game there is no such folder and every load gives nothing.
/// </summary>
public sealed class EditorResMgr : BaseManager<EditorResMgr>
{
    /// <summary>The content folder of the source tree, or null when not running from one.</summary>
    public readonly string? rootPath = FindContentFolder(AppContext.BaseDirectory);

    private readonly ResourceFolder? folder;

    private EditorResMgr()
    {
        if (rootPath is not null)
        {
            folder = new ResourceFolder(rootPath);
        }
    }

    public T? LoadEditorRes<T>(string path)
        where T : class => folder?.Load<T>(path);

    /// <summary>The "content" folder beside the solution file in <paramref name="start"/> or a folder above it.</summary>
    internal static string? FindContentFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Maodie.slnx")) && Directory.Exists(content))
            {
                return content;
            }
        }

        return null;
    }
}
