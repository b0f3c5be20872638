/*
 * Checks when FrameGate lets a frame be drawn: at the start, on request and at the heartbeat, and
 * when it turns idle. Run plays the window's loop at 60 frames a second and counts the draws, and
 * a gate keeps its state from one Run to the next.
 */
using Kavrintol.Desktop.Scene;

namespace Kavrintol.Desktop.Tests.Scene;

public class FrameGateTests
{
    private const double Frame = 1d / 60d;

    /// <summary>Runs <paramref name="frames"/> frames as the window does (update, then draw when the gate allows) and
    /// counts the frames drawn.</summary>
    private static int Run(FrameGate gate, int frames, Func<int, bool>? requestAt = null)
    {
        int drawn = 0;
        for (int i = 0; i < frames; i++)
        {
            // Asked before the update, so a request is drawn in its own frame.
            if (requestAt?.Invoke(i) == true)
                gate.Request();
            gate.Update(Frame);
            if (gate.ShouldDraw)
            {
                gate.Drawn();
                drawn++;
            }
        }
        return drawn;
    }

    [Fact]
    public void The_first_frame_is_drawn_then_nothing_until_something_asks()
    {
        var gate = new FrameGate();
        Assert.Equal(1, Run(gate, 60));
        // The first run used up the opening draw, so only the three requests count.
        Assert.Equal(3, Run(gate, 60, i => i is 5 or 6 or 40));
    }

    [Fact]
    public void A_picture_nobody_asks_for_is_still_drawn_at_the_heartbeat()
    {
        var gate = new FrameGate();
        Run(gate, 1);
        // Three heartbeats of frames, plus three for rounding.
        int frames = (int)Math.Round(FrameGate.Heartbeat * 60 * 3) + 3;
        Assert.Equal(3, Run(gate, frames));
    }

    [Fact]
    public void The_loop_slows_down_only_after_a_while_without_requests_and_speeds_up_at_the_next()
    {
        var gate = new FrameGate();
        Run(gate, 1);
        // Stops just short of the idle limit; the four frames below cross it.
        Run(gate, (int)(FrameGate.IdleAfter * 60) - 2);
        Assert.False(gate.Idle);
        Run(gate, 4);
        Assert.True(gate.Idle);
        Assert.True(FrameGate.IdleStep > FrameGate.BusyStep);
        gate.Request();
        Assert.False(gate.Idle);
        Assert.True(gate.ShouldDraw);
    }
}
