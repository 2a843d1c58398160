using System.Buffers.Binary;
using System.Text.Json;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// The picture file kinds: ".png" becomes a <see cref="Texture"/> (only its header is read here) and
/// ".atlas.json" a <see cref="SpriteAtlas"/> over the picture it names (the format is in docs/formats.md);
/// the shader kinds of <see cref="ShaderAssets"/> come with them.
/// </summary>
public static class RenderingAssets
{
    public const string PngEnding = ".png";
    public const string AtlasEnding = ".atlas.json";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The atlas index files read so far in the process, by name and bytes (<see cref="ParsedContent{T}"/>), shared by
    /// its hosts: every host made its atlases by reading their JSON again (7 to 9 files a battle, some 12 µs each once the
    /// process is warm and several times that in its first hosts).
    /// Each host still makes its own atlas, picture and sprites from the index.
    /// </summary>
    private static readonly ParsedContent<ParsedAtlas> ParsedAtlases = new();

    /// <summary>Forgets the atlas indexes read so far (tests).</summary>
    internal static void ForgetParsed() => ParsedAtlases.Clear();

    /// <summary>Registers the decoders; calling it again changes nothing.</summary>
    public static void Register()
    {
        AssetDecoders.Register(PngEnding, static (name, bytes, _) => DecodeTexture(name, bytes));
        AssetDecoders.Register(AtlasEnding, static (name, bytes, sibling) => DecodeAtlas(name, bytes, sibling));
        AssetParts.Register<SpriteAtlas>("sprite", static (atlas, sprite) => atlas.GetSprite(sprite));
        ShaderAssets.Register();
        ComponentKinds.Register<ViewCamera>();
        ComponentKinds.Register<SpriteRenderer>();
        ComponentKinds.Register<LineRenderer>();
        ComponentKinds.Register<TextRenderer>();
    }

    /// <summary>A texture from PNG bytes, or null (with a warning) when they are not a PNG picture.</summary>
    public static Texture? DecodeTexture(string name, byte[] bytes)
    {
        if (!TryReadPngSize(bytes, out var width, out var height))
        {
            Log.Warning($"\"{name}\" is not a PNG picture.");
            return null;
        }

        var texture = new Texture(name, width, height, bytes);
        TextureReads.Tell(texture);

        return texture;
    }

    /// <summary>
    /// Reads the size from a PNG's header chunk: the signature, then IHDR with width and height as
    /// big-endian 32-bit numbers. Sizes of 0 or beyond 2^31 − 1 are refused, as the format itself does.
    /// </summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(PngSignature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// An atlas from its index file, reading the picture through <paramref name="sibling"/>; null (with a
    /// warning) when the index or the picture is broken. A sprite whose rectangle leaves the picture is
    /// dropped with a warning, so that one bad line does not lose the whole atlas.
    /// </summary>
    public static SpriteAtlas? DecodeAtlas(string name, byte[] bytes, Func<string, byte[]?> sibling)
    {
        AtlasIndex? index;
        try
        {
            index = ParsedAtlases.Get(name, bytes, static (_, json) => new ParsedAtlas(JsonSerializer.Deserialize<AtlasIndex>(json, JsonOptions))).Index;
        }
        catch (JsonException e)
        {
            Log.Warning($"Atlas \"{name}\" cannot be read: {e.Message}");
            return null;
        }

        if (index is null || string.IsNullOrEmpty(index.Texture))
        {
            Log.Warning($"Atlas \"{name}\" names no picture.");
            return null;
        }

        if (!(index.PixelsPerUnit > 0) || float.IsInfinity(index.PixelsPerUnit))
        {
            Log.Warning($"Atlas \"{name}\" has pixelsPerUnit {index.PixelsPerUnit}; it must be above 0.");
            return null;
        }

        var pictureBytes = sibling(index.Texture);
        if (pictureBytes is null)
        {
            Log.Warning($"Atlas \"{name}\": its picture \"{index.Texture}\" is missing.");
            return null;
        }

        var texture = DecodeTexture(index.Texture, pictureBytes);
        if (texture is null)
        {
            return null;
        }

        var sprites = new List<Sprite>();
        foreach (var e in index.Sprites ?? [])
        {
            if (string.IsNullOrEmpty(e.Name) || e.W <= 0 || e.H <= 0 || e.X < 0 || e.Y < 0
                || (long)e.X + e.W > texture.Width || (long)e.Y + e.H > texture.Height
                || !float.IsFinite(e.PivotX) || !float.IsFinite(e.PivotY))
            {
                Log.Warning($"Atlas \"{name}\": sprite \"{e.Name}\" ({e.X}, {e.Y}, {e.W}×{e.H}) does not fit its {texture.Width}×{texture.Height} picture; left out.");
                continue;
            }

            sprites.Add(new Sprite(e.Name, texture, new PixelRect(e.X, e.Y, e.W, e.H), e.PivotX, e.PivotY, index.PixelsPerUnit));
        }

        return new SpriteAtlas(name, texture, sprites);
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>What an atlas index file says (null for a file that holds only "null"); never changed once read.</summary>
    private sealed record ParsedAtlas(AtlasIndex? Index);

    private sealed class AtlasIndex
    {
        public string? Texture { get; set; }

        public float PixelsPerUnit { get; set; } = 100f;

        public List<AtlasEntry>? Sprites { get; set; }
    }

    private sealed class AtlasEntry
    {
        public string Name { get; set; } = "";

        public int X { get; set; }

        public int Y { get; set; }

        public int W { get; set; }

        public int H { get; set; }

        public float PivotX { get; set; } = 0.5f;

        public float PivotY { get; set; } = 0.5f;
    }
}
