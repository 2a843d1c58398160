using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>
/// The number keys 1 … 9 choose the unit kinds in the order of the unit collection, so that a tap on the
/// field places that kind; used where the battle interface's cards are not shown.
/// </summary>
public sealed class DirectLevelKeys : Component, IFrameUpdate
{
    public void Update()
    {
        var kinds = GameDataMgr.Instance.playerMaodieList;
        for (var i = 0; i < 9 && i < kinds.Count; i++)
        {
            if (Runtime.Input.GetKeyDown(Key.Digit1 + i))
            {
                Select(i);
            }
        }
    }

    /// <summary>Makes kind <paramref name="index"/> of the unit collection the one a tap places.</summary>
    public static void Select(int index)
    {
        var kinds = GameDataMgr.Instance.playerMaodieList;
        if ((uint)index >= (uint)kinds.Count)
        {
            return;
        }

        var role = kinds[index];
        GameObjectMgr.Instance.playerRoleInfo = role;
        Log.Info("选择 " + role.f_bzmc + "，库存 " + role.f_num.ToString(CultureInfo.InvariantCulture));
    }
}
