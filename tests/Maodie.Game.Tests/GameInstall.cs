using Maodie.Engine.Hosting;

namespace Maodie.Tests;

/// <summary>Every test of the game starts from a host the game was installed into, as every entry into the game does.</summary>
public abstract partial class HostTest
{
    static partial void Install(HeadlessHost host) => Game.GameStart.Install(host.Folders);
}
