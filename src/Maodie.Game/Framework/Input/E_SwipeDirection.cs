namespace Maodie.Game.Framework.Input;

/// <summary>The way a finger moved across the screen between touching down and lifting.</summary>
public enum E_SwipeDirection
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}
