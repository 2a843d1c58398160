using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;

using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.设计模式优化.实现类;

/// <summary>Turns a unit row into a live unit or base on the field, listed in the roster of its side.</summary>
public static class MaodieFactory
{
    /// <summary>The kind that is set off where it is placed.</summary>
    public const string CherryBombName = "樱桃炸弹耄耋";

    public const string BaseTemplateName = "基地1";

    /// <summary>The bundle holding a template for every unit kind, named after the kind (<c>f_bzmc</c>).</summary>
    public const string UnitBundle = "maodie";

    /// <summary>
    /// A unit of kind <paramref name="role"/> for <paramref name="side"/>: at a random anchor of
    /// <paramref name="points"/> if given, at <paramref name="position"/> unless that is zero. A player
    /// placement takes one from the kind's stock.
    /// </summary>
    public static void CreateMaodie(T_Role role, E_MaodieType side, SceneObject?[]? points, Vector3 position)
    {
        var obj = PoolMgr.Instance.GetObj(UnitBundle, role.f_bzmc);
        var unit = obj?.GetComponent<BaseMaodie>();
        if (obj is null || unit is null)
        {
            return;
        }

        if (points is { Length: > 0 })
        {
            var anchor = points[Runtime.Random.Range(0, points.Length)];
            if (anchor is not null)
            {
                obj.Position = anchor.Position;
            }
        }

        if (position.LengthSquared() >= 1e-10f)
        {
            obj.Position = position;
        }

        unit.maodieType = side;
        unit.SetData(role);
        unit.SetFilpXAndBar();

        var objects = GameObjectMgr.Instance;
        objects.AddMaodie(unit);
        BattleStatsMgr.Instance.Placed(unit);
        if (side == E_MaodieType.Player)
        {
            role.f_num -= 1;

            // The selection may point at a card destroyed with its panel: that counts as no card.
            if (objects.nowRoleItem is { IsDestroyed: false } card && !card.Owner.IsDestroyed)
            {
                card.ReduceMaodieNum(role.f_num);
            }
        }

        if (role.f_bzmc == CherryBombName)
        {
            unit.Attack();
        }
    }

    /// <summary>A base of row <paramref name="role"/> for <paramref name="side"/> at <paramref name="point"/>.</summary>
    public static void CreateBase(T_Role role, E_MaodieType side, SceneObject? point)
    {
        var obj = PoolMgr.Instance.GetObj("base", BaseTemplateName);
        var unit = obj?.GetComponent<BaseMaodie>();
        if (obj is null || unit is null)
        {
            return;
        }

        if (point is not null)
        {
            obj.Position = point.Position;
        }

        unit.maodieType = side;
        unit.SetData(role);
        unit.SetFilpXAndBar();
        (unit as 游戏物体.基地.BaseCrystal)?.ShowSide();
        GameObjectMgr.Instance.AddMaodie(unit);
    }
}
