using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.设计模式优化.接口;

/// <summary>
/// Composes the units of a wave, in release order. The release and the battle screen's forecast of the
/// next wave both ask for a wave by its number, so the forecast is the wave that will come.
/// </summary>
public interface IEnemyCalculationStrategy
{
    /// <summary>The units of wave <paramref name="wave"/> (from 1) of the level being played.</summary>
    List<T_Role> CalculateEnemyData(int wave);

    /// <summary>The units of the current wave.</summary>
    List<T_Role> CalculateEnemyData() => CalculateEnemyData(GameLevelMgr.Instance.nowWaveNum);
}
