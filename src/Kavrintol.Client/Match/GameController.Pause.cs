using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    /// <summary>The player paused the local match (the pause button or P): its clocks and its computer players wait
    /// and the board takes no move until it is resumed.</summary>
    public bool isPausedByPlayer { get; private set; }

    /// <summary>True while a dialog covers the board (set by the board screen; the match's own dialogs otherwise).</summary>
    public Func<bool>? isCoveredByDialog;

    /// <summary>True while the window is minimised or has lost the focus (set by the board screen from the platform).</summary>
    public Func<bool>? isWindowAway;

    /// <summary>A local match on this device, not over yet: only there may its clocks be held (online the server keeps
    /// the time).</summary>
    public bool CanHoldClock => mode == MatchMode.Local && gameSFSController.RefereesHere && phase is Phase.Setting or Phase.Ready or Phase.Playing or Phase.Moving;

    /// <summary>The local match's clocks stand still: paused by the player, under a confirmation or another dialog, or
    /// while the window is away.</summary>
    public bool IsClockHeld => CanHoldClock && (isPausedByPlayer || (isWindowAway?.Invoke() ?? false) || CoveredByDialog());

    private bool CoveredByDialog() => isCoveredByDialog?.Invoke() ?? presentation.Top is not null;

    private bool wasHeld;

    /// <summary>Pauses or resumes the local match (nothing outside one).</summary>
    public void SetPaused(bool paused)
    {
        if (paused && !CanHoldClock)
            return;
        if (paused)
            ChessCancelClicked();
        isPausedByPlayer = paused;
        NoteHold();
    }

    public void TogglePause() => SetPaused(!isPausedByPlayer);

    /// <summary>Tells the local link when the hold starts or ends: computer players' answers wait for the end.</summary>
    private bool NoteHold()
    {
        bool held = IsClockHeld;
        if (held != wasHeld)
        {
            wasHeld = held;
            if (gameSFSController is LocalMatchServer local)
                local.Hold(held);
        }
        return held;
    }

    /// <summary>Seconds before the setting (or ready) limit from which the board warns that the table will be left.</summary>
    public const float SettingWarningLead = 30f;

    /// <summary>Seconds left to set up (the setting phase) or to start (the ready phase); null when no such clock runs.</summary>
    public float? SettingTimeLeft => mode == MatchMode.Formation || isReplay ? null : phase switch
    {
        Phase.Setting => Math.Max(0, SettingTimeLimit - settingBoardTime),
        Phase.Ready => Math.Max(0, ReadyTimeLimit - settingBoardTime),
        _ => null,
    };

    /// <summary>The last <see cref="SettingWarningLead"/> seconds of the setting or ready clock have begun.</summary>
    public bool SettingWarningDue => SettingTimeLeft is { } left && left <= SettingWarningLead && !gameUtil.isTimeoutLeaveTable;

    /// <summary>"4:05": minutes and seconds, rounded up so the clock reads 0:00 only at the limit.</summary>
    public static string MinutesAndSeconds(float seconds)
    {
        int s = (int)Math.Ceiling(Math.Max(0, seconds));
        return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + TwoDigits[s % 60];
    }
}
