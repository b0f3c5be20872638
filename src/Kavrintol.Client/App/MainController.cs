using System.Globalization;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.App;

/// <summary>
/// The app-level reactions: the start sequence, the app sent to the background and brought back, and the app closed.
/// In the background a board leaves its room (keeping the record of a running match, so the return rejoins it); the
/// moment of leaving is kept under "lvt" so the room matching counts the time away against its time-out.
/// </summary>
public sealed class MainController
{
    public const int FramesPerSecond = 60;
    public const float TrackScreenDelay = 0.5f;
    public const float ExitAdsDelay = 10f;
    public const string StartedScreenName = "MainController Game Started";

    public GameUtil? gameUtil;

    private readonly IPlatform platform;
    private readonly Scheduler scheduler;
    private bool quit;

    /// <summary>The version check of the web API, run with the start sequence; none when the client has no web API.</summary>
    public Action? checkUpdate;

    /// <summary>Prepares the exit advertisements, 10 s after the start when ads are on and the player is logged in.</summary>
    public Action? initExitAds;

    public MainController(IPlatform platform, Scheduler scheduler)
    {
        this.platform = platform;
        this.scheduler = scheduler;
        platform.SetTargetFrameRate(FramesPerSecond);
        platform.SetKeepScreenOn(true);
    }

    /// <summary>Takes the session hub and runs the start sequence.</summary>
    public void Start()
    {
        gameUtil ??= GameUtil.GetInstance();
        scheduler.Invoke(this, "StartSequence", TrackScreenDelay, () =>
        {
            gameUtil.TrackScreen(StartedScreenName);
            checkUpdate?.Invoke();
            scheduler.Invoke(this, "InitExitAds", ExitAdsDelay, () =>
            {
                if (!quit && gameUtil.adsDisplay && gameUtil.isLoggedIn)
                    initExitAds?.Invoke();
            });
        });
    }

    /// <summary>
    /// Paused: "lvt" is stored, and a logged-in board leaves its room, keeping the last-room record while the match
    /// runs or the board rejoins. Resumed, when logged in: the room matching counts the time away, a board reloads
    /// (a running match is rejoined through the menu, a table being set is exchanged for fresh matching). Nothing
    /// happens in a replay.
    /// </summary>
    public void OnApplicationPause(bool isPaused)
    {
        gameUtil ??= GameUtil.GetInstance();
        if (gameUtil.isReplay)
            return;
        if (isPaused)
        {
            PrefsUtil.SaveValue(PrefsUtil.LeaveTime, gameUtil.Now().ToString(PrefsUtil.DateFormat, CultureInfo.InvariantCulture), false);
            if (gameUtil.isLoggedIn && CurrentBoard() is { } board)
            {
                bool keepRecord = board.phase is Phase.Playing or Phase.Moving || gameUtil.isRejoin;
                board.gameSFSController.LeaveRoom(!keepRecord);
            }
            return;
        }
        if (!gameUtil.isLoggedIn)
            return;
        if (gameUtil.currentGamePage is GUIJoinRoom { Root: { Active: true, IsDestroyed: false } } joinRoom)
            joinRoom.OnResumeGame();
        else if (CurrentBoard() is { } board)
            board.gameSFSController.ForceReloadGame(true);
    }

    /// <summary>The app closes: the shared connection is closed and the screen may sleep again.</summary>
    public void OnApplicationQuit()
    {
        quit = true;
        gameUtil ??= GameUtil.GetInstance();
        if (gameUtil.smartFox is { IsConnected: true } connection)
            connection.Disconnect();
        platform.SetKeepScreenOn(false);
    }

    private GameController? CurrentBoard() =>
        gameUtil?.currentGamePage is GameController { boardParent.IsDestroyed: false } board ? board : null;
}
