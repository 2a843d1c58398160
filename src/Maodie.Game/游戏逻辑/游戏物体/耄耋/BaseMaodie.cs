using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Animation;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Res;
using Maodie.Game.游戏逻辑.数据结构;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.游戏物体.子弹;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>
/// A battle unit of either side: its stats, hit points and target. Every frame it looks for the nearest
/// opposing unit, walks towards it (or straight on when there is none) and attacks it at its interval in
/// its kind's way. Units push against their own kind and pass through other kinds.
/// </summary>
public abstract class BaseMaodie : Component, IFrameUpdate, ICollisionStay, ITriggerExit
{
    public const int MinDamage = 1;
    public const int MaxDamage = 10000000;
    public const string AttackTrigger = "Atk";
    public const string HpBarAtlasPath = "图片/血条";
    public const string HpBarImageName = "血条图片";

    /// <summary>How long one pass through units of other kinds lasts, and how long after leaving a unit the body turns solid.</summary>
    public const float PassThroughSeconds = 2f;

    public RoleProperty roleProperty = new();
    public E_MaodieType maodieType = E_MaodieType.Player;
    public AnimationPlayer? animator;
    public int hp;
    public float lastAttackTime;
    public float lastFindTime;
    public float findTime = 0.5f;
    public SpriteRenderer? sp;
    public SceneObject? 血条父物体;
    public SceneObject? 玩家血条位置;
    public SceneObject? 敌人血条位置;
    public SceneObject? 血条图片;
    public float hpBarSizeX = 1f;
    public SpriteAtlas? spriteAtlas;
    public Collider? collider1;

    // The passes through other units still running, by their start on the scaled clock, oldest first. A unit in
    // a crowd of other kinds starts one on nearly every frame; they all last as long, so they end in the order
    // they started, and the unit's frame ends them (see EndPasses). Passes start in fixed steps, at most one a
    // step, so no more than 101 run at once (2 s of 0.02 s steps): room for them all from the start.
    private readonly Queue<double> passStarts = new(128);

    // The front of passStarts, or no time at all while it is empty: a frame asks only this whether a pass ends.
    private double earliestPassStart = double.PositiveInfinity;

    // The start of the latest pass, while that pass runs (none once the unit leaves the field): passes last
    // seconds, so one started at the clock's present time is always still running.
    private double lastPassStart = double.NaN;
    private double lastExitCall = double.NaN;
    private Action? delaySetTrigger;
    private LifeRef<BaseMaodie> targetLife;
    private GameClock? clock;

    /// <summary>
    /// The opposing unit this unit fights. It reads as none once that unit's life on the field is over, even
    /// when its object is already back on the field as somebody else (the pool hands objects out again).
    /// </summary>
    public BaseMaodie? target
    {
        get => targetLife.Live;
        set => targetLife = value;
    }

    /// <summary>
    /// The clock of the unit's world, which is the unit's for its life: read in every update and in every contact,
    /// a few hundred times a crowded frame, without going through the object, the world and its loop each time.
    /// </summary>
    protected GameClock Clock => clock ??= World.Clock;

    /// <summary>The roster of the other side.</summary>
    protected MaodieRoster OpposingRoster => maodieType == E_MaodieType.Player
        ? GameObjectMgr.Instance.enemyMaodies
        : GameObjectMgr.Instance.playerMaodies;

    public void SetData(T_Role role)
    {
        roleProperty.SetData(role);
        hp = role.f_bzxl;
    }

    public void SetFilpXAndBar()
    {
        var enemy = maodieType == E_MaodieType.Enemy;
        if (sp is not null)
        {
            sp.flipX = enemy;
        }

        // The unit's blows are drawn for a unit facing right; facing left, they turn the other way too.
        if (animator is not null)
        {
            animator.mirrored = enemy;
        }

        // The band of the side's colour around the unit, drawn for a unit facing right like the unit itself.
        // Both bands and both bar holders are set every time, so a unit taken back from its pool for the other
        // side changes over fully.
        ShowOutline(Owner.FindChild("我方描边"), !enemy);
        ShowOutline(Owner.FindChild("敌方描边"), enemy);
        void ShowOutline(SceneObject? outline, bool shown)
        {
            if (outline is null)
            {
                return;
            }

            outline.SetActive(shown);
            if (outline.GetComponent<SpriteRenderer>() is { } band)
            {
                band.flipX = enemy;
            }
        }

        (enemy ? 玩家血条位置 : 敌人血条位置)?.SetActive(false);
        血条父物体 = enemy ? 敌人血条位置 : 玩家血条位置;
        血条图片 = 血条父物体?.FindChild(HpBarImageName);
        hpBarSizeX = 1f;
        if (血条图片 is not null)
        {
            if (血条图片.GetComponent<SpriteRenderer>() is { } bar)
            {
                bar.sprite = spriteAtlas?.GetSprite(enemy ? "敌方血条" : "我方血条");
            }

            SetBarScale();
        }

        血条父物体?.SetActive(true);
    }

    /// <summary>
    /// The unit's frame: the passes whose time is up end first, whatever the kind does in its own
    /// <see cref="Update"/> (a bomb does nothing there).
    /// </summary>
    void IFrameUpdate.Update()
    {
        if (GameClock.HasElapsed(Clock.TimeExact - earliestPassStart, PassThroughSeconds))
        {
            EndPasses();
        }

        Update();
    }

    public virtual void Update()
    {
        KeepInLane();
        var now = Clock.Time;

        // The target as it reads now (none once its life on the field is over, which also covers a target gone
        // inactive); nothing below changes that until the attack.
        var current = target;
        if (current is null || GameClock.HasElapsed((double)now - lastFindTime, findTime))
        {
            if (CheckTargetListIsNull())
            {
                MoveAlongX();
                lastFindTime = now;
            }
            else
            {
                target = SearchForTheOpposing();
                current = target;
                if (current is null)
                {
                    return;
                }

                lastFindTime = now;
            }
        }

        if (current is null)
        {
            return;
        }

        if (!IsEnemyWithinTheAttackRange(current))
        {
            Approach(current); // out of range, as just found
            return;
        }

        if (GameClock.HasElapsed((double)now - lastAttackTime, roleProperty.f_bzgjjg))
        {
            Attack();
            lastAttackTime = now;
        }
    }

    public abstract void Attack();

    /// <summary>One hit from <paramref name="attacker"/>: its attack minus this unit's defence, within 1 … 10000000.</summary>
    public virtual void MeleeAtkInjured(BaseMaodie attacker)
    {
        // A unit already back in its pool has died once; hitting it again would kill it twice.
        if (!Owner.ActiveInHierarchy)
        {
            return;
        }

        var damage = Damage(attacker.roleProperty.f_bzgj, roleProperty.f_bzfy);
        BattleStatsMgr.Instance.Hit(attacker, this, Math.Min(damage, hp));
        hp -= damage;
        if (hp > 0)
        {
            StartChangeHpBar();
        }
        else
        {
            hp = 0;
            Dead();
        }
    }

    /// <summary>The damage rule shared by every hit.</summary>
    public static int Damage(int attack, int defence) => (int)Math.Clamp((long)attack - defence, MinDamage, MaxDamage);

    public virtual void Dead()
    {
        BattleStatsMgr.Instance.Died(this);
        MusicMgr.Instance.PlaySound("冰");
        var effect = PoolMgr.Instance.GetObj("effect", "死亡特效");
        if (effect is not null)
        {
            effect.Position = Owner.Position;
        }

        if (maodieType == E_MaodieType.Enemy)
        {
            GameObjectMgr.Instance.RemoveEnemyMaodie(this);
            GameDataMgr.Instance.playerExp += roleProperty.f_bzjy;
            GameDataMgr.Instance.temExp += roleProperty.f_bzjy;
            RandomlydropKey();
        }
        else
        {
            GameObjectMgr.Instance.RemovePlayerMaodie(this);
        }

        PoolMgr.Instance.PushObj(Owner);
    }

    /// <summary>
    /// The nearest active unit of the other side, the earlier listed on equal distances; an inactive entry
    /// met on the way is dropped and ends the search (see <see cref="MaodieRoster.Nearest"/>).
    /// </summary>
    public virtual BaseMaodie? SearchForTheOpposing()
    {
        var roster = OpposingRoster;
        return roster.Count == 0 ? null : roster.Nearest(XY(Owner.Position));
    }

    public virtual bool IsEnemyWithinTheAttackRange(BaseMaodie other) =>
        Vector2.Distance(XY(Owner.Position), XY(other.Owner.Position)) <= roleProperty.f_bzgjjl;

    public virtual void MoveToTarget(BaseMaodie other)
    {
        if (!IsEnemyWithinTheAttackRange(other))
        {
            Approach(other);
        }
    }

    /// <summary>One frame's walk towards <paramref name="other"/>, which is out of range.</summary>
    private void Approach(BaseMaodie other)
    {
        var delta = other.Owner.Position - Owner.Position;
        var length = delta.Length();
        var direction = length > 0.00001f ? delta / length : Vector3.Zero;
        Owner.Position += direction * roleProperty.f_bzys * Clock.DeltaTime;

        // A target just pushed off the lane is followed only as far as its edge.
        KeepInLane();
    }

    public void MoveAlongX()
    {
        var direction = maodieType == E_MaodieType.Player ? Vector3.UnitX : -Vector3.UnitX;
        Owner.Position += direction * roleProperty.f_bzys * Clock.DeltaTime;
    }

    public bool CheckTargetListIsNull() => OpposingRoster.Count == 0;

    /// <summary>A chance of f_bl1 to drop one cotton swab, worth 3 experience besides.</summary>
    public virtual void RandomlydropKey()
    {
        var r = World.Random.Value;
        if (r >= roleProperty.f_bl1)
        {
            return;
        }

        GameDataMgr.Instance.AddPlayerKey1();
        BattleStatsMgr.Instance.SwabsDropped(1);
        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, 1);
        GameDataMgr.Instance.playerExp += 3;
        GameDataMgr.Instance.temExp += 3;
        CreateKeyObj(1);
    }

    /// <summary>
    /// Shows the hit points left on the bar, while the unit is on the field. The bar changes at once, in the
    /// hit: nothing waits on the change, so a hit costs no routine and no allocation.
    /// </summary>
    public void StartChangeHpBar()
    {
        if (Owner.ActiveInHierarchy)
        {
            SetBarScale();
        }
    }

    public void CreateKeyObj(int num)
    {
        var obj = PoolMgr.Instance.GetObj("棉签/棉签");
        if (obj is null)
        {
            return;
        }

        obj.Position = Owner.Position;
        obj.GetComponent<KeyObject>()?.ChangeKeyNum(num);
    }

    public virtual void OnCollisionStay(Collider other)
    {
        // Once a pass has started at the clock's present moment, touching more units of other kinds changes nothing
        // (see SetTrigger): in a crowd most contacts of a step come after the first, so they end here, without
        // reading the other unit.
        if (lastPassStart == Clock.TimeExact)
        {
            return;
        }

        if (UnitOf(other) is { roleProperty: { } property } && !property.SameKind(roleProperty))
        {
            SetTrigger();
        }
    }

    public virtual void OnTriggerExit(Collider other)
    {
        // Calls scheduled at the same moment run in the same frame and do the same: one is enough (a unit leaving
        // several units hears of them all in one step), so only the first exit of a moment reads the other side.
        var now = Clock.TimeExact;
        if (now != lastExitCall && UnitOf(other) is { roleProperty: not null })
        {
            // Handed over as the call itself, made once: a crowd schedules a few hundred of these a step,
            // and finding the call by its name each time was a look-up in the component's calls.
            ScheduleCall(nameof(DelaySetTrigger), PassThroughSeconds, delaySetTrigger ??= DelaySetTrigger);
            lastExitCall = now;
        }
    }

    public void SetTrigger()
    {
        if (collider1 is null || !Owner.ActiveInHierarchy)
        {
            return;
        }

        // A pass started at this same moment is still running: another one would make the collider a trigger
        // now and solid again at the same time, so it would change nothing (a unit touching several units
        // of other kinds hears of them all in one step).
        var now = Clock.TimeExact;
        if (lastPassStart == now)
        {
            return;
        }

        // Only a unit whose frames run can end its pass (a switched-off unit on an active object has none).
        if (!IsActiveAndEnabled || IsDestroyed)
        {
            return;
        }

        collider1.isTrigger = true;
        passStarts.Enqueue(now);
        if (passStarts.Count == 1)
        {
            earliestPassStart = now;
        }

        lastPassStart = now;
    }

    public void DelaySetTrigger()
    {
        if (collider1 is not null)
        {
            collider1.isTrigger = false;
        }
    }

    protected static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>The unit a collider belongs to, if any: the one it names as its holder, else the one on its object.</summary>
    protected static BaseMaodie? UnitOf(Collider other) =>
        other.Holder as BaseMaodie ?? other.Owner.GetComponent<BaseMaodie>();

    /// <summary>
    /// Launches projectile <paramref name="bulletName"/> of the "bullet" bundle from <paramref name="node"/> at the
    /// current target, optionally turned like the node.
    /// </summary>
    protected Bullet? LaunchProjectile(string bulletName, SceneObject? node, bool copyRotation = false)
    {
        var obj = PoolMgr.Instance.GetObj("bullet", bulletName);
        var bullet = obj?.GetComponent<Bullet>();
        if (obj is null || bullet is null)
        {
            return null;
        }

        var launchNode = node ?? Owner;
        obj.Position = launchNode.Position;
        if (copyRotation)
        {
            obj.Rotation = launchNode.Rotation;
        }

        bullet.startPoint = launchNode;
        bullet.SetAttackerAndInjurer(this, target);
        return bullet;
    }

    /// <summary>The node of the pair that belongs to this unit's side.</summary>
    protected SceneObject? ForSide(SceneObject? playerNode, SceneObject? enemyNode) =>
        maodieType == E_MaodieType.Enemy ? enemyNode : playerNode;

    /// <summary>Every active unit of the other side within attack range, collected before any of them is hit.</summary>
    protected void CollectInRange(List<BaseMaodie> into)
    {
        into.Clear();
        var roster = OpposingRoster;
        var here = XY(Owner.Position);
        for (var i = 0; i < roster.Count; i++)
        {
            var entry = roster[i];
            if (entry.Owner.ActiveInHierarchy && Vector2.Distance(here, XY(entry.Owner.Position)) <= roleProperty.f_bzgjjl)
            {
                into.Add(entry);
            }
        }
    }

    protected override void OnCreated()
    {
        animator = GetComponent<AnimationPlayer>();
        sp = GetComponent<SpriteRenderer>();
        collider1 = GetComponent<Collider>();
        if (collider1 is not null)
        {
            collider1.Holder ??= this;
        }
        spriteAtlas = ResMgr.Instance.Load<SpriteAtlas>(HpBarAtlasPath);
    }

    protected override void OnDisabled()
    {
        target = null;
        血条父物体?.SetActive(false);

        // A pass through other units ends with this use; the next use starts solid.
        passStarts.Clear();
        earliestPassStart = double.PositiveInfinity;
        lastPassStart = double.NaN;
        if (collider1 is not null)
        {
            collider1.isTrigger = false;
        }
    }

    /// <summary>Sets the attack trigger of the unit's animation.</summary>
    protected void TriggerAttack() => animator?.SetTrigger(AttackTrigger);

    /// <summary>
    /// Bodies pressing on each other push units sideways; a unit pushed off the lane comes back to its edge,
    /// so that a crowd stays on the lane where it can be seen and reached.
    /// </summary>
    private void KeepInLane()
    {
        var position = Owner.Position;
        var y = Math.Clamp(position.Y, ScreenClickMgr.BandBottom, ScreenClickMgr.BandTop);
        if (y != position.Y)
        {
            Owner.Position = new Vector3(position.X, y, position.Z);
        }
    }

    /// <summary>
    /// Takes off the passes whose time is up (the earliest is), as a wait of <see cref="PassThroughSeconds"/> from
    /// each start would, and makes the body solid. It runs in the unit's frame, after the frame's fixed steps and
    /// before the next frame's, where the body's flag is read: the steps are the only place a pass starts (the flag
    /// turns trigger), and the rest of the frame only turns it solid (a death, the calls after leaving a unit), so
    /// a pass ending here leaves the body as one ending anywhere between the steps would.
    /// </summary>
    private void EndPasses()
    {
        var now = Clock.TimeExact;
        passStarts.Dequeue();
        while (passStarts.Count > 0 && GameClock.HasElapsed(now - passStarts.Peek(), PassThroughSeconds))
        {
            passStarts.Dequeue();
        }

        collider1!.isTrigger = false;
        earliestPassStart = passStarts.Count > 0 ? passStarts.Peek() : double.PositiveInfinity;
    }

    private void SetBarScale()
    {
        if (血条图片 is not null)
        {
            var full = roleProperty.f_bzxl;
            血条图片.LocalScale = new Vector3(full == 0 ? 0f : hpBarSizeX * hp / full, 1f, 1f);
        }
    }
}
