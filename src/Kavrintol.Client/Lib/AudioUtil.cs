using Kavrintol.Engine;

namespace Kavrintol.Client.Lib;

/// <summary>One play operation per sound effect of the game, and the sound switch ("ifo").</summary>
public sealed class AudioUtil
{
    public const string Ready = "ready", Begin = "begin", ChessSwitch = "chess_switch", ChessMoving = "chess_moving",
        ChessMoved = "chess_moved", ChessEatWin = "chess_eat_win", ChessEatLose = "chess_eat_lose", ChessDraw = "chess_draw",
        ChessSelected = "punch_select2", ShowFlag = "show_flag", PlayerDead = "player_dead", Win = "win", Lose = "lose",
        Draw = "draw", JoinGame = "join_game", OpenGate = "open_gate3", CloseGate = "close_gate",
        ShowFormationList = "show_formation_list", ButtonClick = "mouse_click3", CountDown = "count_down";

    public const string ClipFolder = "audio/SFX/";

    // The process's sounds (an ambient scope, such as a test's, has its own).
    private static readonly Ambient<AudioUtil?> instance = new(() => null);

    public static AudioUtil GetInstance() => instance.Value ??= new AudioUtil(new NullAudio());

    /// <summary>Replaces the process-wide instance (the desktop head installs its synthesizer, tests a recorder).</summary>
    public static AudioUtil Install(IAudio audio) => instance.Value = new AudioUtil(audio);

    public AudioUtil(IAudio audio) => Audio = audio;

    public IAudio Audio { get; }

    /// <summary>Sound effects switched off; read from the store on every call so the setting applies at once.</summary>
    public bool isFXOff => PrefsUtil.GetBool(PrefsUtil.IsFXOff, false, false);

    public void PlaySoundEffect(string clip)
    {
        if (!isFXOff)
            Audio.Play(ClipFolder + clip);
    }

    public void PlayButtonClickSound() => PlaySoundEffect(ButtonClick);
    public void PlayReady() => PlaySoundEffect(Ready);
    public void PlayBegin() => PlaySoundEffect(Begin);
    public void PlayChessSwitch() => PlaySoundEffect(ChessSwitch);
    public void PlayChessSelected() => PlaySoundEffect(ChessSelected);
    public void PlayChessMoving() => PlaySoundEffect(ChessMoving);
    public void PlayChessMoved() => PlaySoundEffect(ChessMoved);
    public void PlayChessEatWin() => PlaySoundEffect(ChessEatWin);
    public void PlayChessEatLose() => PlaySoundEffect(ChessEatLose);
    public void PlayChessEatDraw() => PlaySoundEffect(ChessDraw);
    public void PlayShowFlag() => PlaySoundEffect(ShowFlag);
    public void PlayPlayerDead() => PlaySoundEffect(PlayerDead);
    public void PlayWin() => PlaySoundEffect(Win);
    public void PlayLose() => PlaySoundEffect(Lose);
    public void PlayDraw() => PlaySoundEffect(Draw);
    public void PlayShowFormationList() => PlaySoundEffect(ShowFormationList);
    public void PlayOpenGate() => PlaySoundEffect(OpenGate);
    public void PlayCloseGate() => PlaySoundEffect(CloseGate);

    private const string CountDownClip = ClipFolder + CountDown;

    private SoundHandle countDown;

    /// <summary>True from the start of a turn's last seconds until they are stopped, whether the ticking is heard
    /// (sound effects on) or not.</summary>
    private bool countingDown;

    /// <summary>Starts the ticking of the last seconds of a turn unless sound is off or it already plays. Asked
    /// every frame of those seconds; after the first it costs nothing (no store read, nothing allocated).</summary>
    public void PlayCountDownSound()
    {
        if (countingDown)
            return;
        countingDown = true;
        if (!isFXOff)
            countDown = Audio.PlayLoop(CountDownClip);
    }

    public void StopCountDownSound()
    {
        countingDown = false;
        if (!countDown.IsValid)
            return;
        Audio.Stop(countDown);
        countDown = default;
    }

    public bool IsCountDownPlaying => countDown.IsValid;
}
