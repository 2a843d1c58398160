using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.接口;

namespace Maodie.Game.游戏逻辑.设计模式优化.实现类;

/// <summary>
/// The fixed wave rule: the enemy kinds in table order, cycle after cycle, for as long as the wave's
/// strength less the margin still covers them; at most 50 cycles.
/// </summary>
public sealed class DefaultEnemyCalculationStrategy : IEnemyCalculationStrategy
{
    public const int MaxPasses = 50;

    public List<T_Role> CalculateEnemyData(int wave)
    {
        var strength = (long)GameLevelMgr.Instance.WaveStrength(wave);
        var margin = GameObjectMgr.Instance.difference;
        var kinds = GameDataMgr.Instance.enemyMaodieList;
        return Compose(strength, margin, kinds);
    }

    public static List<T_Role> Compose(long strength, int margin, List<T_Role> kinds)
    {
        var result = new List<T_Role>();
        long sum = 0;
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            if (strength - sum <= margin)
            {
                return result;
            }

            foreach (var kind in kinds)
            {
                sum += kind.f_bzqd;
                if (strength - sum < margin)
                {
                    return result;
                }

                result.Add(kind);
            }
        }

        return result;
    }
}
