using System.Reflection;

namespace Maodie.Engine.Diagnostics;

/// <summary>
/// The game's version, as the build stamped it into every assembly from the one <c>Version</c> of the
/// repository's Directory.Build.props.
/// </summary>
public static class BuildVersion
{
    /// <summary>The informational version with the source revision the build adds after "+", if any.</summary>
    public static string Full { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? string.Empty;

    /// <summary>The version a player sees ("0.1.0"): <see cref="Full"/> without the source revision.</summary>
    public static string Number { get; } = WithoutRevision(Full);

    public static string WithoutRevision(string informationalVersion)
    {
        var revision = informationalVersion.IndexOf('+', StringComparison.Ordinal);
        return revision >= 0 ? informationalVersion[..revision] : informationalVersion;
    }
}
