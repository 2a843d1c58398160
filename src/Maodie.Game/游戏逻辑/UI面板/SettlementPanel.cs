using System.Globalization;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Input;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The result of a lost level, of a won one that is not a difficulty's tenth, and of a won endless cycle:
/// its title, the cotton swabs left and their worth in experience; on to the next level, the replay or
/// the next cycle, or back to the start menu. The game stands still and taps place nothing while it is open.
/// </summary>
public sealed class SettlementPanel : BasePanel
{
    /// <summary>The one title that shows the wings; the battle's titles are "关卡胜利" and "关卡失败".</summary>
    public const string WingsTitle = "战斗胜利";

    public UiText? txt标题;
    public UiImage? img翅膀;
    public UiText? txt剩余棉签;
    public UiText? txt经验数字;

    public void ChangeTitle(string str)
    {
        if (txt标题 is not null)
        {
            txt标题.text = str;
        }

        img翅膀?.Owner.SetActive(str == WingsTitle);
    }

    /// <summary>The swabs left and three times as much experience; the level-up check and the player record saved.</summary>
    public void ChangeKeyAndExp()
    {
        var player = GameDataMgr.Instance;
        if (txt剩余棉签 is not null)
        {
            txt剩余棉签.text = player.playerKey.ToString(CultureInfo.InvariantCulture);
        }

        if (txt经验数字 is not null)
        {
            txt经验数字.text = (player.playerKey * 3).ToString(CultureInfo.InvariantCulture);
        }

        player.PlayerUpgrade();
        player.SavePlayerKeyAndLevelData();
    }

    public override void ShowMe()
    {
        InputMgr.Instance.isStart = false;
        img翅膀?.Owner.SetActive(true);
        ChangeKeyAndExp();
        World.Clock.TimeScale = 0f;
    }

    public override void HideMe()
    {
        World.Clock.TimeScale = 1f;
        InputMgr.Instance.isStart = true;
    }

    /// <summary>Enter goes on (the next level, the replay or the next cycle); the battle behind hears no key.</summary>
    public override bool PressKey(Key key) => key != Key.Enter || PressButton("btn关卡");

    protected override void ClickBtn(string btnName)
    {
        switch (btnName)
        {
            case "btn关卡":
                GoOn();
                break;
            case "btn返回主界面":
                BackToStartMenu();
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt标题 ??= Control<UiText>("txt标题");
        img翅膀 ??= Control<UiImage>("img翅膀");
        txt剩余棉签 ??= Control<UiText>("txt剩余棉签");
        txt经验数字 ??= Control<UiText>("txt经验数字");
    }

    private static void GoOn()
    {
        UIMgr.Instance.HidePanel<SettlementPanel>();
        var levels = GameLevelMgr.Instance;
        if (!levels.isWin)
        {
            levels.PlayerLevelLose();
        }
        else if (levels.nowDifficultyInfo?.f_ndid == GameLevelMgr.EndlessDifficultyId)
        {
            levels.NoLimitLevelWin();
        }
        else
        {
            levels.PlayerLevelWin();
        }
    }

    private static void BackToStartMenu()
    {
        var ui = UIMgr.Instance;
        GameObjectMgr.Instance.EndLevel();
        ui.HidePanel<SettlementPanel>();
        ui.HidePanel<GamePanel>();
        GameDataMgr.Instance.ResetTempExp();
        MusicMgr.Instance.ClearSound();
        PoolMgr.Instance.ClearPool();
        SceneMgr.Instance.LoadSceneAsyn(GameStart.StartSceneName, static () =>
        {
            UIMgr.Instance.ShowPanel<BeginPanel>(E_UILayer.Middle);
            GameObjectMgr.Instance.playerRoleInfo = null;
        });
    }
}
