namespace Maodie.Engine.Rendering;

/// <summary>Sprites cut from one texture, found by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> inOrder = [];

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Texture = texture;
        foreach (var s in sprites)
        {
            // A later sprite of the same name replaces an earlier one, as a later line of a file would.
            if (this.sprites.TryAdd(s.Name, s))
            {
                inOrder.Add(s);
            }
            else
            {
                inOrder[inOrder.IndexOf(this.sprites[s.Name])] = s;
                this.sprites[s.Name] = s;
            }
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => inOrder.Count;

    /// <summary>The sprites in the order the atlas lists them.</summary>
    public IReadOnlyList<Sprite> Sprites => inOrder;

    /// <summary>The sprite of that name, or null when the atlas has none.</summary>
    public Sprite? GetSprite(string name) => name is not null && sprites.TryGetValue(name, out var s) ? s : null;
}
