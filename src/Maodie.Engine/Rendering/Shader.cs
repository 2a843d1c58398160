namespace Maodie.Engine.Rendering;

/// <summary>
/// A fragment program for the drawing host, as its source text (GLSL 3.30, the desktop's OpenGL). The engine
/// never runs it: it only names the program that a <see cref="Material"/> draws with. A host without a
/// drawing device ignores it.
/// <para>
/// The program gets, besides its material's properties: <c>texture0</c> (the picture drawn: a quad's texture,
/// or the camera image in a full-screen pass), <c>fragTexCoord</c> (0 … 1 across a full-screen pass or a
/// plain quad), <c>fragColor</c> (the quad's tint), and the uniforms <c>_Time</c> (seconds since the window
/// opened) and <c>_ScreenSize</c> (the picture's size in pixels). A sampler the material does not set reads
/// a white picture.
/// </para>
/// </summary>
public sealed class Shader
{
    public Shader(string name, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string FragmentSource { get; }

    public override string ToString() => Name;
}
