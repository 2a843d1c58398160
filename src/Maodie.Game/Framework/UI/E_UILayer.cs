namespace Maodie.Game.Framework.UI;

/// <summary>The four panel layers under the canvas; a higher layer is drawn above and takes touches first.</summary>
public enum E_UILayer
{
    Bottom = 0,
    Middle = 1,
    Top = 2,
    System = 3,
}
