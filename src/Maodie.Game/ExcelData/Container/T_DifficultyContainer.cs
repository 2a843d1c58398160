/*
 * Supplies int keys and T_Difficulty rows to the inherited ordered table.
 */
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.ExcelData.Container;

public class T_DifficultyContainer : TableContainer<int, T_Difficulty>
{
}
