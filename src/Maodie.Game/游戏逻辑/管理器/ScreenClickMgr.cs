using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Input;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// Placement by tap: a tap on the battlefield band places a unit of the selected kind at the player's edge at
/// the tapped height (the cherry bomb where the tap was), while the kind has stock.
/// </summary>
public sealed class ScreenClickMgr : Component
{
    public const float BandBottom = -3.5f;
    public const float BandTop = 4.5f;
    public const float EntryX = -13.5f;

    private static ScreenClickMgr? instance;

    private Action<Vector2>? tapped;

    public static ScreenClickMgr? Instance => instance is { IsDestroyed: false } ? instance : null;

    public static bool CheckPosIsVaild(Vector2 world) => world.Y >= BandBottom && world.Y <= BandTop;

    public void OnScreenTapped(Vector2 screen)
    {
        // Taps that a widget took never arrive here: the input manager drops them.
        var camera = World.MainCamera;
        if (camera is null)
        {
            return;
        }

        // Between a level's end and the next level's first wave there is nothing to place units for.
        var battlefield = GameObjectMgr.Instance;
        if (!battlefield.IsLevelRunning)
        {
            return;
        }

        var world = camera.ScreenToWorld(screen);
        var role = battlefield.playerRoleInfo;
        if (role is null || !CheckPosIsVaild(new Vector2(world.X, world.Y)) || role.f_num <= 0)
        {
            return;
        }

        var at = role.f_bzmc == MaodieFactory.CherryBombName
            ? new Vector3(world.X, world.Y, 0f)
            : new Vector3(EntryX, world.Y, 0f);
        MaodieFactory.CreateMaodie(role, E_MaodieType.Player, null, at);
    }

    protected override void OnCreated()
    {
        instance = this;
        Runtime.OnNextHost(static () => instance = null);
        tapped = OnScreenTapped;
    }

    protected override void OnStarted()
    {
        InputMgr.Instance.StartOrCloseInputMgr(true);
    }

    protected override void OnEnabled()
    {
        InputMgr.Instance.OnScreenTapped += tapped;
    }

    protected override void OnDisabled()
    {
        // Switched off and on again, the component must not hear each tap twice.
        InputMgr.Instance.OnScreenTapped -= tapped;
    }

    protected override void OnDestroyed()
    {
        InputMgr.Instance.OnScreenTapped -= tapped;
        if (instance == this)
        {
            instance = null;
        }
    }
}
