namespace Kavrintol.Engine;

/// <summary>
/// Whether the picture must be drawn again. Shown nodes of the current screen, its cameras, a screen change, input
/// and running tweens ask for it (<see cref="Request"/>); the head takes it (<see cref="Take"/>) and draws only when
/// it was asked, so a picture where nothing moves costs nothing. It starts asked for: the first frame is drawn.
/// </summary>
public sealed class RedrawSignal
{
    /// <summary>True while a new picture is wanted and not yet taken.</summary>
    public bool IsPending { get; private set; } = true;

    /// <summary>How many times a new picture was asked for (a count for tests and measurements).</summary>
    public long Requests { get; private set; }

    /// <summary>Asks for a new picture.</summary>
    public void Request()
    {
        IsPending = true;
        Requests++;
    }

    /// <summary>True once after one or more requests: the caller draws and the signal is cleared.</summary>
    public bool Take()
    {
        bool pending = IsPending;
        IsPending = false;
        return pending;
    }
}
