/*
 * Runs materials and full-screen passes for the renderer that walks the draw list. Draw hands a
 * list holding a pass to DrawWithPasses, which cuts it at each pass with a material and lets
 * DrawCommands draw the stretches between. UseMaterial switches shaders along the way: Compile
 * caches the programs and Apply sends the values. The quad drawing reads activeMaterial too, and
 * leaves its own batch for the library's while one is set. Before the shader, scissor or target
 * changes, EndQuads must draw the gathered quads; Flushed afterwards closes the counted draw call.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Raylib_cs;
using EngineShader = Maodie.Engine.Rendering.Shader;
using GpuShader = Raylib_cs.Shader;
using Material = Maodie.Engine.Rendering.Material;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Materials and full-screen passes. A material's shader is compiled the first time it is drawn and kept;
/// its values are handed to the shader each time the material comes into use. A frame with full-screen
/// passes draws what comes before a pass into a picture of its own (the size of the picture on the screen),
/// which the pass draws through its shader into the next picture, or at last onto the screen, before the
/// rest of the list. A shader that does not compile is reported once and its material drawn plainly.
/// </summary>
public sealed unsafe partial class DrawListRenderer
{
    private const float PicturePixelsWide = 1920f;
    private const float PicturePixelsHigh = 1080f;

    /// <summary>
    /// A null value marks a shader that failed to compile, so a failure is found here like a
    /// success and is not tried again.
    /// </summary>
    private readonly Dictionary<EngineShader, Compiled?> shaders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Used in turn: while one is drawn into, the other holds the picture so far, as a texture
    /// cannot be read and written at once.
    /// </summary>
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private int targetWidth;
    private int targetHeight;
    private Material? activeMaterial;
    /// <summary>
    /// Reaches shaders as _ScreenSize. Apply reads it only when a material comes into use, so
    /// DrawWithPasses changes it while none is active.
    /// </summary>
    private Vector2 drawingSize = new(PicturePixelsWide, PicturePixelsHigh);

    /// <summary>Shaders compiled so far (those that failed included).</summary>
    public int ShaderCount => shaders.Count;

    /// <summary>
    /// Must test the same condition as the loop in DrawWithPasses, which relies on at least one
    /// pass being found.
    /// </summary>
    private static bool HasFullScreenPass(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == DrawKind.FullScreenPass && c.Material is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawWithPasses(ReadOnlySpan<DrawCommand> commands, Rectangle box, float scale)
    {
        // At least 1, so the size can never equal the 0 that ReleaseTargets leaves to mean no
        // targets.
        var width = Math.Max(1, (int)MathF.Round(box.Width));
        var height = Math.Max(1, (int)MathF.Round(box.Height));
        if (!EnsureTargets(width, height))
        {
            // DrawCommands has no case for a pass, so the passes drop out and the rest is drawn
            // straight to the screen.
            DrawCommands(commands, box, scale);
            return;
        }

        var inside = new Rectangle(0f, 0f, width, height);
        // Commands stay in picture pixels whatever the target's size: a box 960 wide gives 0.5, so
        // x = 1920 lands on the target's right edge.
        var insideScale = width / PicturePixelsWide;
        var start = 0;
        var next = 0;
        Material? pending = null;
        // For the list A, pass P, B, pass Q, C: A goes into target 0; target 0 through P and then
        // B go into target 1; after the loop target 1 goes through Q onto the screen, and C over
        // it.
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var pass = ref commands[i];
            if (pass.Kind != DrawKind.FullScreenPass || pass.Material is null)
            {
                continue;
            }

            UseMaterial(null);
            // UseMaterial(null) returns early when no material is active, so quads may still be
            // waiting; they belong to the target in use until now.
            EndQuads();
            Raylib.EndScissorMode();
            Flushed();
            Raylib.BeginTextureMode(targets[next]);
            Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, insideScale));
            drawingSize = new Vector2(width, height);
            // Only the first pass's colour is used. Later targets start transparent, since the
            // earlier picture is drawn over them whole.
            Raylib.ClearBackground(pending is null ? ToColor(pass.Color) : Color.Blank);
            if (pending is not null)
            {
                DrawPicture(targets[1 - next], pending);
            }

            Scissor(inside);
            DrawCommands(commands[start..i], inside, insideScale);
            UseMaterial(null);
            EndQuads();
            Raylib.EndScissorMode();
            Flushed();
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
            pending = pass.Material;
            next = 1 - next;
            start = i + 1;
        }

        // Back on the screen, placed as the host placed the picture: the last picture through its pass, then the rest.
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, scale));
        drawingSize = new Vector2(box.Width, box.Height);
        // The loop switched the scissor off, so the cut at the picture's edges is set again.
        Scissor(box);
        // The loop swapped next after its last target, so 1 - next is the one just filled; pending
        // is set because the caller found a pass.
        DrawPicture(targets[1 - next], pending!);
        DrawCommands(commands[start..], box, scale);
    }

    /// <summary>A picture drawn earlier, over the whole picture, through <paramref name="material"/>.</summary>
    private void DrawPicture(RenderTexture2D picture, Material material)
    {
        UseMaterial(material);
        var texture = picture.Texture;

        // Pictures drawn into come out upside down: the source runs from the bottom.
        Use(texture.Id);
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), new Rectangle(0f, 0f, PicturePixelsWide, PicturePixelsHigh), Vector2.Zero, 0f, Color.White);
        UseMaterial(null);
    }

    /// <summary>What follows is drawn through <paramref name="material"/>'s shader (null: the plain drawing).</summary>
    private void UseMaterial(Material? material)
    {
        // Values are sent only on a change of material: a property altered while its material
        // stays active is not seen until it is chosen again.
        if (ReferenceEquals(material, activeMaterial))
        {
            return;
        }

        EndQuads();

        if (activeMaterial is not null)
        {
            Raylib.EndShaderMode();
            Flushed();
            activeMaterial = null;
        }

        // After a failed compile activeMaterial stays null, so the quads that follow take the
        // plain path, shared pages and own batch included.
        if (material is null || Compile(material.Shader) is not { } compiled)
        {
            return;
        }

        Raylib.BeginShaderMode(compiled.Program);
        Flushed();
        Apply(compiled, material);
        activeMaterial = material;
    }

    private void Apply(Compiled compiled, Material material)
    {
        var program = compiled.Program;
        foreach (var p in material.Properties)
        {
            var at = compiled.Location(p.Name);
            // The location is negative when the shader has no such uniform, or the compiler
            // dropped it as unused.
            if (at < 0)
            {
                continue;
            }

            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    Raylib.SetShaderValue(program, at, p.Float, ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Int:
                    Raylib.SetShaderValue(program, at, p.Int, ShaderUniformDataType.Int);
                    break;
                case MaterialPropertyKind.Vector:
                    Raylib.SetShaderValue(program, at, p.Vector, ShaderUniformDataType.Vec4);
                    break;
                case MaterialPropertyKind.Texture:
                    // A texture that is unset or cannot be decoded reads as white, which leaves a
                    // colour multiplied by it unchanged.
                    Raylib.SetShaderValueTexture(program, at, p.Texture is { } t && TextureOf(t) is { } gpu ? gpu : White());
                    break;
            }
        }

        // Covers samplers the material holds no texture for, so a declared mask left unset, say,
        // reads as white.
        foreach (var sampler in compiled.Samplers)
        {
            if (material.GetTexture(sampler) is null && compiled.Location(sampler) is var at and >= 0)
            {
                Raylib.SetShaderValueTexture(program, at, White());
            }
        }

        // Sent after the material's own properties, so a property named _Time or _ScreenSize is
        // overridden.
        if (compiled.Location("_Time") is var time and >= 0)
        {
            Raylib.SetShaderValue(program, time, (float)Raylib.GetTime(), ShaderUniformDataType.Float);
        }

        if (compiled.Location("_ScreenSize") is var size and >= 0)
        {
            Raylib.SetShaderValue(program, size, drawingSize, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>
    /// Only describes the library's built-in white texture; nothing is uploaded, so nothing has to
    /// be given back.
    /// </summary>
    private static Texture2D White() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private Compiled? Compile(EngineShader shader)
    {
        if (shaders.TryGetValue(shader, out var known))
        {
            return known;
        }

        Flush();
        // The library reads a C string, so the bytes need a closing zero.
        var source = System.Text.Encoding.UTF8.GetBytes(shader.FragmentSource + "\0");
        GpuShader program;
        fixed (byte* fs = source)
        {
            // Null for the vertex stage selects the library's default vertex shader.
            program = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        Compiled? compiled = null;

        // A fragment program that does not compile leaves the library's default program in its place.
        if (Raylib.IsShaderValid(program) && program.Id != Rlgl.GetShaderIdDefault())
        {
            compiled = new Compiled(program, Samplers(shader.FragmentSource));
        }
        else
        {
            Log.Warning($"Shader \"{shader.Name}\" did not compile; what uses it is drawn without it.");
        }

        shaders[shader] = compiled;
        return compiled;
    }

    /// <summary>
    /// Leaves out texture0, which the library binds itself to the texture being drawn; filling it
    /// with white would hide the picture.
    /// </summary>
    private static List<string> Samplers(string source)
    {
        var found = new List<string>();
        foreach (Match m in SamplerPattern().Matches(source))
        {
            if (m.Groups[1].Value != "texture0")
            {
                found.Add(m.Groups[1].Value);
            }
        }

        return found;
    }

    /// <summary>
    /// Finds one name per declaration; a list such as "a, b" is not matched. A match inside a
    /// comment does nothing, as its location comes out negative.
    /// </summary>
    [GeneratedRegex(@"uniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerPattern();

    private bool EnsureTargets(int width, int height)
    {
        // Both targets are kept from frame to frame and rebuilt only when the rounded size
        // changes.
        if (width == targetWidth && height == targetHeight && Raylib.IsRenderTextureValid(targets[0]) && Raylib.IsRenderTextureValid(targets[1]))
        {
            return true;
        }

        ReleaseTargets();
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(targets[i]))
            {
                Log.Warning("A picture for full-screen passes could not be made; the passes are left out.");
                // Gives back the first target when the second one fails, so there are either two
                // or none.
                ReleaseTargets();
                return false;
            }

            Raylib.SetTextureFilter(targets[i].Texture, TextureFilter.Bilinear);
        }

        targetWidth = width;
        targetHeight = height;
        return true;
    }

    private void ReleaseTargets()
    {
        for (var i = 0; i < targets.Length; i++)
        {
            // An Id of 0 is an empty slot, so this also works on a half-built pair or when called
            // twice.
            if (targets[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(targets[i]);
                targets[i] = default;
            }
        }

        targetWidth = 0;
        targetHeight = 0;
    }

    /// <summary>
    /// Needs the graphics context still open, as the unload calls go to the GPU.
    /// </summary>
    private void DisposePasses()
    {
        ReleaseTargets();
        foreach (var compiled in shaders.Values)
        {
            if (compiled is not null)
            {
                Raylib.UnloadShader(compiled.Program);
            }
        }

        shaders.Clear();
        activeMaterial = null;
    }

    private sealed class Compiled(GpuShader program, List<string> samplers)
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public GpuShader Program { get; } = program;

        public List<string> Samplers { get; } = samplers;

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var at))
            {
                at = Raylib.GetShaderLocation(Program, name);
                // A negative answer is kept as well, so a name the shader lacks is looked up in
                // the driver only once.
                locations[name] = at;
            }

            return at;
        }
    }
}
