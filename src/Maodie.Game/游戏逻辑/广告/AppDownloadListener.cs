/*
 * Turns download callbacks into fixed messages that Say logs with a main-thread flag and then
 * shows in the status line of the given Example; the byte counts and names passed in are ignored.
 */
using Maodie.AdvertStandIn.Video;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>The download of the app a shown video advertises: each step logged and shown.</summary>
public sealed class AppDownloadListener(Example example) : IAppDownloadListener
{
    /// <summary>
    /// Say reads this field, so assigning another Example redirects later status texts.
    /// </summary>
    public Example example = example;

    public void OnIdle() => Say("OnIdle 下载未开始 on main thread: ", "", "OnIdle，下载未开始");

    public void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName) =>
        Say("OnDownloadActive 下载中，点击下载区域暂停  on main thread: ", "", "下载中，点击下载区域暂停");

    public void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName) =>
        Say("OnDownloadPaused 下载暂停，点击下载区域继续  on main thread: ", " ", "下载暂停，点击下载区域继续");

    public void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName) =>
        Say("OnDownloadFailed 下载失败，点击下载区域重新下载  on main thread: ", "", "下载失败，点击下载区域重新下载");

    public void OnDownloadFinished(long totalBytes, string fileName, string appName) =>
        Say("OnDownloadFinished 下载完成  on main thread: ", "", "下载完成");

    public void OnInstalled(string fileName, string appName) =>
        Say("OnInstalled 安装完成，点击下载区域打开  on main thread: ", "", "安装完成，点击下载区域打开");

    /// <summary>
    /// The text in before ends with the thread label, so OnInstalled on the main thread logs "on
    /// main thread: True".
    /// </summary>
    private void Say(string before, string after, string status)
    {
        Log.Info(Example.LogPrefix + before + Example.OnMainThreadText + after);
        // Off the main thread SetStatus returns without effect, leaving only the log entry.
        example.SetStatus(status);
    }
}
