/*
 * Supplies string keys and T_PlayerLevel rows to the inherited table.
 */
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.ExcelData.Container;

public class T_PlayerLevelContainer : TableContainer<string, T_PlayerLevel>
{
}
