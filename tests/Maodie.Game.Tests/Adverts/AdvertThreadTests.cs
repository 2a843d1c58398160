/*
 * Checks on which thread advert callbacks arrive, both for the glue, whose log lines name the
 * thread, and for a listener that asks for no hand-over to the main thread. The first test watches
 * a whole video with such a listener running beside the glue. The second calls one glue listener
 * from a thread of its own and then from the test's thread, and compares the effects.
 */
using Maodie.AdvertStandIn.Loading;
using Maodie.AdvertStandIn.Video;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;

namespace Maodie.Game.Tests.Adverts;

/// <summary>The stand-in works and calls back on worker threads; what the glue hears, it hears on the main thread.</summary>
public sealed class AdvertThreadTests : AdvertTest
{
    [Fact]
    public void The_services_callbacks_made_on_worker_threads_reach_the_glue_on_the_main_thread_and_so_does_the_payout()
    {
        StartLevel();
        UntilVideoLoaded();
        var workerThreads = new List<int>();
        Glue.Sdk!.CreateAdLoader().LoadRewardVideoAd(ExampleRewardAd.Request(), new Recorder(workerThreads), callbackOnMainThread: false);
        var paidOn = 0;

        Hands.Press<GamePanel>("btn快速充能");
        // Has to follow the press, which sets the boost's own handler. Replacing that handler
        // means the boost itself is not paid here; only the thread of the call is noted.
        Glue.onMyRewardArrived = () => paidOn = Environment.CurrentManagedThreadId;
        var overlay = UntilPlaying();
        UntilWatched(overlay);
        PressOnOverlay("btn关闭");

        Assert.Equal(Runtime.MainThreadId, Example.MainThreadId);
        Assert.Equal(Runtime.MainThreadId, paidOn);
        // Needed before the check on all entries, which would pass on an empty list.
        Assert.NotEmpty(workerThreads);
        Assert.All(workerThreads, id => Assert.NotEqual(Runtime.MainThreadId, id));
        var lines = ThreadLines().ToList();
        Assert.True(lines.Count >= 8, string.Join("\n", lines));
        // The messages differ in the spaces around "True", so the pattern allows one before and
        // one after it.
        Assert.All(lines, line => Assert.Matches("on main thread: ?True ?$", line));
    }

    [Fact]
    public void A_callback_run_off_the_main_thread_is_logged_as_such_and_leaves_the_status_line_alone()
    {
        StartLevel();
        UntilVideoLoaded();
        var before = Glue.LastStatus;
        var listener = new ExampleRewardAd.RewardAdInteractionListener(Glue);

        var worker = new Thread(listener.OnAdVideoBarClick);
        worker.Start();
        // Waiting for the thread to finish makes sure its log line is written before the
        // assertions read the log.
        worker.Join();

        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "rewardVideoAd bar click on main thread: False"));
        Assert.Equal(before, Glue.LastStatus);
        // The same call from the main thread does change the status, so the thread alone made the
        // difference above.
        listener.OnAdVideoBarClick();
        Assert.Equal("rewardVideoAd bar click", Glue.LastStatus);
    }

    /// <summary>
    /// Notes the thread of every callback and ignores what it delivers.
    /// </summary>
    private sealed class Recorder(List<int> threads) : IRewardVideoAdListener
    {
        public void OnError(int code, string message) => Note();

        public void OnRewardVideoAdLoad(RewardVideoAd ad) => Note();

        public void OnRewardVideoCached() => Note();

        public void OnRewardVideoCached(RewardVideoAd ad) => Note();

        private void Note()
        {
            // Callbacks may come from several worker threads at once, and a List does not stand
            // concurrent adding.
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }
}
