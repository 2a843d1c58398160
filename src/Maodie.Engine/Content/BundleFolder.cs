using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;

namespace Maodie.Engine.Content;

/// <summary>
/// The folder of bundle files shipped with the game ("Bundles" in the read-only data folder): one
/// archive per bundle, "&lt;name&gt;.bundle", and a main bundle named after the platform that holds the
/// <see cref="BundleManifest"/>. Bundles registered in the host's <see cref="AssetCatalog"/> come first.
/// </summary>
public sealed class BundleFolder
{
    public const string FolderName = "Bundles";
    public const string FileEnding = ".bundle";

    private readonly AssetCatalog? overlay;
    private int fileLoads;

    public BundleFolder(string root, AssetCatalog? overlay = null)
    {
        Root = root;
        this.overlay = overlay;
    }

    public string Root { get; }

    /// <summary>The main bundle's name on each platform the game runs on.</summary>
    public static readonly IReadOnlyList<string> MainBundleNames = ["Android", "Windows", "MacOS", "Linux"];

    /// <summary>The name of the main bundle on this platform.</summary>
    public static string MainBundleName { get; } =
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "MacOS"
        : "Linux";

    /// <summary>How many bundle files have been read so far (from any thread).</summary>
    public int FileLoads => Volatile.Read(ref fileLoads);

    public string PathOf(string bundle) => Path.Combine(Root, bundle + FileEnding);

    /// <summary>
    /// Opens a bundle; null when there is no such bundle (the caller reports it) or when its file is
    /// damaged (logged here with the reason).
    /// </summary>
    public AssetBundleFile? Open(string bundle)
    {
        if (overlay is not null && overlay.TryGetBundle(bundle, out var assets))
        {
            return AssetBundleFile.FromAssets(bundle, assets);
        }

        if (!AssetPath.IsSafe(bundle) || bundle.Contains('/', StringComparison.Ordinal))
        {
            return null;
        }

        var path = PathOf(bundle);
        if (!File.Exists(path))
        {
            return null;
        }

        Interlocked.Increment(ref fileLoads);
        try
        {
            return AssetBundleFile.FromFile(bundle, path);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Bundle file \"{path}\" is damaged: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The same as <see cref="Open"/>, with the file work on the thread pool.</summary>
    public BackgroundWork<AssetBundleFile?> OpenAsync(string bundle)
    {
        if (overlay is not null && overlay.TryGetBundle(bundle, out var assets))
        {
            return BackgroundWork<AssetBundleFile?>.Done(AssetBundleFile.FromAssets(bundle, assets));
        }

        return new BackgroundWork<AssetBundleFile?>(() => Open(bundle));
    }
}
