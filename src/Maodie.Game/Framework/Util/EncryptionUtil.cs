using Maodie.Engine;

namespace Maodie.Game.Framework.Util;

/// <summary>
/// Locks integers held in memory with a key so that the plain value is not stored as such; unlocking
/// with the same key gives it back. Locked value = (value ^ (key % KeyModulus) ^ Mask) + key.
/// </summary>
public static class EncryptionUtil
{
    private const int KeyModulus = 997;
    private const int Mask = 0x5A3C;

    /// <summary>A key from 1 to int.MaxValue − 1, drawn from the engine's seeded random source.</summary>
    public static int GetRandomKey() => Runtime.Random.Range(1, int.MaxValue);

    public static int LockValue(int value, int key) => unchecked((value ^ (key % KeyModulus) ^ Mask) + key);

    public static long LockValue(long value, int key) => unchecked((value ^ (key % KeyModulus) ^ Mask) + key);

    // A locked 0 is taken as "never locked" and unlocked as 0, so the one plain value per key whose
    // locked form is 0 does not come back.
    public static int UnLoackValue(int value, int key) =>
        value == 0 ? 0 : unchecked((value - key) ^ (key % KeyModulus) ^ Mask);

    public static long UnLoackValue(long value, int key) =>
        value == 0 ? 0 : unchecked((value - key) ^ (key % KeyModulus) ^ Mask);
}
