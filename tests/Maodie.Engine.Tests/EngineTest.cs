/*
 * Gives engine tests a world to build in and a journal to read back. Make and MakeProbe create
 * objects through the host's world; probes write "name:hook" lines to one static journal, which
 * HooksOf filters by object. Tests that reuse a name for two probes get their lines mixed in order
 * of time.
 */
using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>A host test with a fresh probe journal and small helpers for making objects.</summary>
public abstract class EngineTest : HostTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so lines left by an earlier one are gone before
    /// the test starts.
    /// </summary>
    protected EngineTest() => Probe.Journal.Clear();

    protected SceneWorld World => Host.World;

    /// <summary>The journal lines of one object, without the object's name; fixed-step calls only when asked.</summary>
    protected static List<string> HooksOf(string objectName, bool withFixed = false) =>
        Probe.Journal.Where(l => l.StartsWith(objectName + ":", StringComparison.Ordinal))
            .Select(l => l[(objectName.Length + 1)..])
            .Where(h => withFixed || h != "fixed")
            .ToList();

    protected SceneObject Make(string name, SceneObject? parent = null, bool active = true)
    {
        var o = World.Create(name);
        // Done before the caller can add components, so they never go live.
        if (!active)
        {
            o.SetActive(false);
        }

        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }

        return o;
    }

    protected Probe MakeProbe(string name, SceneObject? parent = null) => Make(name, parent).AddComponent<Probe>();

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
