/*
 * Turns contact hooks into strings in the order they arrive, so a test can compare whom a collider
 * met with whom it should have met.
 */
using Maodie.Engine.Physics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Physics;

/// <summary>Writes every contact hook it gets as "hook:other object".</summary>
public sealed class ContactRecorder : Component, ICollisionStay, ITriggerEnter, ITriggerStay, ITriggerExit
{
    public List<string> Calls { get; } = [];

    public Action<Collider>? WhenStay { get; set; }

    /// <summary>
    /// Matching at the start of the entry keeps "tstay:s3" out of a count of "stay", although it
    /// contains "stay:".
    /// </summary>
    public int Count(string hook) => Calls.Count(c => c.StartsWith(hook + ":", StringComparison.Ordinal));

    public void OnCollisionStay(Collider other)
    {
        Calls.Add("stay:" + other.Name);
        WhenStay?.Invoke(other);
    }

    public void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Name);

    public void OnTriggerStay(Collider other) => Calls.Add("tstay:" + other.Name);

    public void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);
}
