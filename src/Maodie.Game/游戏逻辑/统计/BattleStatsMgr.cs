using System.Globalization;
using System.Security.Cryptography;
using Maodie.Engine;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.游戏逻辑.统计;

/// <summary>What one kind of one side did in a battle.</summary>
public sealed class KindTally
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    /// <summary>True for the side's base, which is put down by the level rather than placed.</summary>
    public bool IsBase { get; init; }

    /// <summary>Units of the kind that came onto the field (for the enemy: released by the waves).</summary>
    public int Placed { get; set; }

    /// <summary>Units of the kind that died (a cherry bomb dies in its own blast).</summary>
    public int Lost { get; set; }

    /// <summary>Hit points the kind took from the other side, in melee, by projectiles and in blasts.</summary>
    public long DamageDone { get; set; }

    public long DamageTaken { get; set; }
}

/// <summary>
/// The figures of the battle being fought (or the last one): units placed and lost and damage done per kind for
/// each side, the cotton swabs earned and the battle's length. Fed where things happen (the factory, the one
/// damage rule every hit goes through, a unit's death, a swab's drop); begun when a level or an endless cycle
/// starts, ended when a base falls. Nothing is counted between battles.
/// </summary>
public sealed class BattleStatsMgr : BaseManager<BattleStatsMgr>
{
    private readonly List<KindTally> player = [];
    private readonly List<KindTally> enemy = [];

    private BattleStatsMgr()
    {
    }

    /// <summary>The player's kinds, in the order they first came onto the field.</summary>
    public IReadOnlyList<KindTally> Player => player;

    public IReadOnlyList<KindTally> Enemy => enemy;

    public bool IsRunning { get; private set; }

    /// <summary>Cotton swabs dropped by defeated enemies and by the enemy base.</summary>
    public int SwabsEarned { get; private set; }

    /// <summary>Whether the player's side won; null while running or when no battle has ended.</summary>
    public bool? Won { get; private set; }

    /// <summary>Game seconds from the start to the fall of a base (to now while running).</summary>
    public double Seconds => (IsRunning ? Runtime.Clock.TimeExact : endTime) - startTime;

    /// <summary>Frames from the one the battle began in to the one a base fell in (to now while running).</summary>
    public long Frames => (IsRunning ? Runtime.Clock.FrameCount : endFrame) - startFrame;

    private double startTime;
    private double endTime;
    private long startFrame;
    private long endFrame;

    /// <summary>A battle begins: the figures of the last one go.</summary>
    public void Begin()
    {
        player.Clear();
        enemy.Clear();
        SwabsEarned = 0;
        Won = null;
        startTime = endTime = Runtime.Clock.TimeExact;
        startFrame = endFrame = Runtime.Clock.FrameCount;
        IsRunning = true;
    }

    /// <summary>A base fell: the figures stand still until the next battle.</summary>
    public void End(bool won)
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Won = won;
        endTime = Runtime.Clock.TimeExact;
        endFrame = Runtime.Clock.FrameCount;
    }

    public void Placed(BaseMaodie unit)
    {
        if (IsRunning && Tally(unit) is { } tally)
        {
            tally.Placed++;
        }
    }

    /// <summary><paramref name="victim"/> lost <paramref name="hpLost"/> hit points to a blow of <paramref name="attacker"/>.</summary>
    public void Hit(BaseMaodie attacker, BaseMaodie victim, int hpLost)
    {
        if (!IsRunning || hpLost <= 0)
        {
            return;
        }

        if (Tally(attacker) is { } from)
        {
            from.DamageDone += hpLost;
        }

        if (Tally(victim) is { } to)
        {
            to.DamageTaken += hpLost;
        }
    }

    public void Died(BaseMaodie unit)
    {
        if (IsRunning && Tally(unit) is { } tally)
        {
            tally.Lost++;
        }
    }

    public void SwabsDropped(int count)
    {
        if (IsRunning && count > 0)
        {
            SwabsEarned += count;
        }
    }

    /// <summary>
    /// A digest of every figure (each side's tallies in order, the swabs, the frames and the outcome): two battles
    /// with the same digest came out the same. The first 16 bytes of SHA-256, in hexadecimal.
    /// </summary>
    public string Digest()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (side, list) in new[] { ("player", player), ("enemy", enemy) })
        {
            foreach (var t in list)
            {
                text.Append(CultureInfo.InvariantCulture, $"{side}|{t.Id}|{t.Placed}|{t.Lost}|{t.DamageDone}|{t.DamageTaken};");
            }
        }

        text.Append(CultureInfo.InvariantCulture, $"swabs|{SwabsEarned};frames|{Frames};won|{Won}");
        var hash = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>The tally of <paramref name="kind"/> on a side, or null when it did nothing there.</summary>
    public KindTally? Find(bool playerSide, string kind) =>
        (playerSide ? player : enemy).Find(t => t.Id == kind);

    private KindTally? Tally(BaseMaodie unit)
    {
        if (unit.roleProperty is not { f_bzid: { } id } property)
        {
            return null;
        }

        var list = unit.maodieType == E_MaodieType.Player ? player : enemy;
        foreach (var t in list)
        {
            if (t.Id == id)
            {
                return t;
            }
        }

        var tally = new KindTally { Id = id, Name = property.f_bzmc ?? id, IsBase = unit is BaseCrystal };
        list.Add(tally);
        return tally;
    }
}
