using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.特效;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.游戏逻辑.游戏物体.子弹;

/// <summary>
/// A pooled projectile flying from its shooter's launch node to the shooter's target, straight or along an
/// arc, dealing one hit of the damage rule when it arrives. It vanishes without a hit when either party is gone.
/// </summary>
public sealed class Bullet : Component, IFrameUpdate
{
    /// <summary>The kind type whose arced projectiles explode on landing.</summary>
    public const int ExplodingKindType = 9;

    /// <summary>How close a straight projectile must come to hit.</summary>
    public const float HitDistance = 0.1f;

    public E_子弹轨迹 轨迹 = E_子弹轨迹.直线;
    public SceneObject? startPoint;
    public SceneObject? endPoint;
    public float speed = 5f;
    public float heightMultiplier = 3f;
    public float journeyLength;
    public float startTime;
    public SpriteRenderer? sp;
    public bool isAtk;

    private LifeRef<BaseMaodie> firedBy;
    private LifeRef<BaseMaodie> aimedAt;

    /// <summary>The shooter, as long as the unit that fired is on the field; none once it died or its object is another unit's.</summary>
    public BaseMaodie? AtkParty
    {
        get => firedBy.Live;
        set => firedBy = value;
    }

    /// <summary>The target, as long as the unit aimed at is on the field; none once it died or its object is another unit's.</summary>
    public BaseMaodie? injuredParty
    {
        get => aimedAt.Live;
        set => aimedAt = value;
    }

    /// <summary>Launch: [shooter, target].</summary>
    public void SetAttackerAndInjurer(BaseMaodie[] parties) => SetAttackerAndInjurer(parties[0], parties[1]);

    public void SetAttackerAndInjurer(BaseMaodie shooter, BaseMaodie? target)
    {
        AtkParty = shooter;
        injuredParty = target;
        endPoint = target?.Owner;
        var start = startPoint?.Position ?? Owner.Position;
        journeyLength = endPoint is null ? 0f : Vector2.Distance(XY(start), XY(endPoint.Position));
        startTime = World.Clock.Time;
        if (sp is not null)
        {
            sp.flipX = shooter.maodieType == E_MaodieType.Enemy;
        }
    }

    public void Update()
    {
        // Either party gone (dead, back in its pool, or its object already serving another unit): no hit.
        if (AtkParty is not { } from || injuredParty is not { } to)
        {
            DelayPush2Pool();
            return;
        }

        if (轨迹 == E_子弹轨迹.直线)
        {
            FlyStraight(to);
        }
        else
        {
            FlyArc(from, to);
        }
    }

    public void DelayPush2Pool() => PoolMgr.Instance.PushObj(Owner);

    protected override void OnCreated()
    {
        sp ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnDisabled() => ResetForNextLaunch();

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private void FlyStraight(BaseMaodie target)
    {
        var here = XY(Owner.Position);
        var goal = XY(target.Owner.Position);
        var step = speed * World.Clock.DeltaTime;
        var offset = goal - here;
        var distance = offset.Length();
        var next = distance <= step || distance == 0f ? goal : here + (offset / distance * step);
        Owner.Position = new Vector3(next, 0f);
        if (Vector2.Distance(next, goal) < HitDistance)
        {
            Hit();
            DelayPush2Pool();
        }
    }

    private void FlyArc(BaseMaodie shooter, BaseMaodie target)
    {
        var s = XY(startPoint?.Position ?? shooter.Owner.Position);
        var e = XY((endPoint ?? target.Owner).Position);

        // A launch from the target's own spot has no length to travel: it lands at once.
        var t = journeyLength > 0f ? (World.Clock.Time - startTime) * speed / journeyLength : 1f;
        var position = s + (t * (e - s)) + new Vector2(0f, heightMultiplier * t * (1f - t));
        Owner.Position = new Vector3(position, 0f);
        if (t < 1f)
        {
            var toEnd = e - position;
            var angle = MathF.Atan2(toEnd.Y, toEnd.X) * (180f / MathF.PI) * 3f;
            Owner.Rotation = shooter.maodieType == E_MaodieType.Enemy ? -angle : angle;
            return;
        }

        if (shooter.roleProperty.f_bzlx == ExplodingKindType)
        {
            var effect = PoolMgr.Instance.GetObj("effect", "导弹爆炸");
            effect?.GetComponent<BombEffect>()?.SetTarget(target.Owner);
            MusicMgr.Instance.PlaySound("boom");
        }

        Hit();
        DelayPush2Pool();
    }

    private void Hit()
    {
        if (isAtk)
        {
            return;
        }

        isAtk = true;
        if (AtkParty is not { roleProperty: not null } from || injuredParty is not { roleProperty: not null } to)
        {
            return;
        }

        to.MeleeAtkInjured(from);
    }

    private void ResetForNextLaunch()
    {
        startTime = 0f;
        AtkParty = null;
        injuredParty = null;
        startPoint = null;
        endPoint = null;
        journeyLength = 0f;
        isAtk = false;
    }
}
