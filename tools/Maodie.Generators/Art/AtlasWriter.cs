using System.Text.Encodings.Web;
using System.Text.Json;
using Maodie.Engine.Storage;
using PngEncoder = Maodie.Engine.Rendering.PngEncoder;

namespace Maodie.Generators.Art;

/// <summary>Writes an atlas as "&lt;name&gt;.png" and "&lt;name&gt;.atlas.json", or a picture on its own as "&lt;name&gt;.png", under the output folder.</summary>
public static class AtlasWriter
{
    public const int PixelsPerUnit = 100;

    /// <summary>Writes the atlas for the resource path <paramref name="path"/> (folders joined by "/").</summary>
    public static void Write(string outFolder, string path, PackedAtlas atlas)
    {
        var file = Path.Combine([outFolder, .. path.Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var pictureName = path.Split('/')[^1] + ".png";
        WriteWhole(file + ".png", PngEncoder.Encode(atlas.Width, atlas.Height, atlas.Picture.ToRgba8()));
        WriteWhole(file + ".atlas.json", Index(pictureName, atlas));
    }

    /// <summary>Writes one picture on its own as "&lt;path&gt;.png" under the output folder.</summary>
    public static void WritePicture(string outFolder, string path, Canvas picture)
    {
        var file = Path.Combine([outFolder, .. path.Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        WriteWhole(file + ".png", PngEncoder.Encode(picture.Width, picture.Height, picture.ToRgba8()));
    }

    /// <summary>Writes whole (<see cref="SafeFile"/>), so a reader (or a second build writing the same folder at the same time) never sees half a file.</summary>
    internal static void WriteWhole(string path, byte[] bytes) => SafeFile.Write(path, bytes);

    public static byte[] Index(string pictureName, PackedAtlas atlas)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("texture", pictureName);
            json.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            json.WriteStartArray("sprites");
            foreach (var s in atlas.Sprites)
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteNumber("x", s.X);
                json.WriteNumber("y", s.Y);
                json.WriteNumber("w", s.W);
                json.WriteNumber("h", s.H);

                // Rounded so the file does not change with float formatting details.
                json.WriteNumber("pivotX", Math.Round((decimal)s.PivotX, 4));
                json.WriteNumber("pivotY", Math.Round((decimal)s.PivotY, 4));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }
}
