namespace Maodie.Engine.Loop;

/// <summary>
/// Whether the calling thread waits for background work the first time it asks whether the work is done.
/// Loads, file reads and requests are made and polled where no world is at hand, so this is the one
/// process-wide setting they read: the running host names its main thread here when it wants runs to be
/// repeatable frame for frame (the headless host), and takes it back when it ends.
/// </summary>
public static class BackgroundWaits
{
    private const int NoThread = -1;
    private static int waitingThread = NoThread;

    /// <summary>True on the thread that waits: the main thread of a running host that asked for it.</summary>
    public static bool OnThisThread => Volatile.Read(ref waitingThread) == Environment.CurrentManagedThreadId;

    /// <summary>Makes <paramref name="threadId"/> the thread that waits, or none when null.</summary>
    internal static void Set(int? threadId) => Volatile.Write(ref waitingThread, threadId ?? NoThread);
}
