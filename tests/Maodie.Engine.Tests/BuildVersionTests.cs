/*
 * Checks that the reported build version matches the one declared in Directory.Build.props and
 * that the revision suffix is cut off an informational version. The props file is found by walking
 * up from the test binaries to the folder holding Maodie.slnx.
 */
using System.Xml.Linq;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Tests;

public sealed class BuildVersionTests
{
    [Fact]
    public void The_version_is_the_one_of_the_repository_build_properties()
    {
        var props = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        // Single throws unless exactly one Version element exists, so a second one fails the test.
        var declared = props.Descendants("Version").Single().Value;

        Assert.Equal(declared, BuildVersion.Number);
        // Only the start is compared, since Full may carry more after the number.
        Assert.StartsWith(declared, BuildVersion.Full, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("0.1.0+aeeb864a2df9", "0.1.0")]
    [InlineData("1.2.3-beta.1+sha.1", "1.2.3-beta.1")]
    [InlineData("", "")]
    public void The_source_revision_is_cut_off(string informational, string shown) =>
        Assert.Equal(shown, BuildVersion.WithoutRevision(informational));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Maodie.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository: no Maodie.slnx above " + AppContext.BaseDirectory);
    }
}
