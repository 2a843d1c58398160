using System.Numerics;
using Maodie.Engine.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The experience bar of the difficulty choice and the win panel: its width is the progress towards the next player level.</summary>
internal static class ExperienceBar
{
    /// <summary>The bar's full size as the template draws it.</summary>
    public static Vector2 FullSize(UiImage? bar) => bar?.Owner.GetComponent<LayoutBox>()?.SizeDelta ?? Vector2.Zero;

    /// <summary>
    /// Width = the full width × the experience ÷ the threshold of the next player level, not clamped (the
    /// bar's frame clips what lies beyond it); height = the full height. Without a threshold above 0 the
    /// bar stays full.
    /// </summary>
    public static void Fill(UiImage? bar, Vector2 fullSize, GameDataMgr player)
    {
        if (bar?.Owner.GetComponent<LayoutBox>() is not { } box)
        {
            return;
        }

        var threshold = player.nextPlayerLevelInfo?.f_djjy ?? 0;
        var width = threshold > 0 ? fullSize.X * player.playerExp / (float)threshold : fullSize.X;
        box.SizeDelta = new Vector2(width, fullSize.Y);
    }
}
