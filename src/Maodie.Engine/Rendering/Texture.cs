namespace Maodie.Engine.Rendering;

/// <summary>
/// A picture as stored: its name, its size in pixels and the encoded PNG bytes. The engine never decodes
/// the pixels; a drawing host uploads the bytes once, the first time it draws the texture, and keeps the
/// upload for as long as this object is drawn.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Encoded = encoded;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG file's bytes.</summary>
    public byte[] Encoded { get; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
