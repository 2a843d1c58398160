using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;

namespace Maodie.Game.Framework.颜色转换;

/// <summary>Colour names, as written in configuration text, to colours.</summary>
public static class ColorStringMapper
{
    /// <summary>Lowercase colour name to colour.</summary>
    private static readonly Dictionary<string, Rgba> colorDictionary = new()
    {
        ["red"] = new Rgba(1f, 0f, 0f, 1f),
        ["blue"] = new Rgba(0f, 0f, 1f, 1f),
        ["green"] = new Rgba(0f, 1f, 0f, 1f),
        ["yellow"] = new Rgba(1f, 235f / 255f, 4f / 255f, 1f),
        ["black"] = new Rgba(0f, 0f, 0f, 1f),
        ["white"] = new Rgba(1f, 1f, 1f, 1f),
    };

    /// <summary>The colour of a name in any casing; an unknown name is logged as a warning and gives white.</summary>
    public static Rgba GetColorFromString(string colorString)
    {
        if (colorDictionary.TryGetValue(colorString.ToLowerInvariant(), out var color))
        {
            return color;
        }

        Log.Warning("未找到颜色映射: " + colorString + "，返回白色。");
        return Rgba.White;
    }
}
