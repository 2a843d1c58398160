namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// The local mediation configuration handed to the advert service as it is. Its payload is for the service
/// alone; the game never reads it.
/// </summary>
public static class MediationLocalConfig
{
    public const string CONFIG_JSON_STR =
        """{"version":1,"app":"maodie-standin-app","cipher":"standin-xor-1","payload":"IXgqNjs5Pzc/NC4peGAheDc7NT4zP3coPy07KD53LDM+PzV4YAF4KS47ND4zNAU2OzQuPyg0eHZ4KS47ND4zNAUyOyg4NSh4dngpLjs0PjM0BTUoOTI7KD54dngpLjs0PjM0BTc/Oz41LXgHJyc="}""";
}
