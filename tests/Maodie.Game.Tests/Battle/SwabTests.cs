/*
 * Checks how long swab pickups stay on screen by moving a test clock forward by hand. Two tests
 * take a pooled label, which rises while it lives and turns inactive after 2 seconds of scaled
 * time. The third builds a note out of a scene object and its components, and that one is
 * destroyed instead.
 */
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;

namespace Maodie.Game.Tests.Battle;

public sealed class SwabTests : BattleTest
{
    [Fact]
    public void A_swab_label_rises_from_the_death_spot_and_is_gone_after_2_seconds()
    {
        var unit = Spawn(Role("e", "蜘蛛耄耋", speed: 0f, drop: 2f), E_MaodieType.Enemy, new Vector3(4f, 1f, 0f));

        unit.Dead();
        var label = Assert.Single(InUse("棉签/棉签"));
        // The unit died at y 1, so a label near y 2 after one second has climbed at about 1 unit a
        // second.
        Host.Advance(1);
        Assert.InRange(label.Position.Y, 1.9f, 2.1f);
        Assert.Equal(4f, label.Position.X);

        Host.Advance(1.05);
        Assert.False(label.ActiveSelf);

        // Taken out again, it gets a fresh 2 s.
        var again = PoolMgr.Instance.GetObj("棉签/棉签")!;
        Assert.Same(label, again);
        Host.Advance(1.9);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void While_time_stands_still_a_swab_label_neither_rises_nor_leaves()
    {
        var label = PoolMgr.Instance.GetObj("棉签/棉签")!;
        label.GetComponent<KeyObject>()!.ChangeKeyNum(12);
        Host.Clock.TimeScale = 0f;

        Host.Advance(5);

        Assert.True(label.ActiveSelf);
        Assert.Equal(Vector3.Zero, label.Position);
        Assert.Equal("+12", label.GetComponent<TextRenderer>()!.text);

        Host.Clock.TimeScale = 1f;
        Host.Advance(2.05);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void A_swab_note_shows_its_count_and_removes_itself_2_seconds_after_its_first_frame()
    {
        var note = new SceneObject(Host.World, "钥匙");
        note.AddComponent<UiText>();
        var mianQian = note.AddComponent<MianQian>();

        mianQian.ChangeKeyNum(3);
        // The countdown runs from the first frame, so that frame is stepped before the 1.9 s are
        // measured.
        Host.Step(1);
        Host.Advance(1.9);
        Assert.Equal("*3", note.GetComponent<UiText>()!.text);
        Assert.False(note.IsDestroyed);

        Host.Advance(0.2);
        Assert.True(note.IsDestroyed);
    }
}
