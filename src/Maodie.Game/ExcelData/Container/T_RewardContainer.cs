/*
 * Supplies string keys and T_Reward rows to the inherited table.
 */
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.ExcelData.Container;

public class T_RewardContainer : TableContainer<string, T_Reward>
{
}
