namespace Maodie.Engine.Rendering;

/// <summary>
/// Who hears of a picture file read into a texture. Pictures are decoded where no world is at hand (asset
/// decoders, on the thread pool), so this is a process-wide setting like <see cref="Loop.BackgroundWaits"/>: the
/// running host names itself here when it starts and takes it back when it ends. Read once per texture, so a
/// host going away meanwhile is never called after it has ended.
/// </summary>
public static class TextureReads
{
    private static Action<Texture>? listener;

    /// <summary>Tells the running host, if any, that <paramref name="texture"/>'s file was read.</summary>
    public static void Tell(Texture texture) => Volatile.Read(ref listener)?.Invoke(texture);

    /// <summary>Makes <paramref name="hear"/> the one that hears, or none when null.</summary>
    internal static void Set(Action<Texture>? hear) => Volatile.Write(ref listener, hear);
}
