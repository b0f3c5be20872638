namespace Kavrintol.Desktop.Scene;

/// <summary>
/// Decides, frame by frame, whether the window draws. A frame is drawn when something asked for it since the last
/// drawn one (the client's picture changed, input, a resize, the focus) and, whatever was asked, at least once every
/// <see cref="Heartbeat"/>, so a picture the window system dropped (an uncovered or restored window) comes back.
/// After <see cref="IdleAfter"/> without a request the loop is idle and runs at <see cref="IdleStep"/>; the first
/// request makes it busy again.
/// </summary>
public sealed class FrameGate
{
    /// <summary>The frame step while something moves.</summary>
    public static readonly TimeSpan BusyStep = TimeSpan.FromSeconds(1d / 60d);

    /// <summary>The frame step while nothing moves: input is still read and the client's clock still runs.</summary>
    public static readonly TimeSpan IdleStep = TimeSpan.FromSeconds(1d / 30d);

    /// <summary>Seconds without a request before the loop counts as idle.</summary>
    public const double IdleAfter = 0.5;

    /// <summary>The longest time between two drawn frames, in seconds.</summary>
    public const double Heartbeat = 2.0;

    private bool requested = true;
    private double sinceRequest;
    private double sinceDrawn;

    /// <summary>True when the next frame is to be drawn.</summary>
    public bool ShouldDraw => requested || sinceDrawn >= Heartbeat;

    /// <summary>True while nothing asked for a frame for <see cref="IdleAfter"/> seconds.</summary>
    public bool Idle => sinceRequest >= IdleAfter;

    /// <summary>Something changed: the next frame is drawn and the loop is busy.</summary>
    public void Request()
    {
        requested = true;
        sinceRequest = 0;
    }

    /// <summary>One update of <paramref name="seconds"/> went by.</summary>
    public void Update(double seconds)
    {
        if (!(seconds > 0))
            return;
        sinceDrawn += seconds;
        if (!requested)
            sinceRequest += seconds;
    }

    /// <summary>A frame was drawn: what was asked for is shown.</summary>
    public void Drawn()
    {
        requested = false;
        sinceDrawn = 0;
    }
}
