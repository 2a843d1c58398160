using System.Numerics;

namespace Maodie.Engine.Rendering;

public enum MaterialPropertyKind : byte
{
    Float,
    Int,
    Vector,
    Texture,
}

/// <summary>One named value a material hands to its shader.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, float Float, int Int, Vector4 Vector, Texture? Texture);

/// <summary>
/// A shader with named values for it (floats, integers, four-component vectors, textures). What is drawn
/// through a material (a full-screen pass, an interface graphic) is drawn by its shader with the values
/// the material holds when the frame is drawn. Values keep the order in which their names were first set.
/// </summary>
public sealed class Material
{
    private readonly List<MaterialProperty> properties = [];

    public Material(Shader shader, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name ?? shader.Name;
    }

    public Shader Shader { get; }

    public string Name { get; }

    /// <summary>Counts the changes of the values, so a drawing host can tell when to hand them on again.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<MaterialProperty> Properties => properties;

    public void SetFloat(string name, float value) => Set(new MaterialProperty(name, MaterialPropertyKind.Float, value, 0, default, null));

    public void SetInt(string name, int value) => Set(new MaterialProperty(name, MaterialPropertyKind.Int, 0f, value, default, null));

    public void SetVector(string name, Vector4 value) => Set(new MaterialProperty(name, MaterialPropertyKind.Vector, 0f, 0, value, null));

    public void SetTexture(string name, Texture? value) => Set(new MaterialProperty(name, MaterialPropertyKind.Texture, 0f, 0, default, value));

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    /// <summary>The value under <paramref name="name"/>, or null when none was set.</summary>
    public MaterialProperty? Get(string name) => IndexOf(name) is var i and >= 0 ? properties[i] : null;

    public float GetFloat(string name) => Get(name)?.Float ?? 0f;

    public int GetInt(string name) => Get(name)?.Int ?? 0;

    public Vector4 GetVector(string name) => Get(name)?.Vector ?? default;

    public Texture? GetTexture(string name) => Get(name)?.Texture;

    public override string ToString() => Name;

    private void Set(MaterialProperty property)
    {
        ArgumentException.ThrowIfNullOrEmpty(property.Name);
        var i = IndexOf(property.Name);
        if (i < 0)
        {
            properties.Add(property);
        }
        else if (properties[i] == property)
        {
            return;
        }
        else
        {
            properties[i] = property;
        }

        Version++;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < properties.Count; i++)
        {
            if (properties[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
