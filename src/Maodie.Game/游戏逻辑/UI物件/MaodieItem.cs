using System.Globalization;
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// A unit card: picture, background and the stock count of one of the player's units. A tap selects it
/// as the unit to place (in battle) or to look at (on the preparation screen); a stock increase of its
/// unit shakes it and adds to its count.
/// </summary>
public sealed class MaodieItem : BasePanel
{
    /// <summary>The number of the start scene, where the card shows the unit's details when tapped.</summary>
    public const int StartSceneIndex = 0;

    /// <summary>The unit row; shared with the player's unit list, so its <c>f_num</c> is the live stock.</summary>
    public T_Role? roleInfo;

    public UiText? txtNum;
    public UiImage? imgIcon;
    public UiImage? imgBK;
    public Sprite? spriteSelect;
    public Sprite? spriteSource;

    public float jitterStrength;
    public float jitterDuration;
    public int vibrato;

    /// <summary>Passed to the shake as its snap-to-whole-units switch.</summary>
    public bool randomness;

    /// <summary>Passed to the shake as its randomness, in degrees.</summary>
    public float randomnessSpread;

    /// <summary>Passed to the shake as its fade-out switch.</summary>
    public bool snapping;

    public LayoutBox? layoutBox;

    /// <summary>The card's place in its parent box (anchored position) saved when a shake starts.</summary>
    public Vector3 localPosBackup;

    private readonly ShakeMotion motion = new();
    private readonly Action<string, int> onStockShake;

    public MaodieItem()
    {
        jitterStrength = 5f;
        jitterDuration = 0.5f;
        vibrato = 10;
        randomness = true;
        randomnessSpread = 90f;
        snapping = false;
        onStockShake = StockShake;
    }

    /// <summary>Binds the card to <paramref name="role"/>: its stock, the normal background and the unit's picture.</summary>
    public void InitInfo(T_Role role)
    {
        roleInfo = role;
        SetNum(role.f_num);
        if (imgBK is not null)
        {
            imgBK.sprite = spriteSource;
        }

        if (imgIcon is not null)
        {
            imgIcon.sprite = ResMgr.Instance.Load<SpriteAtlas>(RewardTipsItem.UnitAtlasPath)?.GetSprite(role.f_bzmc);
        }
    }

    /// <summary>Shows <paramref name="num"/> as the stock: the stock after a unit of this card was placed.</summary>
    public void ReduceMaodieNum(int num) => SetNum(num);

    /// <summary>Makes this card the selected one; the pointer event is not used.</summary>
    public void ClickItem(PointerInfo? data)
    {
        var objects = GameObjectMgr.Instance;
        if (objects.nowRoleItem is not null && objects.nowRoleItem != this)
        {
            // Every card shares the normal background. A card destroyed with its panel counts as none.
            if (objects.nowRoleItem is { IsDestroyed: false, imgBK: { IsDestroyed: false } other })
            {
                other.sprite = spriteSource;
            }

            objects.nowRoleItem = null;
            objects.playerRoleInfo = null;
        }

        objects.nowRoleItem = this;
        objects.playerRoleInfo = roleInfo;
        if (imgBK is not null)
        {
            imgBK.sprite = spriteSelect;
        }

        if (SceneMgr.Instance.NowSceneIndex == StartSceneIndex && roleInfo is { } role)
        {
            UIMgr.Instance.GetPanel<UI面板.ReadyPanel>(p => p.ChangeMaodieInfo(role));
        }
    }

    /// <summary>The stock text as a number; 0 when it holds none.</summary>
    public int ShownNum =>
        txtNum is not null && int.TryParse(txtNum.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        layoutBox ??= GetComponent<LayoutBox>();
        txtNum ??= Widget<UiText>("txtNum");
        imgIcon ??= Widget<UiImage>("imgIcon");
        imgBK ??= Widget<UiImage>("imgBK");
        UIMgr.AddCustomEventListener(this, PointerEventKind.Click, ClickItem);
    }

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener(E_EventType.耄耋物件抖动, onStockShake);
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener(E_EventType.耄耋物件抖动, onStockShake);
        motion.Stopped(layoutBox);
    }

    private void StockShake(string name, int count)
    {
        if (roleInfo is null || name != roleInfo.f_bzmc)
        {
            return;
        }

        if (layoutBox is not null)
        {
            motion.Start(layoutBox, jitterDuration, jitterStrength, vibrato, randomnessSpread, randomness, snapping, out localPosBackup);
        }

        SetNum(ShownNum + count);
    }

    private void SetNum(int num)
    {
        if (txtNum is not null)
        {
            txtNum.text = num.ToString(CultureInfo.InvariantCulture);
        }
    }

    private T? Widget<T>(string name)
        where T : class => controlDic.GetValueOrDefault(name) as T;
}
