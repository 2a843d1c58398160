namespace Maodie.Game.Framework.EventCenter;

/// <summary>
/// Every event of the game. The payload of each is fixed by the listeners that hear it:
/// 添加奖励物件 a <c>T_Reward</c> row, 耄耋物件抖动 the unit name and a count, 添加棉签 the number
/// of swabs, the load progress and input axes a float, the others nothing.
/// </summary>
public enum E_EventType
{
    E_Monster_Dead = 0,
    E_Player_GetReward = 1,
    E_Test = 2,
    E_SceneLoadChange = 3,
    E_Input_Skill1 = 4,
    E_Input_Skill2 = 5,
    E_Input_Skill3 = 6,
    E_Input_Horizontal = 7,
    E_Input_Vertical = 8,
    E_TouchStart = 9,
    E_TouchMove = 10,
    E_TouchEnd = 11,
    E_MultiTouch = 12,
    E_Swipe = 13,
    添加奖励物件 = 14,
    棉签抖动 = 15,
    耄耋物件抖动 = 16,
    耄耋数量增加 = 17,
    添加棉签 = 18,
    广告全开 = 19,
}
