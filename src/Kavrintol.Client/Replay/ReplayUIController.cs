using System.Globalization;

namespace Kavrintol.Client.Replay;

/// <summary>
/// The logic of the replay control bar: step labels, slider, Next, Back, play/pause and auto-play. The view reads
/// the fields after <see cref="Changed"/> and forwards the widgets' events here.
/// </summary>
/// <remarks>
/// Step 0 is the starting position, step n the board after turn n. <see cref="curStep"/> is the step shown or
/// selected on the slider; <see cref="lastStep"/> the step the board matches (or is being animated towards).
/// <see cref="Update"/> is called every frame by the per-frame hook that <see cref="ReplayController.Init"/> adds.
/// </remarks>
public sealed class ReplayUIController
{
    public const string PlaySprite = "ipad_btn_replay_play";
    public const string PauseSprite = "ipad_btn_replay_pause";

    public readonly ReplayController replayController;

    public int totalStep;
    public int curStep;
    public int lastStep;
    public bool isAutoPlaying;
    /// <summary>Seconds between automatic steps at normal speed.</summary>
    public const float BaseAutoPlayTime = 3f;

    /// <summary>The speeds the bar offers.</summary>
    public static readonly IReadOnlyList<float> Speeds = [0.5f, 1f, 2f, 4f];

    /// <summary>Seconds between automatic steps.</summary>
    public float autoPlayTime = BaseAutoPlayTime;

    /// <summary>The auto-play speed: 1 is one step every <see cref="BaseAutoPlayTime"/> seconds.</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>Sets the auto-play speed (one of <see cref="Speeds"/>); a step already waited for counts at the new pace.</summary>
    public void SetSpeed(float speed)
    {
        if (!(speed > 0) || !float.IsFinite(speed))
            return;
        Speed = speed;
        autoPlayTime = BaseAutoPlayTime / speed;
        Changed?.Invoke();
    }
    /// <summary>Seconds since the last automatic step.</summary>
    public float curTime;

    /// <summary>Picture of the play/pause button.</summary>
    public string btnReplayPlay = PlaySprite;
    /// <summary>The slider's value, 0..1.</summary>
    public float uiScrollBarValue;
    public string lblTotalStep = "0";
    public string lblCurStep = "0";

    /// <summary>Asks the topmost open dialog to close (normally the notice of the previous step); true when one was open.</summary>
    public Func<bool>? closeTopDialog;

    internal ReplayUIController(ReplayController replayController)
    {
        this.replayController = replayController;
    }

    /// <summary>Raised after any field the view shows has changed.</summary>
    public event Action? Changed;

    public int CurStep => curStep;

    /// <summary>A fresh bar: <paramref name="total"/> steps, at step <paramref name="cur"/> (which the board matches).</summary>
    public void SetData(int total, int cur)
    {
        totalStep = Math.Max(0, total);
        curStep = Math.Clamp(cur, 0, totalStep);
        lastStep = curStep;
        lblTotalStep = Text(totalStep);
        lblCurStep = Text(curStep);
        UpdateSlider();
    }

    /// <summary>One step forward, animated. Ignored while a step is playing or at the last step.</summary>
    public void OnNextClicked()
    {
        if (replayController.IsPlaying || curStep >= totalStep)
        {
            return;
        }
        closeTopDialog?.Invoke();
        curStep++;
        lastStep = curStep;
        lblCurStep = Text(curStep);
        replayController.PlayNextMovement(curStep);
        UpdateSlider();
    }

    /// <summary>One step back, shown at once. Ignored while a step is playing or at step 0.</summary>
    public void OnBackClicked()
    {
        if (replayController.IsPlaying || curStep <= 0)
        {
            return;
        }
        curStep--;
        lastStep = curStep;
        lblCurStep = Text(curStep);
        replayController.SetChessOfTurn(curStep, false, true);
        UpdateSlider();
    }

    /// <summary>Toggles auto-play; starting it plays the first step on the next frame.</summary>
    public void OnPlayClicked()
    {
        if (isAutoPlaying)
        {
            StopAutoPlay();
            return;
        }
        isAutoPlaying = true;
        btnReplayPlay = PauseSprite;
        curTime = autoPlayTime;
        Changed?.Invoke();
    }

    /// <summary>
    /// The slider moved to <paramref name="value"/> (0..1): the selected step is value × total rounded to the
    /// nearest integer, halves to the even one. Only the label follows; the board changes on release.
    /// </summary>
    public void OnChange(float value)
    {
        if (float.IsNaN(value))
        {
            return;
        }
        uiScrollBarValue = Math.Clamp(value, 0f, 1f);
        int step = (int)Math.Round((double)uiScrollBarValue * totalStep);
        if (step != curStep)
        {
            curStep = step;
            lblCurStep = Text(curStep);
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// The slider was released: while a step is playing the selection snaps back to it; a step back is shown at
    /// once; a step forward shows the snapshot before it and animates its last turn.
    /// </summary>
    public void OnDragFinished()
    {
        if (replayController.IsPlaying)
        {
            curStep = lastStep;
            lblCurStep = Text(curStep);
        }
        else if (curStep < lastStep)
        {
            lastStep = curStep;
            replayController.SetChessOfTurn(curStep, false, true);
        }
        else if (curStep > lastStep)
        {
            lastStep = curStep;
            replayController.SetChessOfTurn(curStep - 1, false, true);
            replayController.PlayNextMovement(curStep);
        }
        UpdateSlider();
    }

    /// <summary>A top-bar button was used: auto-play stops in replay mode.</summary>
    public void OnTop3OptionClicked()
    {
        if (replayController.IsReplayMode && isAutoPlaying)
        {
            StopAutoPlay();
        }
    }

    /// <summary>Auto-play: every <see cref="autoPlayTime"/> seconds one Next (ignored at the last step, so it idles until paused).</summary>
    public void Update(float dt)
    {
        if (!isAutoPlaying)
        {
            return;
        }
        if (dt > 0 && float.IsFinite(dt))
        {
            curTime += dt;
        }
        if (curTime >= autoPlayTime)
        {
            OnNextClicked();
            curTime = 0;
        }
    }

    private void StopAutoPlay()
    {
        isAutoPlaying = false;
        btnReplayPlay = PlaySprite;
        Changed?.Invoke();
    }

    private void UpdateSlider()
    {
        uiScrollBarValue = totalStep > 0 ? (float)curStep / totalStep : 0f;
        Changed?.Invoke();
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
