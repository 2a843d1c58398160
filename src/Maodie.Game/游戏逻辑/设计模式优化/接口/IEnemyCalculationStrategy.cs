using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.游戏逻辑.设计模式优化.接口;

/// <summary>Composes the units of the current wave, in release order.</summary>
public interface IEnemyCalculationStrategy
{
    List<T_Role> CalculateEnemyData();
}
