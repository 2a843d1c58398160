namespace Maodie.AdvertStandIn.Video;

/// <summary>
/// Draws a video the service plays, full screen, and passes the viewer's presses back to the
/// <see cref="VideoShowing"/>. Opened on the pumping thread.
/// </summary>
public interface IVideoSurface
{
    void Open(VideoShowing showing);
}
