using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Simulator.Battles;

/// <summary>
/// Follows the battle from outside, once after every frame, by reading the rosters and the player's data: the
/// units that come onto the field and leave it, every hit point they lose, the stock and the swabs, the waves.
/// It changes nothing in the game. The damage each kind did, and its units placed and lost, are the game's own
/// battle figures, taken when the battle ends (<see cref="BattleRunner"/>); the watch counts what those do not:
/// the stock, the swabs, the waves and the units that leave the field with hit points left.
/// </summary>
public sealed class BattleWatch
{
    private readonly Dictionary<BaseMaodie, Tracked> live = [];
    private readonly List<Tracked> gone = [];
    private readonly Dictionary<(bool Player, string Id), KindStats> kinds = [];
    private readonly Dictionary<string, T_Role> rows = [];
    private readonly Dictionary<string, int> stock = new(StringComparer.Ordinal);
    private readonly List<T_Role> playerRows;
    private readonly List<WaveStats> waves = [];
    private int frame;
    private int lastSwabs;
    private int lastWave;
    private bool running;

    public BattleWatch(IEnumerable<T_Role> unitRows, List<T_Role> playerRows)
    {
        foreach (var row in unitRows)
        {
            rows.TryAdd(row.f_bzid, row);
        }

        this.playerRows = playerRows;
        foreach (var row in playerRows)
        {
            stock[row.f_bzid] = row.f_num;
        }

        lastSwabs = GameDataMgr.Instance.playerKey;
    }

    public int SwabsEarned { get; private set; }

    public int SwabsSpent { get; private set; }

    /// <summary>Times swabs were paid during the battle: its chest buttons are the only thing they buy there.</summary>
    public int Purchases { get; private set; }

    /// <summary>Game seconds at which the first wave began (the battle's clock), or null before it.</summary>
    public double? FirstWaveAt { get; private set; }

    public int PlayerBaseHp { get; private set; }

    public int PlayerBaseHpMax { get; private set; }

    public int EnemyBaseHp { get; private set; }

    public int EnemyBaseHpMax { get; private set; }

    public int UnitsPlaced { get; private set; }

    public IReadOnlyList<WaveStats> Waves => waves;

    /// <summary>Takes in what the frame that just ran did; <paramref name="now"/> is the game time.</summary>
    public void AfterFrame(double now)
    {
        frame++;
        var battlefield = GameObjectMgr.Instance;
        var levels = GameLevelMgr.Instance;
        Watch(battlefield.playerMaodies, true);
        Watch(battlefield.enemyMaodies, false);

        var ending = running && !battlefield.IsLevelRunning;
        gone.Clear();
        foreach (var tracked in live.Values)
        {
            if (tracked.SeenFrame != frame)
            {
                gone.Add(tracked);
            }
        }

        foreach (var tracked in gone)
        {
            Leave(tracked, ending);
        }

        var swabs = GameDataMgr.Instance.playerKey;
        if (swabs > lastSwabs)
        {
            SwabsEarned += swabs - lastSwabs;
        }
        else if (swabs < lastSwabs)
        {
            SwabsSpent += lastSwabs - swabs;
            Purchases++;
        }

        lastSwabs = swabs;
        foreach (var row in playerRows)
        {
            var before = stock.GetValueOrDefault(row.f_bzid);
            if (row.f_num != before)
            {
                var kind = Kind(true, row.f_bzid);
                if (row.f_num > before)
                {
                    kind.StockGained += row.f_num - before;
                }
                else
                {
                    kind.StockUsed += before - row.f_num;
                }

                stock[row.f_bzid] = row.f_num;
            }
        }

        if (!running && battlefield.IsLevelRunning)
        {
            running = true;
            FirstWaveAt ??= now;
        }

        if (running && battlefield.IsLevelRunning && levels.nowWaveNum != lastWave)
        {
            lastWave = levels.nowWaveNum;
            BeginWave(lastWave, now - FirstWaveAt!.Value);
        }

        if (ending)
        {
            running = false;
        }
    }

    /// <summary>The kinds of both sides, player first, each in the order it first came up.</summary>
    public List<KindStats> Kinds()
    {
        var list = kinds.Values.ToList();
        list.Sort(static (a, b) => a.Side != b.Side ? (a.Side == "player" ? -1 : 1) : string.CompareOrdinal(a.Id, b.Id));
        return list;
    }

    private void BeginWave(int wave, double at)
    {
        var strength = GameLevelMgr.Instance.nowWaveStrength;
        var composition = GameObjectMgr.Instance.CalculateEnemyData();
        var field = 0;
        foreach (var tracked in live.Values)
        {
            if (tracked.Player && !tracked.IsBase)
            {
                field += tracked.Strength;
            }
        }

        var inHand = 0;
        foreach (var row in playerRows)
        {
            inHand += Math.Max(0, row.f_num) * row.f_bzqd;
        }

        waves.Add(new WaveStats
        {
            Wave = wave,
            At = at,
            Strength = strength,
            Enemies = composition.Count,
            EnemyStrength = composition.Sum(r => r.f_bzqd),
            PlayerField = field,
            PlayerStock = inHand,
        });
    }

    private void Watch(MaodieRoster roster, bool player)
    {
        for (var i = 0; i < roster.Count; i++)
        {
            var unit = roster[i];
            if (unit.IsDestroyed || unit.Owner.IsDestroyed || !unit.Owner.ActiveInHierarchy)
            {
                continue;
            }

            if (live.TryGetValue(unit, out var tracked))
            {
                if (tracked.Life == unit.Owner.Life && tracked.Player == player)
                {
                    if (unit.hp < tracked.Hp)
                    {
                        Hurt(tracked, tracked.Hp - unit.hp);
                    }

                    tracked.Hp = unit.hp;
                    tracked.SeenFrame = frame;
                    if (tracked.IsBase)
                    {
                        SetBase(tracked);
                    }

                    continue;
                }

                // The object died and came back from the pool within one frame: its old life is over.
                Leave(tracked, false);
            }

            Enter(unit, player);
        }
    }

    private void Enter(BaseMaodie unit, bool player)
    {
        var p = unit.roleProperty;
        var row = rows.GetValueOrDefault(p.f_bzid);
        var tracked = new Tracked(unit)
        {
            Player = player,
            Id = p.f_bzid,
            IsBase = unit is BaseCrystal,
            Hp = unit.hp,
            MaxHp = p.f_bzxl,
            Strength = row?.f_bzqd ?? 0,
            SeenFrame = frame,
        };
        live[unit] = tracked;
        if (tracked.IsBase)
        {
            // A base has its row in every battle, even one it neither struck nor was struck in.
            Kind(player, BaseKindId);
            SetBase(tracked);
            return;
        }

        var kind = Kind(player, p.f_bzid);
        kind.Fielded++;
        if (player)
        {
            UnitsPlaced++;
        }
    }

    private void Leave(Tracked tracked, bool levelEnding)
    {
        live.Remove(tracked.Unit);

        // A unit whose object is still on its own life and shows no hit points left was killed by a blow: the
        // hit points it had are the blow's. One taken off with hit points left went with the level's end or
        // the sun; one already on a new life died of a blow too.
        var sameLife = tracked.Unit.Owner.Life == tracked.Life;
        var hpLeft = sameLife ? tracked.Unit.hp : 0;
        if (hpLeft < tracked.Hp)
        {
            Hurt(tracked, tracked.Hp - hpLeft);
            tracked.Hp = hpLeft;
        }

        if (tracked.IsBase)
        {
            SetBase(tracked);
            return;
        }

        if (!levelEnding || tracked.Hp <= 0)
        {
            var kind = Kind(tracked.Player, tracked.Id);
            kind.Lost++;
            if (tracked.Hp > 0)
            {
                kind.Removed++;
            }
        }
    }

    private void SetBase(Tracked tracked)
    {
        if (tracked.Player)
        {
            PlayerBaseHp = tracked.Hp;
            PlayerBaseHpMax = tracked.MaxHp;
        }
        else
        {
            EnemyBaseHp = tracked.Hp;
            EnemyBaseHpMax = tracked.MaxHp;
        }
    }

    private void Hurt(Tracked victim, int damage)
    {
        Kind(victim.Player, victim.IsBase ? BaseKindId : victim.Id).DamageTaken += damage;
    }

    /// <summary>The kind a side's base is booked under.</summary>
    public const string BaseKindId = "base";

    /// <summary>The kind the game's figures would book blows under that no unit of a side dealt (none do now: every blow lands through a unit).</summary>
    public const string UnattributedKindId = "unattributed";

    private KindStats Kind(bool player, string id)
    {
        if (!kinds.TryGetValue((player, id), out var kind))
        {
            kind = new KindStats
            {
                Side = player ? "player" : "enemy",
                Id = id,
                Name = id switch
                {
                    BaseKindId => "基地",
                    UnattributedKindId => "未知",
                    _ => rows.GetValueOrDefault(id)?.f_bzmc ?? id,
                },
            };
            kinds[(player, id)] = kind;
        }

        return kind;
    }

    private sealed class Tracked(BaseMaodie unit)
    {
        public BaseMaodie Unit { get; } = unit;

        public int Life { get; } = unit.Owner.Life;

        public bool Player { get; init; }

        public string Id { get; init; } = "";

        public bool IsBase { get; init; }

        public int Hp { get; set; }

        public int MaxHp { get; init; }

        public int Strength { get; init; }

        public int SeenFrame { get; set; }
    }
}
