using Maodie.AdvertStandIn;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// Finds the advert stand-in's settings: a file in the config folder (which a tester may write) comes before
/// the one shipped among the resources; without either the defaults hold. What cannot be used is logged.
/// </summary>
public static class StandInSettingsFile
{
    /// <summary>Where the config folder's settings file is.</summary>
    public static string ConfigPath => Path.Combine(Runtime.Folders.ConfigFolder, AdvertSettings.StandInSettingsFile);

    /// <summary>Where the shipped settings file is.</summary>
    public static string ShippedPath => Path.Combine(Runtime.Resources.Root, AdvertSettings.StandInSettingsFolder, AdvertSettings.StandInSettingsFile);

    public static StandInSettings Read()
    {
        foreach (var path in new[] { ConfigPath, ShippedPath })
        {
            string text;
            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }

                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("广告服务设置读不出来: " + path + " (" + e.Message + ")");
                continue;
            }

            var settings = StandInSettings.Parse(text, out var problems);
            foreach (var problem in problems)
            {
                Log.Warning("广告服务设置 " + path + ": " + problem);
            }

            Log.Info("广告服务设置: " + path);
            return settings;
        }

        Log.Info("广告服务设置: 没有设置文件，用默认值");
        return new StandInSettings();
    }
}
