namespace Maodie.AdvertStandIn.Video;

/// <summary>A listener and whether it wants its callbacks on the app's main thread.</summary>
internal readonly record struct Slot<T>(T? Listener, bool OnMainThread)
    where T : class;
