using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;

using Maodie.Game.游戏逻辑.回放;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.游戏物体.基地;

/// <summary>
/// A side's base: a unit that never moves, shoots at the nearest opposing unit in range with a pulsing red
/// aiming line, and decides the level when it falls.
/// </summary>
public sealed class BaseCrystal : BaseMaodie
{
    public const float LineWidth = 0.08f;
    public const string WinTitle = "关卡胜利";
    public const string LoseTitle = "关卡失败";

    public SceneObject? 玩家发射点;
    public SceneObject? 敌人发射点;
    public LineRenderer? lineRenderer;

    /// <summary>The base's look on each side; a side without one keeps the template's picture.</summary>
    public Sprite? 我方外观;

    public Sprite? 敌方外观;
    public float fadeDuration = 1f;
    public bool isFadingIn = true;
    public float elapsedTime;
    public Collider? collider2D;

    public override void Update()
    {
        var now = Clock.Time;

        // The target as it reads now (none once its life on the field is over, which also covers a target gone
        // inactive); nothing below changes that until the attack.
        var current = target;
        if (current is null || GameClock.HasElapsed((double)now - lastFindTime, findTime))
        {
            if (CheckTargetListIsNull())
            {
                ShowAim(null);
                return;
            }

            target = SearchForTheOpposing();
            current = target;
            lastFindTime = now;
        }

        if (current is null || !IsEnemyWithinTheAttackRange(current))
        {
            ShowAim(null);
            return;
        }

        ShowAim(current);

        if (GameClock.HasElapsed((double)now - lastAttackTime, roleProperty.f_bzgjjg))
        {
            Attack();
            lastAttackTime = now;
        }
    }

    public override void Attack()
    {
        TriggerAttack();
        LaunchBullet();
    }

    public void LaunchBullet() => LaunchProjectile("基地子弹", ForSide(玩家发射点, 敌人发射点));

    /// <summary>The base's fixed reward: f_bl1 cotton swabs, worth 3 experience each.</summary>
    public override void RandomlydropKey()
    {
        var n = (int)roleProperty.f_bl1;
        GameDataMgr.Instance.AddPlayerKey1(n);
        BattleStatsMgr.Instance.SwabsDropped(n);
        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, n);
        GameDataMgr.Instance.playerExp += n * 3;
        GameDataMgr.Instance.temExp += n * 3;
        CreateKeyObj(n);
    }

    /// <summary>
    /// The level's end. It ends the level first, so that nothing of the level goes on: the enemy base's own
    /// removal from the roster brings no further wave and no announcement, and no wave still being released
    /// or sun attack puts units on the field after the result.
    /// </summary>
    public override void Dead()
    {
        var objects = GameObjectMgr.Instance;
        var levels = GameLevelMgr.Instance;
        var ui = UIMgr.Instance;
        BattleStatsMgr.Instance.Died(this);
        objects.EndLevel();
        if (maodieType == E_MaodieType.Enemy)
        {
            objects.RemoveEnemyMaodie(this);
            objects.ClearMaodieList();
            RandomlydropKey();
            levels.isWin = true;
            RecordMgr.Instance.LevelDecided(won: true);
            GameDataMgr.Instance.playerExp += roleProperty.f_bzjy;
            GameDataMgr.Instance.temExp += roleProperty.f_bzjy;
            BattleEnded(won: true);
            if (levels.nowDifficultyInfo?.f_ndid == GameLevelMgr.EndlessDifficultyId)
            {
                ui.ShowPanel<SettlementPanel>(E_UILayer.Top, static p => p.ChangeTitle(WinTitle));
            }
            else if (levels.nowLevelNum == GameLevelMgr.LevelsPerDifficulty)
            {
                ui.ShowPanel<WinPanel>(E_UILayer.Middle, static p => p.ChangeLevelAndExp());
                levels.LockDifficuly();
            }
            else
            {
                ui.ShowPanel<SettlementPanel>(E_UILayer.Top, static p => p.ChangeTitle(WinTitle));
            }
        }
        else
        {
            levels.isWin = false;
            RecordMgr.Instance.LevelDecided(won: false);
            BattleEnded(won: false);
            objects.RemovePlayerMaodie(this);
            objects.ClearMaodieList();
            ui.ShowPanel<SettlementPanel>(E_UILayer.Top, static p => p.ChangeTitle(LoseTitle));
        }

        PoolMgr.Instance.PushObj(Owner);
    }

    /// <summary>The battle's figures are final once the fallen base's reward is booked; its replay is written then.</summary>
    private static void BattleEnded(bool won)
    {
        BattleStatsMgr.Instance.End(won);
        ReplayMgr.Instance.BattleEnds(won);
    }

    public override void OnCollisionStay(Collider other)
    {
        if (collider2D is not null && UnitOf(other) is { } unit)
        {
            collider2D.isTrigger = unit.maodieType == maodieType;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        collider2D = collider1;
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            lineRenderer.positionCount = 2;
            lineRenderer.startWidth = LineWidth;
            lineRenderer.endWidth = LineWidth;
            lineRenderer.startColor = new Rgba(1f, 0f, 0f, 0f);
            lineRenderer.endColor = new Rgba(1f, 0f, 0f, 0f);
        }
    }

    /// <summary>The base's trigger state carries over from one use to the next; only its aim goes.</summary>
    protected override void OnDisabled()
    {
        target = null;
        ShowAim(null);
        血条父物体?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        // Routines end when the base goes back to its pool; each use of the base pulses its line again.
        StartRoutine(FadeLine());
    }

    private IEnumerator FadeLine()
    {
        while (true)
        {
            elapsedTime += World.Clock.DeltaTime;
            var t = fadeDuration > 0f ? Math.Clamp(elapsedTime / fadeDuration, 0f, 1f) : 1f;
            var alpha = isFadingIn ? t : 1f - t;
            if (lineRenderer is not null)
            {
                lineRenderer.startColor = new Rgba(1f, 0f, 0f, alpha);
                lineRenderer.endColor = new Rgba(1f, 0f, 0f, alpha);
            }

            if ((isFadingIn && t >= 1f) || (!isFadingIn && alpha <= 0f))
            {
                isFadingIn = !isFadingIn;
                elapsedTime = 0f;
            }

            yield return null;
        }
    }

    /// <summary>The aiming line from the base to <paramref name="aimed"/>; out while the base has nothing in range to shoot at.</summary>
    private void ShowAim(BaseMaodie? aimed)
    {
        if (lineRenderer is null)
        {
            return;
        }

        if (aimed is null)
        {
            lineRenderer.Enabled = false;
            return;
        }

        lineRenderer.SetPosition(0, Owner.Position);
        lineRenderer.SetPosition(1, aimed.Owner.Position);
        lineRenderer.Enabled = true;
    }

    /// <summary>Puts on the look of the base's side (the enemy's house is its own picture, drawn facing left).</summary>
    public void ShowSide()
    {
        var look = maodieType == E_MaodieType.Enemy ? 敌方外观 : 我方外观;
        if (sp is not null && look is not null)
        {
            sp.sprite = look;
            sp.flipX = false;
        }
    }
}
