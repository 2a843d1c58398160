/*
 * Supplies string keys and T_Role rows to the inherited table.
 */
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.ExcelData.Container;

public class T_RoleContainer : TableContainer<string, T_Role>
{
}
