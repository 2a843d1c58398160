using System.Globalization;
using Maodie.Engine.Animation;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// A difficulty card of the difficulty choice: its name and whether it is cleared; a tap on an open card
/// makes its difficulty the chosen one. Its looks follow two bools of its animation controller: "isLock"
/// (true while the difficulty is open) and "isSelect" (true while the card is the selected one).
/// </summary>
public sealed class LevelItem : BasePanel
{
    public const string LockParameter = "isLock";
    public const string SelectParameter = "isSelect";

    /// <summary>The cleared mark's colour (green) and the not-cleared one's (warm orange).</summary>
    public static readonly Rgba ClearedColor = new(0.2f, 0.62f, 0.25f);

    public static readonly Rgba NotClearedColor = new(0.85f, 0.45f, 0.12f);

    public UiText? txtName;
    public UiText? txtLock;

    /// <summary>The levels cleared out of ten ("3/10"); on the endless mode's card its best run instead.</summary>
    public UiText? txt进度;
    public LayoutBox? rectTransform;
    public AnimationPlayer? animator;

    /// <summary>Shown over a difficulty that is not open yet.</summary>
    public UiImage? img锁;

    /// <summary>Shown around the selected card.</summary>
    public UiImage? img选中;

    private T_Difficulty? difficulyInfo;
    private bool open;
    private bool selected;

    /// <summary>The difficulty this card stands for; shared with the level manager's difficulty list.</summary>
    public T_Difficulty? DifficultyInfo => difficulyInfo;

    public void InitInfo(T_Difficulty info)
    {
        if (txtName is not null)
        {
            txtName.text = info.f_ndmc;
        }

        if (txtLock is not null)
        {
            txtLock.text = info.isDone ? "已通关" : "未通关";
            txtLock.color = info.isDone ? ClearedColor : NotClearedColor;
        }

        if (txt进度 is not null)
        {
            var records = RecordMgr.Instance;
            txt进度.text = info.f_ndid == GameLevelMgr.EndlessDifficultyId
                ? records.BestText()
                : "已过 " + records.LevelsCleared(info).ToString(CultureInfo.InvariantCulture) + "/" + GameLevelMgr.LevelsPerDifficulty.ToString(CultureInfo.InvariantCulture) + " 关";
        }

        difficulyInfo = info;
        SetLook(LockParameter, info.isShow);
    }

    /// <summary>Makes this card's difficulty the chosen one; a tap on a difficulty that is not open is ignored.</summary>
    public void ClickItem(PointerInfo? data)
    {
        if (difficulyInfo is not { isShow: true } info)
        {
            return;
        }

        var levels = GameLevelMgr.Instance;
        if (levels.nowSelectLevelItem is not null && levels.nowSelectLevelItem != this)
        {
            // A card destroyed with its panel counts as no selected card.
            if (levels.nowSelectLevelItem is { IsDestroyed: false } other && !other.Owner.IsDestroyed)
            {
                other.SetLook(SelectParameter, false);
            }

            levels.nowDifficultyInfo = null;
            levels.nowSelectLevelItem = null;
        }

        levels.nowDifficultyInfo = info;
        levels.nowSelectLevelItem = this;
        SetLook(SelectParameter, true);
        UIMgr.Instance.GetPanel<UI面板.ChooseLevelPanel>(static p => p.RefreshEnter());
    }

    /// <summary>Moves the card onto the spot of <paramref name="rect"/>.</summary>
    public void SetRectPos(LayoutBox rect)
    {
        if (rectTransform is not null)
        {
            LayoutPlacement.MoveTo(rectTransform, rect);
        }
    }

    /// <summary>Whether the card shows its difficulty open and itself selected.</summary>
    public (bool Open, bool Selected) Look => (open, selected);

    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        rectTransform ??= GetComponent<LayoutBox>();
        animator ??= GetComponent<AnimationPlayer>();
        txtName ??= Control<UiText>("txtName");
        txtLock ??= Control<UiText>("txtLock");
        txt进度 ??= Control<UiText>("txt进度");
        img锁 ??= Control<UiImage>("img锁");
        img选中 ??= Control<UiImage>("img选中");
        UIMgr.AddCustomEventListener(this, PointerEventKind.Click, ClickItem);
    }

    /// <summary>Sets one of the two bools of the card's controller (which animates the card), and shows the lock and the selection frame to match.</summary>
    private void SetLook(string parameter, bool value)
    {
        animator?.SetBool(parameter, value);
        if (parameter == LockParameter)
        {
            open = value;
        }
        else
        {
            selected = value;
        }

        img锁?.Owner.SetActive(!open);
        img选中?.Owner.SetActive(selected);
    }
}
