using Maodie.Engine;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// The pace of the game's scaled clock. The player chooses 1×, 2× or 3× for battles (kept in the
/// preferences); the screens that stop the game (the pause menu, the result panels, the advert video)
/// hold the clock at 0 while they are shown. The time scale is always worked out here from the holds,
/// the battle and the chosen speed, so closing a screen gives back the chosen speed, also when several
/// screens held the clock at once. Outside a battle the clock runs at 1×.
/// </summary>
public sealed class GameSpeedMgr : BaseManager<GameSpeedMgr>
{
    /// <summary>The preference that holds the chosen battle speed (1, 2 or 3).</summary>
    public const string SpeedKey = "GameSpeed";

    public const int MinSpeed = 1;
    public const int MaxSpeed = 3;

    private readonly HashSet<object> holders = new(ReferenceEqualityComparer.Instance);
    private int speed;
    private bool inBattle;

    /// <summary>Whether a change of speed is kept in the preferences (not while a recorded battle plays back).</summary>
    private bool keepsChoice = true;

    private GameSpeedMgr()
    {
        speed = Math.Clamp(Runtime.Preferences.GetInt(SpeedKey, MinSpeed), MinSpeed, MaxSpeed);
    }

    /// <summary>Raised with the new speed whenever the player's choice changes.</summary>
    public event Action<int>? SpeedChanged;

    /// <summary>The chosen battle speed, 1 to 3.</summary>
    public int Speed => speed;

    /// <summary>Whether a battle screen is up, so that the chosen speed applies.</summary>
    public bool InBattle => inBattle;

    /// <summary>Whether some screen holds the game still.</summary>
    public bool IsHeld => holders.Count > 0;

    /// <summary>The speed's label, as the speed button shows it.</summary>
    public static string Label(int speed) => speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×";

    /// <summary>Chooses the battle speed (clamped to 1 … 3) and keeps it for the next run.</summary>
    public void SetSpeed(int value)
    {
        value = Math.Clamp(value, MinSpeed, MaxSpeed);
        if (value == speed)
        {
            return;
        }

        speed = value;
        if (keepsChoice)
        {
            var preferences = Runtime.Preferences;
            preferences.SetInt(SpeedKey, speed);
            preferences.Save();
        }

        Apply();
        SpeedChanged?.Invoke(speed);
    }

    /// <summary>
    /// A recorded battle plays back at the speed it was fought at, whatever this player chose, and the speed keys
    /// on its tape change it for the playback only. The clock itself is set by the playback, as it was recorded.
    /// </summary>
    public void PlayBackAt(int recorded)
    {
        keepsChoice = false;
        speed = Math.Clamp(recorded, MinSpeed, MaxSpeed);
        SpeedChanged?.Invoke(speed);
    }

    /// <summary>1× → 2× → 3× → 1×.</summary>
    public int Cycle()
    {
        SetSpeed(speed >= MaxSpeed ? MinSpeed : speed + 1);
        return speed;
    }

    /// <summary>The battle screen came up (true) or went (false).</summary>
    public void SetInBattle(bool value)
    {
        inBattle = value;
        Apply();
    }

    /// <summary><paramref name="holder"/> stops the game until it lets go; holding twice is holding once.</summary>
    public void Hold(object holder)
    {
        holders.Add(holder);
        Apply();
    }

    /// <summary><paramref name="holder"/> lets go; the clock runs again once nothing holds it.</summary>
    public void Release(object holder)
    {
        holders.Remove(holder);
        Apply();
    }

    private void Apply() => Runtime.Clock.TimeScale = holders.Count > 0 ? 0f : inBattle ? speed : 1f;
}
