using System.Runtime;

namespace Maodie;

/// <summary>
/// The runtime's start-up profile: the methods compiled while the game starts are written to a small file in
/// the writable folder, and a later start compiles them ahead on other cores from that file. Without a
/// writable folder the game starts as it would without the profile.
/// </summary>
internal static class StartupCompilation
{
    public const string ProfileName = "startup.jitprofile";

    public static void Begin(string writableFolder)
    {
        try
        {
            Directory.CreateDirectory(writableFolder);
            ProfileOptimization.SetProfileRoot(writableFolder);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the start-up's speed depends on it.
        }
    }
}
