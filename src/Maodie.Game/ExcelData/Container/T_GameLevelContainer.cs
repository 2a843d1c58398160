/*
 * Supplies string keys and T_GameLevel rows to the inherited table.
 */
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.ExcelData.Container;

public class T_GameLevelContainer : TableContainer<string, T_GameLevel>
{
}
