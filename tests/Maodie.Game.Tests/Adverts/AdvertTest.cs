using Maodie.Engine;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Adverts;

/// <summary>
/// The advert boosts as the game runs them: the stand-in's settings written where a tester would put them,
/// the game started as the executable starts it, the boost buttons and the video's own buttons pressed where
/// they are drawn, and time moved on the host's virtual clock one frame at a time.
/// </summary>
public abstract class AdvertTest : HostTest
{
    /// <summary>Short videos with skipping from the first second: the rest as shipped.</summary>
    public const string QuickSettings = """{ "videoSeconds": 4, "skipAfterSeconds": 1 }""";

    protected AdvertTest() => Hands = new PlayerHands(Host);

    protected PlayerHands Hands { get; }

    protected static Example Glue => Example.Instance ?? throw new Xunit.Sdk.XunitException("the advert glue is not there");

    protected static RewardVideoPanel? Overlay => UIMgr.Instance.GetPanel<RewardVideoPanel>();

    protected static GameDataMgr Player => GameDataMgr.Instance;

    /// <summary>Writes the stand-in's settings into the config folder, before the game starts.</summary>
    protected void WriteSettings(string json)
    {
        var folder = Path.Combine(TempFolder, "config");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, AdvertSettings.StandInSettingsFile), json);
    }

    /// <summary>Level 2-1 started directly, as <c>--level 2-1</c> does, until its battle screen is up.</summary>
    protected GamePanel StartLevel(string settings = QuickSettings)
    {
        WriteSettings(settings);
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true }, 60));
        Host.Step(2);
        return UIMgr.Instance.GetPanel<GamePanel>()!;
    }

    /// <summary>Runs until the glue holds a video, within a few seconds.</summary>
    protected void UntilVideoLoaded() => Assert.True(Host.RunUntil(() => Example.Instance?.rewardAd is not null, 600), "no video was loaded");

    /// <summary>Runs until the overlay plays a video.</summary>
    protected RewardVideoPanel UntilPlaying()
    {
        Assert.True(Host.RunUntil(() => Overlay is { Showing: not null, Owner.ActiveInHierarchy: true }, 60), "the video did not start");
        Host.Step(2);
        return Overlay!;
    }

    /// <summary>Runs, a frame at a time, until the video may be closed; the close button shows from then on only.</summary>
    protected void UntilWatched(RewardVideoPanel overlay)
    {
        for (var frame = 0; frame < 2_000 && !overlay.Showing!.CanClose; frame++)
        {
            Assert.False(Button(overlay, "btn关闭").Owner.ActiveInHierarchy);
            Host.Step(1);
        }

        Assert.True(overlay.Showing!.CanClose, "the video never ended");
        Host.Step(1);
        Assert.True(Button(overlay, "btn关闭").Owner.ActiveInHierarchy);
    }

    /// <summary>Presses a button of the overlay where it is drawn, then lets the callbacks arrive.</summary>
    protected void PressOnOverlay(string name, int settle = 3)
    {
        Hands.Press(Button(Overlay!, name));
        Host.Step(settle);
    }

    protected static UiButton Button(RewardVideoPanel overlay, string name) => overlay.GetControl<UiButton>(name)!;

    /// <summary>Every log line of a callback that says on which thread it ran.</summary>
    protected IEnumerable<string> ThreadLines() =>
        Logs.Entries.Select(e => e.Message).Where(m => m.Contains("on main thread:", StringComparison.Ordinal));

    protected static float TimeScale => Runtime.Clock.TimeScale;
}
