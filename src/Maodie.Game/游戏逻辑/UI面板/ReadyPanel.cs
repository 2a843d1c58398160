using System.Globalization;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The preparation screen between the difficulty choice and the battle: the base and its upgrade, the
/// gallery of the player's units with their stock and a unit's details, a row of chests to buy (free to
/// re-roll, or all opened by a rewarded video), the way back and the way into the battle.
/// </summary>
public sealed class ReadyPanel : BasePanel
{
    public const string SlotPrefix = "宝箱槽";
    public const string ChestItemName = "boxItem";
    public const string BattleMusic = "多分风";
    public const string FullLevelText = "已满级";

    /// <summary>The upgrade button's own label, shown below the top level.</summary>
    public const string UpgradeText = "升级";

    public UiScrollView? sv图鉴;
    public UiText? txt基地等级;
    public UiText? txt基地Buff;
    public UiText? txt基地血量;
    public UiImage? img升级棉签图片;
    public UiText? txt升级棉签;
    public UiText? txt兵种名;
    public UiText? txt兵种描述;
    public UiText? txt攻击力;
    public UiText? txt攻速;
    public UiText? txt技能;
    public UiText? txt剩余棉签;
    public UiImage? img基地图片;
    public UiImage? img兵种图片;
    public UiText? txt按钮文字;

    /// <summary>One slot per chest.</summary>
    public List<LayoutBox> boxTrans = [];

    private readonly List<SceneObject> maodielist = [];
    private readonly Dictionary<SceneObject, int> galleryIndex = [];
    private readonly List<SceneObject> rewardItemList = [];
    private SlotItems<BoxItem> boxItems = null!;

    // Bumped by every hide, so that a gallery card whose template arrives afterwards is dropped.
    private int showCount;

    /// <summary>The chests shown, in the order they arrived.</summary>
    public IReadOnlyList<BoxItem> BoxItems => boxItems.Items;

    /// <summary>The gallery cards, in the order they arrived.</summary>
    public IReadOnlyList<SceneObject> Gallery => maodielist;

    /// <summary>The reward notes of opened chests.</summary>
    public IReadOnlyList<SceneObject> RewardItems => rewardItemList;

    /// <summary>
    /// The battle scene is in: the battle screen and its music, the chosen difficulty's levels, then the
    /// tutorial on the first difficulty (its dismissal starts the level) or the level at once.
    /// </summary>
    public static void BeginLoadedLevel()
    {
        var ui = UIMgr.Instance;
        ui.ShowPanel<GamePanel>(E_UILayer.Middle);
        MusicMgr.Instance.PlayBKMusic(BattleMusic);
        var levels = GameLevelMgr.Instance;
        levels.LoadNowLevelInfo();
        if (levels.nowDifficultyInfo?.f_ndid == 1)
        {
            ui.ShowPanel<TipPanel>(E_UILayer.Middle);
        }
        else
        {
            levels.CreateFirstWave();
        }
    }

    public override void ShowMe()
    {
        ClearItems();
        // The units held in memory are the player's live stock: what battles since the last save spent and won.
        // Reading the saved list back over them would give back what was spent and take away what was won; it is
        // read only when the game holds no units yet.
        var player = GameDataMgr.Instance;
        if (player.playerMaodieList.Count == 0)
        {
            player.ReadPlayerRoleData();
        }
        var shown = showCount;
        var units = player.playerMaodieList;
        for (var i = 0; i < units.Count; i++)
        {
            var row = units[i];
            var index = i;
            ABResMgr.Instance.LoadResAsync<Template>(GamePanel.ItemBundle, GamePanel.CardItemName, template => CardLoaded(template, row, index, shown));
        }

        ShowMaodieInfo(false);
        CreateChests();
        ChangeMianQianNum();
        ShowBase();
    }

    public override void HideMe() => ClearItems();

    public void ChangeBaseLevel(int level)
    {
        if (txt基地等级 is not null)
        {
            txt基地等级.text = "等级:" + (level + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (GameDataMgr.Instance.playerBaseLevel >= GameDataMgr.MaxBaseLevel)
        {
            if (txt按钮文字 is not null)
            {
                txt按钮文字.text = FullLevelText;
            }

            txt升级棉签?.Owner.SetActive(false);
            img升级棉签图片?.Owner.SetActive(false);
        }
    }

    public void ChangeBuff(int atk)
    {
        if (txt基地Buff is not null)
        {
            txt基地Buff.text = "攻击:" + atk.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeBaseHp(int hp)
    {
        if (txt基地血量 is not null)
        {
            txt基地血量.text = "血量:" + hp.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeBaseMianQian(int num)
    {
        if (txt升级棉签 is not null)
        {
            txt升级棉签.text = num.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeMianQianNum()
    {
        if (txt剩余棉签 is not null)
        {
            txt剩余棉签.text = GameDataMgr.Instance.playerKey.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The details of <paramref name="role"/>: picture, name, description, attack, attack interval and skill.</summary>
    public void ChangeMaodieInfo(T_Role role)
    {
        ShowMaodieInfo(true);
        if (img兵种图片 is not null)
        {
            img兵种图片.sprite = ResMgr.Instance.Load<SpriteAtlas>(RewardTipsItem.UnitAtlasPath)?.GetSprite(role.f_bzmc);
        }

        SetText(txt兵种名, role.f_bzmc);
        SetText(txt兵种描述, role.f_miaoshu);
        SetText(txt攻击力, "攻击力:" + role.f_bzgj.ToString(CultureInfo.InvariantCulture));
        SetText(txt攻速, "攻速:" + role.f_bzgjjg.ToString(CultureInfo.InvariantCulture) + "秒");
        SetText(txt技能, "技能:" + role.f_jineng);
    }

    /// <summary>After a base upgrade: the new level, its base row's hit points, attack and upgrade price, the swabs left.</summary>
    public void ShowBaseUpgrade()
    {
        var player = GameDataMgr.Instance;
        ChangeBaseLevel(player.playerBaseLevel);
        if (player.playerBaseInfo is { } row)
        {
            ChangeBaseHp(row.f_bzxl);
            ChangeBuff(row.f_bzgj);
            ChangeBaseMianQian(row.f_bzshj);
        }

        ChangeMianQianNum();
    }

    public void AddRewardItem2List(SceneObject note) => rewardItemList.Add(note);

    public void ClearRewardItem()
    {
        foreach (var note in rewardItemList)
        {
            if (!note.IsDestroyed)
            {
                note.Destroy();
            }
        }

        rewardItemList.Clear();
    }

    /// <summary>Opens every chest now, opened ones again, without payment.</summary>
    public void AdvOpenAllTreasureChest()
    {
        foreach (var box in boxItems.Items)
        {
            box.OpenBox();
        }
    }

    /// <summary>Enter goes into the battle, Esc back to the difficulty choice.</summary>
    public override bool PressKey(Key key) => key switch
    {
        Key.Enter => PressButton("btn进入关卡"),
        Key.Escape => PressButton("btn返回主页面"),
        _ => true,
    };

    protected override void ClickBtn(string btnName)
    {
        var ui = UIMgr.Instance;
        switch (btnName)
        {
            case "btn升级伙伴":
                if (GameDataMgr.Instance.playerBaseLevel < GameDataMgr.MaxBaseLevel)
                {
                    GameDataMgr.Instance.PlayerBaseUpgrade();
                }

                break;
            case "btn返回主页面":
                ui.HidePanel<ReadyPanel>();
                ui.ShowPanel<ChooseLevelPanel>(E_UILayer.Middle);
                break;
            case "btn进入关卡":
                EnterBattle();
                break;
            case "btn广告全开":
                RewardObtain.SetRewardType(E_RewardType.广告全开);
                Example.Instance?.WatchTV(RewardObtain.GetReward);
                break;
            case "btn换一批":
                ClearRewardItem();
                boxItems.Clear();
                CreateChests();
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        sv图鉴 ??= Control<UiScrollView>("sv图鉴");
        txt基地等级 ??= Control<UiText>("txt基地等级");
        txt基地Buff ??= Control<UiText>("txt基地Buff");
        txt基地血量 ??= Control<UiText>("txt基地血量");
        img升级棉签图片 ??= Control<UiImage>("img升级棉签图片");
        txt升级棉签 ??= Control<UiText>("txt升级棉签");
        txt兵种名 ??= Control<UiText>("txt兵种名");
        txt兵种描述 ??= Control<UiText>("txt兵种描述");
        txt攻击力 ??= Control<UiText>("txt攻击力");
        txt攻速 ??= Control<UiText>("txt攻速");
        txt技能 ??= Control<UiText>("txt技能");
        txt剩余棉签 ??= Control<UiText>("txt剩余棉签");
        img基地图片 ??= Control<UiImage>("img基地图片");
        img兵种图片 ??= Control<UiImage>("img兵种图片");
        txt按钮文字 ??= Control<UiText>("txt按钮文字");
        boxItems = new SlotItems<BoxItem>(this, GamePanel.ItemBundle, ChestItemName, boxTrans);
        boxItems.FindSlots(SlotPrefix);
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>Into the battle: the screen goes, the sounds stop, the unit list is saved and the battle scene loads.</summary>
    private static void EnterBattle()
    {
        UIMgr.Instance.HidePanel<ReadyPanel>();
        MusicMgr.Instance.ClearSound();
        GameDataMgr.Instance.SavePlayerRoleData();
        SceneMgr.Instance.LoadSceneAsyn(GameStart.BattleSceneName, BeginLoadedLevel);
    }

    private void ShowMaodieInfo(bool shown)
    {
        txt兵种名?.Owner.SetActive(shown);
        txt兵种描述?.Owner.SetActive(shown);
        txt攻击力?.Owner.SetActive(shown);
        txt攻速?.Owner.SetActive(shown);
        txt技能?.Owner.SetActive(shown);
        img兵种图片?.Owner.SetActive(shown);
    }

    private void ShowBase()
    {
        var player = GameDataMgr.Instance;
        player.ReadPlayerKeyAndLevelData();
        if (txt按钮文字 is not null && player.playerBaseLevel < GameDataMgr.MaxBaseLevel)
        {
            txt按钮文字.text = UpgradeText;
        }

        txt升级棉签?.Owner.SetActive(true);
        img升级棉签图片?.Owner.SetActive(true);
        ShowBaseUpgrade();
    }

    private void CardLoaded(Template? template, T_Role role, int index, int shown)
    {
        if (template is null || IsDestroyed || Owner.IsDestroyed || shown != showCount || sv图鉴 is null)
        {
            return;
        }

        var parent = sv图鉴.content?.Owner ?? sv图鉴.Owner;
        var obj = World.Instantiate(template, parent, keepWorldPlacement: false);
        var card = obj.GetComponent<MaodieItem>() ?? obj.AddComponent<MaodieItem>();
        card.InitInfo(role);

        // The cards arrive in any order; the gallery shows them in the order of the player's units.
        var before = 0;
        foreach (var other in maodielist)
        {
            if (!other.IsDestroyed && galleryIndex.TryGetValue(other, out var i) && i < index)
            {
                before++;
            }
        }

        obj.SetSiblingIndex(before);
        galleryIndex[obj] = index;
        maodielist.Add(obj);
    }

    private void CreateChests()
    {
        for (var i = 0; i < boxTrans.Count; i++)
        {
            boxItems.Make(i, static _ => { }, "宝箱");
        }
    }

    private void ClearItems()
    {
        showCount++;
        foreach (var card in maodielist)
        {
            if (!card.IsDestroyed)
            {
                card.Destroy();
            }
        }

        maodielist.Clear();
        galleryIndex.Clear();
        boxItems.Clear();
        ClearRewardItem();
    }
}
