using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.ExcelData;

public sealed partial class BinaryDataMgr : BaseManager<BinaryDataMgr>
{
    private BinaryDataMgr()
    {
    }
}
