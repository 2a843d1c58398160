/*
 * Checks how the SDK's start reports back, and what a failed start does to a later load. Each test
 * builds a StandInRig, normally calls Init and then Start, moves the rig's clock by pumping, and
 * reads the recorded callbacks. The report comes through Start's callback once the clock has
 * reached the initial delay, so a test has to pump before it can expect a result.
 */
using Maodie.AdvertStandIn.Configuration;

namespace Maodie.AdvertStandIn.Tests;

public sealed class ServiceStartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_reports_once_its_delay_has_passed_on_the_thread_it_was_asked_for(bool onMainThread)
    {
        var rig = new StandInRig();
        rig.Sdk.Init(StandInRig.Configuration());
        rig.Sdk.Start((ok, message) => rig.Note($"start {ok} {message}"), onMainThread);

        // Swept frame by frame: nothing before the delay, then one report in the first pump past it.
        while (rig.Now + StandInRig.Frame < rig.Sdk.Settings.InitDelaySeconds - 1e-9)
        {
            rig.Pump();
            Assert.Empty(rig.Calls);
            Assert.False(rig.Sdk.IsSdkReady);
        }

        rig.Pump();
        var call = Assert.Single(rig.Calls);
        Assert.Equal("start True 启动完成", call.What);
        Assert.Equal(onMainThread, call.OnMain);
        Assert.True(rig.Sdk.IsSdkReady);
    }

    /// <summary>
    /// A blank application ID counts as missing. A JSON array and broken JSON give the same
    /// message, since neither yields an object.
    /// </summary>
    public static TheoryData<string, StandInSettings, SdkConfiguration> FailedStarts => new()
    {
        { "按设置强制失败：启动", new StandInSettings { ForcedFailure = ForcedFailure.Init }, StandInRig.Configuration() },
        { "配置缺少应用 ID", new StandInSettings(), new SdkConfiguration { AppId = " " } },
        { "本地聚合配置不是 JSON 对象", new StandInSettings(), new SdkConfiguration { AppId = "a", UseMediation = true, MediationConfig = new MediationConfig { CustomLocalConfig = "[1, 2]" } } },
        { "本地聚合配置不是 JSON 对象", new StandInSettings(), new SdkConfiguration { AppId = "a", UseMediation = true, MediationConfig = new MediationConfig { CustomLocalConfig = "{not json" } } },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_failed_start_says_why_and_every_later_request_is_refused(string why, StandInSettings settings, SdkConfiguration configuration)
    {
        var rig = new StandInRig(settings);
        rig.Sdk.Init(configuration);
        rig.Sdk.Start((ok, message) => rig.Note($"start {ok} {message}"));
        rig.Run(1.0);

        Assert.Equal(["start False " + why], rig.Names);
        Assert.False(rig.Sdk.IsSdkReady);
        // Loaded gives null because its listener received OnError and no ad.
        Assert.Null(rig.Loaded());
        Assert.Equal("load error 40000 广告服务未启动", rig.Names.Last());
    }

    [Fact]
    public void A_start_without_a_configuration_fails()
    {
        var rig = new StandInRig();
        rig.Sdk.Start((ok, message) => rig.Note($"start {ok} {message}"));
        rig.Run(1.0);

        Assert.Equal(["start False 未初始化：没有配置"], rig.Names);
    }

    [Fact]
    public void Mediation_off_leaves_the_local_configuration_unread()
    {
        var rig = new StandInRig();
        // The same broken text fails a start when mediation is on, so a success here shows that
        // the text is not judged.
        rig.Sdk.Init(new SdkConfiguration { AppId = "a", UseMediation = false, MediationConfig = new MediationConfig { CustomLocalConfig = "{not json" } });
        rig.Sdk.Start((ok, _) => rig.Note("start " + ok));
        rig.Run(1.0);

        Assert.Equal(["start True"], rig.Names);
    }
}
