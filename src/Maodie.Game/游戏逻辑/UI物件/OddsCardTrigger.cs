using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// Shows a chest's odds card while the pointer is on the chest; a right-click on the chest puts the card away
/// and brings it back. The chest says what its card holds through <see cref="show"/>, which returns false
/// while it has nothing to show yet.
/// </summary>
public sealed class OddsCardTrigger : Component, IFrameUpdate
{
    /// <summary>The right mouse button.</summary>
    public const int ToggleButton = 1;

    public Func<bool>? show;

    private bool pointedAt;
    private bool showing;

    /// <summary>Whether this chest's card is on the screen.</summary>
    public bool Showing => showing;

    public void Update()
    {
        if (pointedAt && Runtime.Input.GetMouseButtonDown(ToggleButton))
        {
            if (showing)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    protected override void OnCreated()
    {
        UIMgr.AddCustomEventListener(this, PointerEventKind.Enter, _ =>
        {
            pointedAt = true;
            Show();
        });
        UIMgr.AddCustomEventListener(this, PointerEventKind.Exit, _ =>
        {
            pointedAt = false;
            Hide();
        });
    }

    protected override void OnDisabled()
    {
        pointedAt = false;
        Hide();
    }

    private void Show() => showing = show?.Invoke() ?? false;

    private void Hide()
    {
        if (showing)
        {
            showing = false;
            OddsCard.Hide();
        }
    }
}
