using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The dialogs of one screen under one node, behind one shared dimmer. The phone or tablet set is chosen once from
/// the session hub's tablet flag (the tablet set is drawn smaller, a tablet's screen being physically larger).
/// Dialogs owned by other parts of the screen are created with <see cref="DialogBackground"/> and added with
/// <see cref="Add{T}"/>. The board's exit button runs <see cref="OnExitClicked"/>.
/// </summary>
public sealed class DialogController : ILifetime
{
    public const float LeaveDelay = 0.4f;

    private readonly List<DialogBase> dialogs = [];
    private readonly GameLoop loop;
    private readonly GameUtil gameUtil;
    private readonly AudioUtil audioUtil;
    private readonly ClientServices services;

    public DialogController(GameLoop loop, ClientServices services, Localization? localization = null, IPlatform? platform = null, AboutInfo? about = null)
    {
        this.loop = loop;
        this.services = services;
        gameUtil = services.Hub;
        audioUtil = AudioUtil.GetInstance();
        usesTabletSet = gameUtil.isTablet;
        var prefix = usesTabletSet ? "ipad_" : "iphone_";
        var scale = usesTabletSet ? DialogStyle.TabletScale : 1f;
        Root = new Node("Dialogs") { Depth = DialogStyle.DialogLayerDepth, Scale = new System.Numerics.Vector3(scale, scale, 1) };
        DialogBackground = Root.AddChild(new DialogBackground());
        DialogBackground.Active = false;
        DialogMessage = Add(new DialogMessage(loop, services, DialogBackground, prefix + "dialogMessage"));
        DialogSetting = Add(new DialogSetting(loop, services, localization, DialogBackground, prefix + "dialogSetting"));
        DialogHelp = Add(new DialogHelp(loop, services, platform, about, DialogBackground, platform?.TextMetrics, prefix + "dialogHelp",
            language: () => localization?.CurrentLanguage ?? Languages.ZhHk, messages: () => DialogMessage));
        DialogDraw = Add(new DialogDraw(loop, services, DialogBackground, prefix + "dialogDraw"));
        DialogExit = Add(new DialogExit(loop, services, DialogBackground, prefix + "dialogExit"));
        DialogExitApp = Add(new DialogExitApp(loop, services, DialogBackground, prefix + "dialogExitApp") { platform = platform });
        DialogMenu = Add(new DialogMenu(loop, services, DialogBackground, prefix + "dialogMenu"));
        DialogLoading = Add(new DialogLoading(loop, services, DialogBackground, prefix + "dialogLoading"));
        loadingIndicator = new Loading(loop, prefix + "loading");
        Root.AddChild(loadingIndicator.Root);
        loadingIndicator.RejoinShowsLoading = () => DialogRejoin?.IsShowingLoading == true;
        if (localization is not null)
        {
            localization.LanguageChanged += OnLanguageChanged;
            Root.Destroyed += _ => localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    private readonly Loading loadingIndicator;

    /// <summary>True when the tablet set was chosen.</summary>
    public readonly bool usesTabletSet;

    /// <summary>Holds the dimmer, every dialog and the loading overlay; put it on the screen's UI layer.</summary>
    public Node Root { get; }

    public bool IsDestroyed => Root.IsDestroyed;

    /// <summary>The dimmer shared by the dialogs of this screen.</summary>
    public DialogBackground DialogBackground { get; }

    public DialogMessage DialogMessage { get; }
    public DialogSetting DialogSetting { get; }
    public DialogHelp DialogHelp { get; }
    public DialogDraw DialogDraw { get; }
    public DialogExit DialogExit { get; }
    public DialogExitApp DialogExitApp { get; }
    public DialogMenu DialogMenu { get; }

    /// <summary>The connecting dialog.</summary>
    public DialogLoading DialogLoading { get; }

    /// <summary>The blocking loading overlay, above every dialog.</summary>
    public Loading Loading => loadingIndicator;

    // Dialogs that other parts of the screens build and hand over.
    public DialogBase? DialogProfile { get; set; }
    public DialogBase? DialogResult { get; set; }
    public object? ChatController { get; set; }
    public DialogBase? DialogRanking { get; set; }
    public DialogBase? DialogName { get; set; }
    public DialogBase? PanNews { get; set; }
    public DialogBase? DialogNetworkDelay { get; set; }
    public IRejoinDialog? DialogRejoin { get; set; }

    /// <summary>The match and its game-message client, for the exit and draw flows (null on the menu screen).</summary>
    public IExitMatch? Match
    {
        get => match;
        set
        {
            match = value;
            DialogExit.gameController = value;
        }
    }

    public IExitServer? Server
    {
        get => server;
        set
        {
            server = value;
            DialogDraw.gameSFSController = value;
            DialogExit.gameSFSController = value;
        }
    }

    private IExitMatch? match;
    private IExitServer? server;

    /// <summary>Opens the profile of a local seat (1–4); set by the screen that owns the profile dialog.</summary>
    public Action<int>? ShowProfile { get; set; }

    /// <summary>The dialog service screens use for messages.</summary>
    public IDialogService Messages => DialogMessage;

    /// <summary>Puts a dialog under this holder (it should use <see cref="DialogBackground"/>) and returns it.</summary>
    public T Add<T>(T dialog)
        where T : DialogBase
    {
        dialog.AttachTo(Root);
        dialogs.Add(dialog);
        return dialog;
    }

    /// <summary>The dialogs held here.</summary>
    public IReadOnlyList<DialogBase> Dialogs => dialogs;

    public void OnPlayer1Clicked() => ShowProfile?.Invoke(1);
    public void OnPlayer2Clicked() => ShowProfile?.Invoke(2);
    public void OnPlayer3Clicked() => ShowProfile?.Invoke(3);
    public void OnPlayer4Clicked() => ShowProfile?.Invoke(4);

    public void OnSettingClicked() => DialogSetting.OnSettingClicked();

    public void OnHelpClicked() => DialogHelp.OnHelpClicked();

    /// <summary>
    /// The board's exit button. Before play, after the end and in a replay it confirms leaving (or hands over to
    /// the formation editor's back action); during play it offers leaving (an escape), going back and, while a
    /// draw offer is possible, offering a draw.
    /// </summary>
    public void OnExitClicked()
    {
        audioUtil.PlayButtonClickSound();
        AskToLeave(null);
    }

    /// <summary>
    /// The window is being closed. During a match (from the setting phase until it ends; not in a replay or the
    /// formation editor) the player is asked the exit button's question first and true is returned: the window
    /// stays open until the answer. A local match in play that the next start can resume is only closed (it is kept,
    /// and the start offers to resume or abandon it). Leaving does what the exit button's leaving does (the escape or the stop is
    /// told, the room is left after <see cref="LeaveDelay"/>) and then calls <paramref name="close"/> instead of
    /// returning to the menu; going back keeps the match. A close asked for again while the question is open asks
    /// nothing more. Elsewhere false: the window may close at once.
    /// </summary>
    public bool AskBeforeClosing(Action close)
    {
        ArgumentNullException.ThrowIfNull(close);
        var phase = match?.phase ?? Phase.End;
        if (match is null || gameUtil.isReplay || gameUtil.isFormation || phase == Phase.End)
            return false;
        if (DialogMessage.IsDisplaying && DialogMessage.MessageKey is { } key && ExitQuestions.Contains(key))
            return true;
        if (!gameUtil.isOnline && phase == Phase.Playing && LocalMatchResume.PendingTurn() is not null)
        {
            // A local match that the next start can resume is kept, not escaped: closing only closes.
            DialogMessage.ShowMessage("", CloseKeptQuestion, ["exit", "back"], answer =>
            {
                audioUtil.PlayButtonClickSound();
                if (answer == "exit")
                    close();
            }, true);
            return true;
        }
        AskToLeave(close);
        return true;
    }

    /// <summary>The question of a close during a local match that is kept for the next start.</summary>
    public const string CloseKeptQuestion = "confirm_close_kept";

    /// <summary>The questions the exit button (or a close of the window) asks (the message keys).</summary>
    private static readonly string[] ExitQuestions = ["confirm_exit", "confirm_exit_replay", "confirm_exit_playing", "confirm_exit_died", CloseKeptQuestion];

    /// <summary>Asks the exit question of the moment; leaving goes back to the menu, or with <paramref name="close"/>
    /// closes the program.</summary>
    private void AskToLeave(Action? close)
    {
        var phase = match?.phase ?? Phase.Begin;
        if (phase is Phase.Begin or Phase.Setting or Phase.Ready or Phase.End || gameUtil.isReplay)
        {
            if (gameUtil.isFormation)
            {
                match?.FormationBack();
                return;
            }
            var replay = gameUtil.isReplay;
            DialogMessage.ShowMessage("", replay ? "confirm_exit_replay" : "confirm_exit", ["exit", "back"], answer =>
            {
                audioUtil.PlayButtonClickSound();
                if (answer != "exit")
                    return;
                if (!replay)
                    server?.StopGame();
                Leave(close);
            }, true);
            return;
        }
        if (match?.IsDrawButtonVisible == true)
        {
            DialogMessage.ShowMessage("", "confirm_exit_playing", ["game_btn_lblLeave", "back", "game_btn_lblDraw"], answer =>
            {
                switch (answer)
                {
                    case "game_btn_lblLeave":
                        audioUtil.PlayButtonClickSound();
                        server?.TellServerToEscape();
                        Leave(close);
                        break;
                    case "game_btn_lblDraw":
                        // Online the server asks the other seats; in a local match the local link does.
                        if (!gameUtil.isReplay)
                        {
                            audioUtil.PlayButtonClickSound();
                            server?.TellServerIWantToDraw();
                        }
                        break;
                    default:
                        audioUtil.PlayButtonClickSound();
                        break;
                }
            }, false);
            return;
        }
        var died = match?.MyState == PlayerState.Died;
        var leaveKey = died ? "exit" : "game_btn_lblLeave";
        DialogMessage.ShowMessage("", died ? "confirm_exit_died" : "confirm_exit", [leaveKey, "back"], answer =>
        {
            audioUtil.PlayButtonClickSound();
            if (answer != leaveKey)
                return;
            server?.TellServerToEscape();
            Leave(close);
        }, true);
    }

    private void Leave(Action? close)
    {
        if (close is null)
        {
            LeaveRoomWithDelay();
            return;
        }
        DialogRejoin?.ShowIn();
        loop.Scheduler.Invoke(this, nameof(AskBeforeClosing), LeaveDelay, () =>
        {
            if (!gameUtil.isReplay)
                server?.LeaveRoom(true);
            if (match is not null)
                match.phase = Phase.End;
            close();
        });
    }

    /// <summary>Shows the leaving state, leaves the room after <see cref="LeaveDelay"/> and returns to the menu,
    /// which then offers a full-screen advertisement.</summary>
    public void LeaveRoomWithDelay()
    {
        DialogRejoin?.ShowIn();
        loop.Scheduler.Invoke(this, nameof(LeaveRoomWithDelay), LeaveDelay, () =>
        {
            if (!gameUtil.isReplay)
                server?.LeaveRoom(true);
            if (match is not null)
                match.phase = Phase.End;
            services.GoToMenu();
            gameUtil.IsShowAds = true;
        });
    }

    private void OnLanguageChanged(string language)
    {
        foreach (var dialog in dialogs)
            dialog.Relabel();
    }
}
