namespace GrimQuarter.Desktop;

/// <summary>
/// Watches the desktop's frames from outside the loop (the render bench), so that the loop itself
/// knows nothing of what is measured.
/// </summary>
internal interface IFrameObserver
{
    /// <summary>At the end of every frame, after it was shown. False ends the run after this frame.</summary>
    bool FrameEnded(DesktopDevices devices);

    /// <summary>Once, when the loop has stopped for whatever reason.</summary>
    void RunEnded(DesktopDevices devices);
}
