/*
 * Checks the download that a press on the showing advert's bar starts, pauses, resumes or retries.
 * Playing brings a rig to a showing video, each test then presses the bar and runs the rig's
 * clock, and the calls recorded by the listeners are compared in order by name.
 */
using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Tests;

public sealed class DownloadTests
{
    private static (StandInRig Rig, VideoShowing Showing) Playing(StandInSettings settings)
    {
        var rig = new StandInRig(settings);
        rig.Started();
        var ad = rig.Loaded()!;
        ad.SetDownloadListener(new StandInRig.Downloads(rig));
        ad.SetRewardAdInteractionListener(new StandInRig.Interaction(rig, "main"));
        ad.ShowRewardVideoAd();
        rig.Pump(2);
        // Drops the calls made while loading and opening, so that each test's list begins with its
        // own first press.
        rig.Calls.Clear();
        return (rig, Assert.Single(rig.Opened));
    }

    [Fact]
    public void The_bar_starts_the_advertised_apps_download_which_runs_in_steps_to_its_install()
    {
        var (rig, showing) = Playing(new StandInSettings { DownloadStepSeconds = 0.5 });

        Assert.True(showing.ClickBar());
        rig.Run(3);

        Assert.Equal(["main bar", "idle", "active 0/3", "active 1/3", "active 2/3", "finished", "installed"], rig.Names);
        Assert.Equal(DownloadState.Installed, showing.Download);
        Assert.Equal(1.0, showing.DownloadProgress);
    }

    [Fact]
    public void A_second_press_pauses_the_download_and_a_third_resumes_it_where_it_was()
    {
        var (rig, showing) = Playing(new StandInSettings { DownloadStepSeconds = 0.5 });
        showing.ClickBar();
        rig.Run(0.6);
        showing.ClickBar();
        rig.Run(2);
        // With steps of 0.5, the 0.6 run completes one step, and the 2 after the pause add none.
        Assert.Equal(DownloadState.Paused, showing.Download);
        Assert.Equal(["main bar", "idle", "active 0/3", "active 1/3", "main bar", "paused 1/3"], rig.Names);

        showing.ClickBar();
        rig.Run(3);
        // Skips the six calls checked above. Resuming reports 1/3 again, with no "idle" or 0/3.
        Assert.Equal(["main bar", "active 1/3", "active 2/3", "finished", "installed"], rig.Names.Skip(6));
    }

    [Fact]
    public void A_forced_download_failure_stops_two_thirds_in_and_a_press_tries_again_from_the_start()
    {
        var (rig, showing) = Playing(new StandInSettings { DownloadStepSeconds = 0.5, ForcedFailure = ForcedFailure.Download });
        showing.ClickBar();
        rig.Run(3);
        // The failure arrives where "active 2/3" would have been reported.
        Assert.Equal(["main bar", "idle", "active 0/3", "active 1/3", "failed"], rig.Names);
        Assert.Equal(DownloadState.Failed, showing.Download);

        showing.ClickBar();
        rig.Run(0.1);
        // A retry begins with "idle" and 0/3 again, unlike a resume; 0.1 is too short for a
        // further step.
        Assert.Equal(["main bar", "idle", "active 0/3"], rig.Names.Skip(5));
    }
}
