using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Maodie.Engine.Rendering.Texture;

namespace Maodie.Engine.Desktop;

/// <summary>
/// A picture's pixels decoded from its PNG bytes. <see cref="Start"/> begins the decoding on the thread pool when
/// the picture's file is read, and <see cref="Take"/> hands the pixels to the renderer the first time it draws
/// the picture, waiting for them if they are not done, or decoding them there when nothing started it. A
/// picture read but never drawn gives its pixels back once it is itself collected.
/// </summary>
internal static class PictureDecoding
{
    private static readonly ConditionalWeakTable<EngineTexture, Ahead> Started = new();

    /// <summary>Starts decoding <paramref name="texture"/>'s pixels on the thread pool, once per picture.</summary>
    public static void Start(EngineTexture texture) => Started.TryAdd(texture, new Ahead(texture.Encoded));

    /// <summary>The picture's pixels as the drawing library decodes them; the caller unloads them.</summary>
    public static Image Take(EngineTexture texture)
    {
        if (Started.TryGetValue(texture, out var ahead) && Started.Remove(texture))
        {
            return ahead.Take();
        }

        return Raylib.LoadImageFromMemory(".png", texture.Encoded);
    }

    private sealed class Ahead
    {
        private readonly Task<Image> decoding;
        private bool taken;

        public Ahead(byte[] encoded) => decoding = Task.Run(() => Raylib.LoadImageFromMemory(".png", encoded));

        public Image Take()
        {
            taken = true;
            return decoding.GetAwaiter().GetResult();
        }

        // The task holds no reference to this object, so it may be collected while the task runs: its pixels
        // are then given back when the task ends.
        ~Ahead()
        {
            if (!taken)
            {
                decoding.ContinueWith(static t => Raylib.UnloadImage(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
            }
        }
    }
}
