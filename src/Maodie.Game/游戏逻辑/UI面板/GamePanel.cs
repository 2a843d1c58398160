using System.Globalization;
using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The screen over the battlefield: level, wave and cotton-swab numbers, the unit cards to place from,
/// the strip of reward notes, the announcement line, the chest buttons, pause and the two advert boosts.
/// Its cards are made on every show and destroyed on every hide.
/// </summary>
public sealed class GamePanel : BasePanel
{
    public const string ItemBundle = "uiitem";
    public const string CardItemName = "maodieItem";
    public const string RewardNoteName = "奖励提示物件";
    public const string SwabNoteName = "钥匙";
    public const string SlotPrefix = "耄耋槽";

    /// <summary>How long an announcement stays, in seconds of game time.</summary>
    public const float TipsLifeTime = 2f;

    public UiText? txt关卡数;
    public UiText? txt波数;
    public UiText? txt绿钥匙数量;
    public UiImage? img钥匙图片;
    public UiText? txt提示;
    public UiScrollView? sv奖励提示;

    /// <summary>The row under the top bar that forecasts the next wave; its entries are made in code.</summary>
    public LayoutBox? 预告栏;
    public UiText? txt下一波;
    public UiText? txt轮数;

    /// <summary>The battle speed button; its label shows the chosen speed ("1×" …).</summary>
    public UiButton? btn加速;
    public UiText? txt加速;

    /// <summary>Slot i holds the card of the player's i-th unit.</summary>
    public List<LayoutBox> maodieTrans = [];

    /// <summary>The side of one picture of the wave forecast.</summary>
    public const float ForecastIconSize = 44f;

    private readonly List<SceneObject> forecastEntries = [];
    private SlotItems<MaodieItem> cards = null!;
    private readonly Action<T_Reward> onRewardNote;
    private readonly Action<int> onSwabNote;
    private readonly Action<int> onSpeedChanged;

    public GamePanel()
    {
        onRewardNote = AddRewardNote;
        onSwabNote = AddSwabNote;
        onSpeedChanged = ShowSpeed;
    }

    /// <summary>F and Tab step the battle speed 1× → 2× → 3× → 1×.</summary>
    public static bool IsSpeedKey(Key key) => key is Key.F or Key.Tab;

    /// <summary>The unit cards on the panel, in the order they arrived.</summary>
    public IReadOnlyList<MaodieItem> MaodieItems => cards.Items;

    public override void ShowMe()
    {
        // Shown again without a hide in between, the panel rebuilds its cards rather than stacking a second set.
        cards.Clear();
        txt提示?.Owner.SetActive(false);
        var units = GameDataMgr.Instance.playerMaodieList;
        for (var i = 0; i < units.Count; i++)
        {
            var role = units[i];
            cards.Make(i, card => card.InitInfo(role), role.f_bzmc + " 的卡片");
        }

        ChangePlayerKey();
        var levels = GameLevelMgr.Instance;
        ChangeLevelNum(levels.nowDifficultyInfo?.f_ndid ?? 0, levels.nowLevelNum);
        ChangeWaveNum(levels.nowWaveNum);
        ChangeCycleNum(levels.nowCycleNum);

        var speed = GameSpeedMgr.Instance;
        speed.SetInBattle(true);
        ShowSpeed(speed.Speed);
    }

    public override void HideMe()
    {
        cards.Clear();
        GameSpeedMgr.Instance.SetInBattle(false);
    }

    /// <summary>Writes the chosen speed on the speed button.</summary>
    public void ShowSpeed(int speed)
    {
        if (txt加速 is not null)
        {
            txt加速.text = GameSpeedMgr.Label(speed);
        }
    }

    public void ChangePlayerKey()
    {
        if (txt绿钥匙数量 is not null)
        {
            txt绿钥匙数量.text = GameDataMgr.Instance.playerKey.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeLevelNum(int difficulty, int level)
    {
        if (txt关卡数 is not null)
        {
            txt关卡数.text = difficulty.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the wave being fought out of the level's waves ("第3/10波") and what the next one brings.</summary>
    public void ChangeWaveNum(int wave)
    {
        var count = GameLevelMgr.Instance.nowWaveCount;
        if (txt波数 is not null)
        {
            var total = count > 0 ? "/" + count.ToString(CultureInfo.InvariantCulture) : "";
            txt波数.text = "第" + wave.ToString(CultureInfo.InvariantCulture) + total + "波";
        }

        // Without a level (nothing to forecast) the row is not shown.
        预告栏?.Owner.SetActive(count > 0);
        ShowForecast(GameObjectMgr.Instance.WaveForecast(wave + 1), wave >= count);
    }

    /// <summary>Shows the cycle of the endless mode; other difficulties have no cycles and show none.</summary>
    public void ChangeCycleNum(int cycle)
    {
        if (txt轮数 is null)
        {
            return;
        }

        var endless = GameLevelMgr.Instance.IsEndless;
        txt轮数.Owner.SetActive(endless);
        txt轮数.text = "无尽第" + cycle.ToString(CultureInfo.InvariantCulture) + "轮";
        FitWidth(txt轮数);
    }

    /// <summary>The forecast on screen: each kind of the next wave, named, with the count it shows.</summary>
    public IEnumerable<(string Kind, string Count)> ForecastShown =>
        forecastEntries.Where(static e => !e.IsDestroyed).Select(static e => (e.Name, e.FindChild("数量")!.GetComponent<UiText>()!.text));

    /// <summary>The next wave's kinds, each as its picture with the count beside it, after the label.</summary>
    private void ShowForecast(List<(T_Role Kind, int Count)> forecast, bool lastWave)
    {
        foreach (var entry in forecastEntries)
        {
            entry.Destroy();
        }

        forecastEntries.Clear();
        if (txt下一波 is not null)
        {
            txt下一波.text = lastWave ? "最后一波，推倒敌人基地！" : forecast.Count == 0 ? "下一波：无敌人" : "下一波";
            FitWidth(txt下一波);
        }

        if (预告栏 is null)
        {
            return;
        }

        var atlas = ResMgr.Instance.Load<SpriteAtlas>(RewardTipsItem.UnitAtlasPath);
        foreach (var (kind, count) in forecast)
        {
            forecastEntries.Add(MakeForecastEntry(预告栏.Owner, kind.f_bzmc, atlas?.GetSprite(kind.f_bzmc), count));
        }
    }

    // An entry is named after its kind: its picture, with the count on a dark tab at its lower right.
    private static SceneObject MakeForecastEntry(SceneObject parent, string kind, Sprite? picture, int count)
    {
        var entry = new SceneObject(parent.World, kind);
        entry.SetParent(parent, keepWorldPlacement: false);
        entry.AddComponent<LayoutBox>().SizeDelta = new Vector2(ForecastIconSize + 8f, ForecastIconSize);

        var iconObject = new SceneObject(entry.World, "图");
        iconObject.SetParent(entry, keepWorldPlacement: false);
        var iconBox = iconObject.AddComponent<LayoutBox>();
        iconBox.AnchorMin = iconBox.AnchorMax = new Vector2(0f, 0.5f);
        iconBox.Pivot = new Vector2(0f, 0.5f);
        iconBox.SizeDelta = new Vector2(ForecastIconSize, ForecastIconSize);
        var icon = iconObject.AddComponent<UiImage>();
        icon.sprite = picture;
        icon.raycastTarget = false;

        var text = "×" + count.ToString(CultureInfo.InvariantCulture);
        var tab = new SceneObject(entry.World, "数量底");
        tab.SetParent(entry, keepWorldPlacement: false);
        var tabBox = tab.AddComponent<LayoutBox>();
        tabBox.AnchorMin = tabBox.AnchorMax = new Vector2(1f, 0f);
        tabBox.Pivot = new Vector2(1f, 0f);
        tabBox.AnchoredPosition = new Vector2(2f, -3f);
        tabBox.SizeDelta = new Vector2(8f + (11f * text.Length), 22f);
        var backing = tab.AddComponent<UiImage>();
        backing.color = new Rgba(0.12f, 0.07f, 0.04f, 0.8f);
        backing.raycastTarget = false;

        var countObject = new SceneObject(entry.World, "数量");
        countObject.SetParent(entry, keepWorldPlacement: false);
        var countBox = countObject.AddComponent<LayoutBox>();
        countBox.AnchorMin = countBox.AnchorMax = new Vector2(1f, 0f);
        countBox.Pivot = new Vector2(1f, 0f);
        countBox.AnchoredPosition = tabBox.AnchoredPosition;
        countBox.SizeDelta = tabBox.SizeDelta;
        var label = countObject.AddComponent<UiText>();
        label.text = text;
        label.fontSize = 19f;
        label.bold = true;
        label.color = new Rgba(1f, 0.88f, 0.42f, 1f);
        label.alignment = TextAlignment.Center;
        label.wrap = false;
        label.richText = false;
        label.raycastTarget = false;
        return entry;
    }

    // A label in the forecast row is as wide as its text, so the row's backing fits what it holds.
    private static void FitWidth(UiText label)
    {
        if (label.Owner.GetComponent<LayoutBox>() is not { } box)
        {
            return;
        }

        label.ForceLayout();
        box.SizeDelta = new Vector2(MathF.Ceiling(label.PreferredWidth) + 4f, box.SizeDelta.Y);
    }

    /// <summary>Shows the announcement line with <paramref name="tips"/> and hides it 2 s later; each announcement schedules its own hide.</summary>
    public void ChangeTips(string tips)
    {
        if (txt提示 is null)
        {
            return;
        }

        txt提示.Owner.SetActive(true);
        txt提示.text = tips;
        ScheduleCall(nameof(HideTips), TipsLifeTime);
    }

    public void HideTips() => txt提示?.Owner.SetActive(false);

    /// <summary>Selects the card standing in slot <paramref name="slot"/> (from 0), as a tap on it would; false when that slot has no card.</summary>
    public bool SelectCardInSlot(int slot)
    {
        if (slot < 0 || slot >= maodieTrans.Count)
        {
            return false;
        }

        foreach (var card in cards.Items)
        {
            if (!card.IsDestroyed && card.Owner.Parent == maodieTrans[slot].Owner)
            {
                card.ClickItem(null);
                return true;
            }
        }

        return false;
    }

    /// <summary>Esc or Space pauses, as the pause button does; F and Tab change the speed, as its button does.</summary>
    public override bool PressKey(Key key) => key switch
    {
        Key.Escape or Key.Space => PressButton("btn暂停"),
        _ when IsSpeedKey(key) => PressButton("btn加速"),
        _ => false,
    };

    protected override void ClickBtn(string btnName)
    {
        switch (btnName)
        {
            case "btn暂停":
                UIMgr.Instance.ShowPanel<SettingPanel>(E_UILayer.Top);
                break;
            case "btn快速充能":
                RewardObtain.SetRewardType(E_RewardType.获取核弹);
                Example.Instance?.WatchTV(RewardObtain.GetReward);
                break;
            case "btn加速":
                GameSpeedMgr.Instance.Cycle();
                break;
            case "btn召唤太阳":
                RewardObtain.SetRewardType(E_RewardType.召唤太阳);
                Example.Instance?.WatchTV(RewardObtain.GetReward);
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt关卡数 ??= Widget<UiText>("txt关卡数");
        txt波数 ??= Widget<UiText>("txt波数");
        txt绿钥匙数量 ??= Widget<UiText>("txt绿钥匙数量");
        img钥匙图片 ??= Widget<UiImage>("img钥匙图片");
        txt提示 ??= Widget<UiText>("txt提示");
        sv奖励提示 ??= Widget<UiScrollView>("sv奖励提示");
        btn加速 ??= Widget<UiButton>("btn加速");
        txt下一波 ??= Widget<UiText>("txt下一波");
        txt轮数 ??= Widget<UiText>("txt轮数");
        预告栏 ??= Owner.FindChild("预告栏")?.GetComponent<LayoutBox>();
        txt加速 ??= Widget<UiText>("txt加速");
        cards = new SlotItems<MaodieItem>(this, ItemBundle, CardItemName, maodieTrans);
        cards.FindSlots(SlotPrefix);

        if (GetComponent<CardHotkeys>() is null)
        {
            Owner.AddComponent<CardHotkeys>();
        }
    }

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener(E_EventType.添加奖励物件, onRewardNote);
        EventCenter.Instance.AddEventListener(E_EventType.添加棉签, onSwabNote);
        GameSpeedMgr.Instance.SpeedChanged += onSpeedChanged;
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener(E_EventType.添加奖励物件, onRewardNote);
        EventCenter.Instance.RemoveEventListener(E_EventType.添加棉签, onSwabNote);
        GameSpeedMgr.Instance.SpeedChanged -= onSpeedChanged;
    }

    private void AddRewardNote(T_Reward reward) =>
        ABResMgr.Instance.LoadResAsync<Template>(ItemBundle, RewardNoteName, template =>
        {
            if (NoteParent() is { } parent && template is not null)
            {
                var obj = World.Instantiate(template, parent, keepWorldPlacement: false);
                (obj.GetComponent<RewardTipsItem>() ?? obj.AddComponent<RewardTipsItem>()).InitInfo(reward);
            }
        });

    private void AddSwabNote(int num) =>
        ABResMgr.Instance.LoadResAsync<Template>(ItemBundle, SwabNoteName, template =>
        {
            if (NoteParent() is { } parent && template is not null)
            {
                var obj = World.Instantiate(template, parent, keepWorldPlacement: false);
                (obj.GetComponent<MianQian>() ?? obj.AddComponent<MianQian>()).ChangeKeyNum(num);
            }
        });

    private SceneObject? NoteParent() =>
        IsDestroyed || Owner.IsDestroyed ? null : (sv奖励提示?.content?.Owner ?? sv奖励提示?.Owner);

    private T? Widget<T>(string name)
        where T : class => controlDic.GetValueOrDefault(name) as T;
}
