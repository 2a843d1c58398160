using Maodie.Engine;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Simulator.Battles;

/// <summary>
/// Reads the battle screen and the field into a <see cref="BattleView"/>: the cards' shown stock, the selected
/// card, the swab count, the chest buttons' locks, the units and their hit-point bars. It reads what the
/// screen shows and never changes anything.
/// </summary>
public sealed class BattleEyes
{
    private readonly Dictionary<string, T_Role> kinds;
    private readonly double start;
    private List<GameBoxItem>? chests;

    public BattleEyes(IEnumerable<T_Role> unitRows, double start)
    {
        kinds = [];
        foreach (var row in unitRows)
        {
            kinds.TryAdd(row.f_bzid, row);
        }

        this.start = start;
    }

    /// <summary>The chest buttons of the battle screen, in the order the screen holds them.</summary>
    public IReadOnlyList<GameBoxItem> ChestButtons(GamePanel panel) => chests ??= panel.Owner.GetComponentsInChildren<GameBoxItem>();

    public int StrengthOf(string id) => kinds.TryGetValue(id, out var row) ? row.f_bzqd : 0;

    public void Look(BattleView view, bool boostsOn)
    {
        var battlefield = GameObjectMgr.Instance;
        var levels = GameLevelMgr.Instance;
        view.Time = Runtime.Clock.Time - start;
        view.Swabs = GameDataMgr.Instance.playerKey;
        view.Wave = levels.nowWaveNum;
        view.WaveCount = levels.nowLevelInfo?.f_gkzbc ?? 0;
        // A boost pays only when the advert service has a video ready, as its status line tells the player.
        view.BoostsOn = boostsOn && Example.Instance is { rewardAd: not null };
        view.BandBottom = ScreenClickMgr.BandBottom;
        view.BandTop = ScreenClickMgr.BandTop;
        view.EntryX = ScreenClickMgr.EntryX;
        view.SelectedSlot = -1;
        view.Cards.Clear();
        view.Chests.Clear();
        view.Own.Clear();
        view.Enemies.Clear();

        if (UIMgr.Instance.GetPanel<GamePanel>() is { } panel && panel.Owner.ActiveInHierarchy)
        {
            var selected = battlefield.nowRoleItem;
            foreach (var card in panel.MaodieItems)
            {
                if (card.IsDestroyed || card.roleInfo is not { } row)
                {
                    continue;
                }

                var slot = panel.maodieTrans.FindIndex(s => s.Owner == card.Owner.Parent);
                if (slot < 0)
                {
                    continue;
                }

                view.Cards.Add(new CardView(slot, row.f_bzid, row.f_bzmc, row.f_bzlx, card.ShownNum, row.f_bzqd, row.f_bzgj, row.f_bzgjjl, row.f_bzys));
                if (selected == card)
                {
                    view.SelectedSlot = slot;
                }
            }

            view.Cards.Sort(static (a, b) => a.Slot.CompareTo(b.Slot));
            var buttons = ChestButtons(panel);
            for (var i = 0; i < buttons.Count; i++)
            {
                var chest = buttons[i];
                if (!chest.IsDestroyed && chest.Owner.ActiveInHierarchy)
                {
                    view.Chests.Add(new ChestView(i, chest.costKey, chest.currentCoolDown <= 0f));
                }
            }
        }

        Units(battlefield.playerMaodies, view.Own);
        Units(battlefield.enemyMaodies, view.Enemies);
    }

    private void Units(MaodieRoster roster, List<UnitView> into)
    {
        for (var i = 0; i < roster.Count; i++)
        {
            var unit = roster[i];
            if (unit.IsDestroyed || unit.Owner.IsDestroyed || !unit.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var p = unit.roleProperty;
            var at = unit.Owner.Position;
            var health = p.f_bzxl > 0 ? (float)unit.hp / p.f_bzxl : 0f;
            into.Add(new UnitView(at.X, at.Y, p.f_bzid, p.f_bzlx, StrengthOf(p.f_bzid), health, p.f_bzlx == 1));
        }
    }
}
