using System.Collections;
using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Game.游戏逻辑.设计模式优化.接口;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// The battlefield: the rosters of live units of both sides (bases included), the player's unit selection,
/// the anchors of the field, the enemy waves and the sun attack. The rosters outlive a level and are
/// emptied explicitly.
/// </summary>
public sealed class GameObjectMgr : SingletonAutoMono<GameObjectMgr>, IFrameUpdate
{
    public const string EnemySpawnTag = "敌人出怪点";
    public const string PlayerBaseTag = "玩家基地点";
    public const string EnemyBaseTag = "敌人基地点";
    public const string NextWaveTips = "下一波敌人即将到来";

    private static readonly WaitSeconds SunStep = new(0.1f);

    public MaodieRoster playerMaodies = [];
    public MaodieRoster enemyMaodies = [];

    /// <summary>The unit card selected in the battle HUD.</summary>
    public MaodieItem? nowRoleItem;

    /// <summary>The unit kind selected for placement; none while no card is chosen.</summary>
    public T_Role? playerRoleInfo;

    public SceneObject?[] enemyPoints = new SceneObject?[5];
    public SceneObject? playerBasePoint;
    public SceneObject? enemyBasePoint;

    /// <summary>Strength a wave keeps back from its budget.</summary>
    public int difference = 20;

    public IEnemyCalculationStrategy calculationStrategy = null!;

    /// <summary>
    /// The enemy units the running sun attack still has to kill, each as it was when the attack began: a unit
    /// that died meanwhile and came back from the pool as another unit (perhaps of the player) is skipped.
    /// </summary>
    public List<LifeRef<BaseMaodie>> enemyMaodiesWithoutBase = [];

    public BaseMaodie? toRemoveMaodie;

    // The wave releases and sun attacks of the level being fought; a level's end stops them.
    private readonly List<RoutineHandle> levelRoutines = [];

    /// <summary>
    /// True from a level's first wave (or an endless cycle's) until a base falls or the battle is left: the
    /// level is being fought, so taps place units and a cleared wave brings the next one.
    /// </summary>
    public bool IsLevelRunning { get; private set; }

    // ---------------- rosters ----------------

    /// <summary>Lists a unit in the roster of its side, taking it out of any roster it is still in first.</summary>
    public void AddMaodie(BaseMaodie unit)
    {
        playerMaodies.Remove(unit);
        enemyMaodies.Remove(unit);
        (unit.maodieType == E_MaodieType.Enemy ? enemyMaodies : playerMaodies).Add(unit);
    }

    public void RemovePlayerMaodie(BaseMaodie unit)
    {
        playerMaodies.Remove(unit);
    }

    public void RemoveEnemyMaodie(BaseMaodie unit)
    {
        enemyMaodies.Remove(unit);
        CheckEnemyMaodieListsCount();
    }

    /// <summary>Returns every listed unit of both sides to its pool and empties the rosters.</summary>
    public void ClearMaodieList()
    {
        PushAll(playerMaodies);
        PushAll(enemyMaodies);
    }

    /// <summary>Destroys every listed unit of both sides and empties the rosters.</summary>
    public void ClearMaodie()
    {
        DestroyAll(playerMaodies);
        DestroyAll(enemyMaodies);

        // Shots still in flight go back to their pools with the field, while the pools are there: a shot whose
        // parties are gone returns itself in its next frame, which may come after the pools were let go.
        foreach (var shot in World.FindComponents<游戏物体.子弹.Bullet>())
        {
            if (shot.Owner.ActiveInHierarchy)
            {
                shot.DelayPush2Pool();
            }
        }
    }

    public void Update()
    {
        if (enemyMaodies is null)
        {
            return;
        }

        for (var i = 0; i < enemyMaodies.Count; i++)
        {
            if (enemyMaodies[i].maodieType != E_MaodieType.Enemy)
            {
                toRemoveMaodie = enemyMaodies[i];
                break;
            }
        }

        if (toRemoveMaodie is { IsDestroyed: false } unit && !unit.Owner.IsDestroyed && unit.Owner.ActiveInHierarchy)
        {
            enemyMaodies.Remove(unit);
            playerMaodies.Remove(unit);
            playerMaodies.Add(unit);
        }

        toRemoveMaodie = null;
    }

    // ---------------- battlefield set-up ----------------

    public void GetEnemyPoints()
    {
        enemyPoints = [.. World.FindAllWithTag(EnemySpawnTag)];
    }

    public void CreatePlayerBase()
    {
        playerBasePoint = World.FindWithTag(PlayerBaseTag);
        var player = GameDataMgr.Instance;
        if (player.playerBaseInfo is not { } row)
        {
            Log.Error("玩家基地等级 " + player.playerBaseLevel.ToString(CultureInfo.InvariantCulture) + " 没有基地行，无法创建玩家基地");
            return;
        }

        MaodieFactory.CreateBase(row, E_MaodieType.Player, playerBasePoint);
    }

    public void CreateEnemyBase()
    {
        enemyBasePoint = World.FindWithTag(EnemyBaseTag);
        var key = GameLevelMgr.Instance.nowLevelInfo?.f_gkjd;
        var table = BinaryDataMgr.Instance.GetTable<T_RoleContainer>();
        if (key is null || table is null || !table.dataDic.TryGetValue(key, out var row))
        {
            Log.Error("关卡的敌人基地 \"" + key + "\" 不在角色表中，无法创建敌人基地");
            return;
        }

        MaodieFactory.CreateBase(row, E_MaodieType.Enemy, enemyBasePoint);
    }

    /// <summary>The sun attack: every enemy unit on the field but the base dies, one every 0.1 s.</summary>
    public void AdvClearEnemy()
    {
        StartLevelRoutine(SunClearEnemyMaodie());
    }

    // ---------------- waves ----------------

    public void CreateFirstWaveEnemy()
    {
        var levels = GameLevelMgr.Instance;
        levels.nowWaveNum = 1;
        IsLevelRunning = true;
        ShowWaveNum(levels.nowWaveNum);
        StartLevelRoutine(CreateNowWaveEnemyReal(levels.nowWaveNum));
    }

    public void CreateNowWaveEnemy()
    {
        var levels = GameLevelMgr.Instance;
        levels.nowWaveNum += 1;
        var strength = levels.nowWaveStrength;
        Log.Info("当前波次的强度:" + strength.ToString(CultureInfo.InvariantCulture));
        var waveCount = levels.nowLevelInfo?.f_gkzbc ?? 0;
        if (levels.nowWaveNum > waveCount)
        {
            levels.nowWaveNum = waveCount;
            return;
        }

        ShowWaveNum(levels.nowWaveNum);
        StartLevelRoutine(CreateNowWaveEnemyReal(levels.nowWaveNum));
    }

    public List<T_Role> CalculateEnemyData() => calculationStrategy.CalculateEnemyData();

    /// <summary>
    /// The units wave <paramref name="wave"/> of the level being played brings, in release order: what the
    /// release of that wave composes, and what the battle screen forecasts for it.
    /// </summary>
    public List<T_Role> WaveEnemies(int wave) => calculationStrategy.CalculateEnemyData(wave);

    /// <summary>
    /// What wave <paramref name="wave"/> of the level being played brings, kind by kind in the order the kinds
    /// first come, with their counts; empty for a wave the level does not have (past its last).
    /// </summary>
    public List<(T_Role Kind, int Count)> WaveForecast(int wave)
    {
        var forecast = new List<(T_Role Kind, int Count)>();
        if (wave < 1 || wave > GameLevelMgr.Instance.nowWaveCount)
        {
            return forecast;
        }

        foreach (var role in WaveEnemies(wave))
        {
            var i = forecast.FindIndex(e => ReferenceEquals(e.Kind, role));
            if (i < 0)
            {
                forecast.Add((role, 1));
            }
            else
            {
                forecast[i] = (role, forecast[i].Count + 1);
            }
        }

        return forecast;
    }

    /// <summary>The next endless cycle goes on fighting where the last one ended.</summary>
    public void ResumeLevel() => IsLevelRunning = true;

    /// <summary>
    /// Ends the level being fought, before anything else of its end or of leaving the battle happens: enemy
    /// waves still being released and sun attacks stop, so that none of its enemies appears after the result,
    /// in a replay, the next level or another scene; a cleared wave brings no other; taps place nothing.
    /// </summary>
    public void EndLevel()
    {
        IsLevelRunning = false;
        foreach (var handle in levelRoutines)
        {
            StopRoutine(handle);
        }

        levelRoutines.Clear();
        if (enemyMaodiesWithoutBase.Count > 0)
        {
            enemyMaodiesWithoutBase.Clear();
            UIMgr.Instance.HidePanel<SunPanel>();
        }
    }

    protected override void OnCreated()
    {
        calculationStrategy = new DefaultEnemyCalculationStrategy();

        // Whatever leaves the battle scene leaves its level: its units go with the scene, and nothing of it
        // may go on in the next one.
        World.SceneChanged += LeaveScene;
    }

    protected override void OnDestroyed()
    {
        World.SceneChanged -= LeaveScene;
    }

    private static void PushAll(MaodieRoster roster)
    {
        foreach (var unit in roster)
        {
            if (!unit.IsDestroyed && !unit.Owner.IsDestroyed)
            {
                PoolMgr.Instance.PushObj(unit.Owner);
            }
        }

        roster.Clear();
    }

    private static void DestroyAll(MaodieRoster roster)
    {
        foreach (var unit in roster)
        {
            unit.Owner.Destroy();
        }

        roster.Clear();
    }

    private static void ShowWaveNum(int wave) => UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeWaveNum(wave));

    private void CheckEnemyMaodieListsCount()
    {
        // A level that has ended (its enemy base has just fallen) brings no further wave and announces none.
        if (enemyMaodies.Count != 1 || !IsLevelRunning)
        {
            return;
        }

        var levels = GameLevelMgr.Instance;
        if (levels.nowLevelInfo is { } level && levels.nowWaveNum < level.f_gkzbc)
        {
            UIMgr.Instance.GetPanel<GamePanel>(static p => p.ChangeTips(NextWaveTips));
        }

        CreateNowWaveEnemy();
    }

    private void LeaveScene(string scene)
    {
        EndLevel();

        // The units went with the old scene; the rosters must not keep pointing at them.
        playerMaodies.Clear();
        enemyMaodies.Clear();
    }

    private List<T_Role> CalculateEachWaveEnemyData(int wave) => WaveEnemies(wave);

    private void StartLevelRoutine(IEnumerator routine)
    {
        levelRoutines.RemoveAll(static h => !h.IsRunning);
        levelRoutines.Add(StartRoutine(routine));
    }

    private IEnumerator CreateNowWaveEnemyReal(int wave)
    {
        GetEnemyPoints();
        var list = CalculateEachWaveEnemyData(wave);
        yield return null;
        foreach (var role in list)
        {
            MaodieFactory.CreateMaodie(role, E_MaodieType.Enemy, enemyPoints, Vector3.Zero);
            yield return new WaitSeconds(World.Random.Range(0f, 0.5f));
        }
    }

    private IEnumerator SunClearEnemyMaodie()
    {
        UIMgr.Instance.ShowPanel<SunPanel>(E_UILayer.Middle);
        MusicMgr.Instance.PlaySound("召唤太阳");
        var copy = enemyMaodies.ToArray();
        foreach (var unit in copy)
        {
            if (unit is { IsDestroyed: false } && !unit.Owner.IsDestroyed && unit.roleProperty.f_bzlx != 1 && unit.Owner.ActiveInHierarchy)
            {
                enemyMaodiesWithoutBase.Add(unit);
            }
        }

        for (var i = 0; i < enemyMaodiesWithoutBase.Count; i++)
        {
            // Killed meanwhile: skipped, also when its object is already another unit's.
            if (enemyMaodiesWithoutBase[i].Live is { } unit)
            {
                unit.Dead();
            }

            yield return SunStep;
        }

        enemyMaodiesWithoutBase.Clear();
        UIMgr.Instance.HidePanel<SunPanel>();
    }
}
