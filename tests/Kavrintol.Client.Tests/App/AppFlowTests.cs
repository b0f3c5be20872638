using Kavrintol.Ai;
using Kavrintol.Client.BoardScreen;
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The whole client headless in a scope of its own, on a manual clock, and the taps a person makes.</summary>
public abstract class AppFlowFixture : IDisposable
{
    private readonly TestScope state = new();
    protected readonly KavrintolApp app;
    protected readonly HeadlessPlatform platform = new();
    protected readonly ManualClock clock;

    protected AppFlowFixture()
    {
        StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        // These flows play every seat of the local table by hand.
        LocalSeats.Save(4, LocalSeats.AllPeople(4));
        Screens.Register();
        app = new KavrintolApp(platform, new NullAudio(), [], new MemoryLog(), useDataFolder: false);
        clock = new ManualClock(app.Loop);
        app.Start();
    }

    public void Dispose()
    {
        app.Screens.Unload();
        state.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Step(float seconds = 0.1f)
    {
        for (float t = 0; t < seconds; t += 1f / 30)
            app.Update(1f / 30);
    }

    protected void Click(Node node)
    {
        var layer = app.Screens.Current!.Layers.First(l => IsUnder(node, l.Root));
        var pixel = layer.Camera.WorldToScreen(node.WorldPosition2);
        app.Loop.Input.Pointer.Down(pixel);
        Step(0.1f);
        app.Loop.Input.Pointer.Up(pixel);
        Step(0.1f);
    }

    /// <summary>The name shown on a seat panel.</summary>
    protected static string? FindLabel(Node ui, string panel)
    {
        var p = Descendants(ui).FirstOrDefault(n => n.Name == panel);
        return p is null ? null : Descendants(p).OfType<Label>().FirstOrDefault(l => l.Name == "ipad_nameList")?.Text;
    }

    protected static IEnumerable<Node> Descendants(Node n) => n.Children.SelectMany(c => Descendants(c).Prepend(c));

    protected static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == root)
                return true;
        }
        return false;
    }

    protected GUIMainMenu Menu => (GUIMainMenu)app.Hub.currentGamePage!;

    protected GameController? FindGame() => app.CurrentParts?.Game;

    protected Kavrintol.Client.BoardScreen.DialogResult FindResult() => app.CurrentParts!.Result!;

    protected void ClickBoard(GameController game, Grid point)
    {
        var pixel = game.camera.WorldToScreen(game.GridPosition(point));
        app.Loop.Input.Pointer.Down(pixel);
        Step(0.05f);
        app.Loop.Input.Pointer.Up(pixel);
        Step(0.05f);
    }
}

/// <summary>The whole client headless: the menu, its buttons, the board screen.</summary>
public sealed class AppFlowTests : AppFlowFixture
{
    [Fact]
    public void The_menu_opens_a_local_match_that_starts_in_the_setting_phase()
    {
        Assert.Equal(Screens.MainMenu, app.Screens.Current!.Name);
        Click(Menu.buttons["Btn4PlayLocal"]);
        Assert.Equal(Screens.Game, app.Screens.Current!.Name);
        var game = FindGame();
        Assert.NotNull(game);
        Assert.Equal(MatchMode.Local, game!.mode);
        Assert.Equal(Phase.Setting, game.phase);
        Assert.Equal(4, game.playerCount);
        Click(game.readyPanel!.BtnReady);
        Assert.Equal(Phase.Ready, game.phase);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        Assert.Equal(5, game.replayController.turnList!.Count);
    }

    [Fact]
    public void Back_on_the_menu_opens_the_quit_dialog_once_and_Back_again_closes_it()
    {
        Assert.False(Menu.guiGate.IsShowing);
        app.Loop.Input.Keys.Tap(Key.Back);
        Step(0.5f);
        Assert.True(Menu.isDisplayingExitDialog, "exit dialog not asked for");
        Assert.Equal(1, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        Assert.True(Menu.isDisplayingExitDialog);
        app.Loop.Input.Keys.Tap(Key.Back);
        Step(0.6f);
        Assert.Equal(0, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        Assert.False(Menu.isDisplayingExitDialog);
    }

    [Fact]
    public void The_players_are_chosen_seat_by_seat_on_the_board_before_Ready_and_the_match_plays_by_the_choice()
    {
        LocalSeats.Save(4, LocalSeats.Default(4));
        var loc = app.Localization;
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        var panel = game.readyPanel!;
        Assert.True(panel.BtnSeats.ActiveInHierarchy);
        Assert.Equal(loc.Get("game_btn_lblSeats"), panel.BtnSeats.Text);
        Click(panel.BtnSeats);
        var page = panel.SeatPage!;
        Assert.Equal(GameBoardBtnPage.Seats, panel.CurrentPage);
        Assert.False(panel.Menu.Active);
        // The page covers the board: taps there are not the board's.
        Assert.False(game.canProcessTouches());
        Assert.Equal(loc.Get("seat_n").Replace("#", "3", StringComparison.Ordinal), page.lblSeat[2].Text);
        Assert.Equal(loc.Get("seat_person"), page.BtnSeat[0].Text);
        Assert.All(page.BtnSeat[1..], b => Assert.Equal(loc.Get("seat_computer_normal"), b.Text));

        // Seat 2 steps on to hard, then to a person; seat 4 to hard. Each step is remembered at once.
        Click(page.BtnSeat[1]);
        Assert.Equal(loc.Get("seat_computer_hard"), page.BtnSeat[1].Text);
        Click(page.BtnSeat[1]);
        Click(page.BtnSeat[3]);
        SeatChoice[] chosen = [SeatChoice.Person, SeatChoice.Person, SeatChoice.Computer(Strength.Normal), SeatChoice.Computer(Strength.Hard)];
        Assert.Equal(chosen, LocalSeats.Load(4));
        Assert.Equal([loc.Get("seat_person"), loc.Get("seat_person"), loc.Get("seat_computer_normal"), loc.Get("seat_computer_hard")],
            page.BtnSeat.Select(b => b.Text));
        Click(page.BtnDone);
        Assert.Equal(GameBoardBtnPage.Menu, panel.CurrentPage);
        Assert.True(game.canProcessTouches());

        // The match takes the choice: after my move seat 2 is a person's to play.
        Click(panel.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        var link = (LocalMatchServer)game.gameSFSController;
        Assert.Equal(chosen, link.Seats);
        var moves = new Move[256];
        int n = game.rules.ListMoves(game.currentPlayer!, moves);
        ClickBoard(game, game.rules.PieceOf(moves[0]).grid!);
        ClickBoard(game, game.rules.TargetOf(moves[0]));
        Step(0.6f);
        Assert.True(n > 0);
        Assert.Same(game.players[2], game.currentPlayer);
        Assert.True(game.canAction);
    }

    [Fact]
    public void A_finished_local_match_shows_the_result_then_offers_and_opens_its_replay()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        var moves = new Move[256];
        for (int turn = 0; turn < 6; turn++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            var move = moves[turn * 7 % n];
            ClickBoard(game, game.rules.PieceOf(move).grid!);
            ClickBoard(game, game.rules.TargetOf(move));
            Step(0.6f);
            Assert.Equal(Phase.Playing, game.phase);
        }
        Assert.Equal(11, game.replayController.turnList!.Count);

        // The other team is out: the end banner, then the result dialog.
        game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        var result = FindResult();
        Assert.True(result.isActive);
        Assert.True(result.isReady);
        result.OnCloseClicked(null);
        Step(0.5f);
        var offer = Assert.IsType<Kavrintol.Client.Dialogs.DialogMessage>(Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog());
        offer.Btn1Clicked();
        Step(0.5f);
        var replay = FindGame()!;
        Assert.Equal(MatchMode.Replay, replay.mode);
        Assert.Equal(7, replay.replayController.ReplayUIController.totalStep);
        // The seat panels name the match's players.
        var ui = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Root;
        Assert.Equal(app.Localization.Get("menu_guest"), FindLabel(ui, "ipad_playerInfo1"));
        Assert.False(string.IsNullOrEmpty(FindLabel(ui, "ipad_playerInfo3")));
        replay.replayController.ReplayUIController.OnNextClicked();
        Assert.True(replay.replayController.IsPlaying);
        Step(1f);
        Assert.False(replay.replayController.IsPlaying);

        // A step's notice does not stand in the way: one tap on Next closes it and plays the next step.
        var bar = replay.replayController.ReplayUIController;
        replay.presentation.ShowDialog(new MatchDialog("", "game_draw", ["ok"], null, true));
        Step(0.5f);
        int before = bar.curStep;
        Click(Descendants(ui).OfType<Button>().First(b => b.Name == "BtnReplayNext"));
        Assert.Equal(before + 1, bar.curStep);
        Step(2f);
        replay.presentation.OpenDialogs.Clear();
        Kavrintol.Client.Dialogs.DialogUtil.GetInstance().ClearStack();

        // Leaving while it plays by itself stops the playing, so the leave question stays until answered.
        bar.OnBackClicked();
        Step(1f);
        bar.OnPlayClicked();
        Assert.True(bar.isAutoPlaying);
        var topBar = Descendants(ui).OfType<Button>().First(b => b.Name == "BtnExit");
        Click(topBar);
        Assert.False(bar.isAutoPlaying);
        Step(4f);
        Assert.Equal(1, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
    }

    [Fact]
    public void Back_after_the_end_only_closes_the_result_and_leads_to_the_replay_offer()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        game.GameEnded(game.players[2]!.group, false);
        Step(1f);
        // During the end banner Back does nothing.
        app.Loop.Input.Keys.Tap(Key.Back);
        Step(0.2f);
        Assert.Equal(0, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        Step(5f);
        Assert.True(FindResult().isActive);
        // The curtain has come down over the board, under the result.
        var ui = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Root;
        var curtain = Descendants(ui).First(n => n.Name == "DialogRejoin");
        Assert.True(curtain.Active);
        Assert.Equal(0f, curtain.LocalPosition.Y, 1);
        // Holding the board under the result opens no lens.
        var centre = game.camera.WorldToScreen(game.GridPosition(game.board.grid.First(g => g.playerID == 1 && g.x == 2 && g.y == 5)));
        app.Loop.Input.Pointer.Down(centre);
        Step(0.8f);
        Assert.False(game.magnifier!.isUsingMagnifier);
        app.Loop.Input.Pointer.Up(centre);
        Step(0.1f);
        Assert.True(FindResult().isActive);
        app.Loop.Input.Keys.Tap(Key.Back);
        Step(0.5f);
        Assert.False(FindResult().isActive);
        Assert.IsType<Kavrintol.Client.Dialogs.DialogMessage>(Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog());
        Assert.Equal(Screens.Game, app.Screens.Current!.Name);
    }

    [Fact]
    public void A_dialog_left_open_is_closed_on_screen_when_the_turn_comes_back()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        game.OnResignClicked();
        Step(0.5f);
        Assert.Equal(1, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        // A local match's clocks wait under the dialog: every seat passes by hand; the turn comes back to me and the
        // confirmation closes as "back".
        for (int seat = 1; seat <= 4; seat++)
        {
            game.SkipThisRound();
            Step(0.5f);
        }
        Assert.Same(game.players[1], game.currentPlayer);
        Step(0.5f);
        Assert.Equal(0, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        Assert.Empty(game.presentation.OpenDialogs);
        Assert.Equal(PlayerState.Playing, game.players[1]!.state);
    }

    [Fact]
    public void Feedback_opens_the_advice_mail_and_more_games_says_coming_soon()
    {
        app.Hub.myNickName = "A&B?";
        Click(Menu.buttons["BtnSubmitAdvise"]);
        Step(0.2f);
        var mail = Assert.Single(platform.OpenedUrls);
        Assert.StartsWith("mailto:" + app.About.SupportEmail + "?subject=", mail, StringComparison.Ordinal);
        // The nickname stays inside the subject; the body starts with three line breaks.
        Assert.Contains("A%26B%3F", mail, StringComparison.Ordinal);
        Assert.Contains("&body=%0A%0A%0AGame%20Version%3A%20" + app.About.VersionName, mail, StringComparison.Ordinal);

        Click(Menu.buttons["BtnMoreGame"]);
        var top = Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog();
        Assert.NotNull(top);
        Assert.False(top!.cancellable);
    }

    [Fact]
    public void A_language_switch_relabels_the_menu_and_the_board_in_place()
    {
        var loc = app.Localization;
        string english = Menu.buttons["Btn4PlayLocal"].Text;
        loc.CurrentLanguage = Languages.ZhHk;
        Assert.NotEqual(english, Menu.buttons["Btn4PlayLocal"].Text);
        Assert.Equal(loc.Get("menu_btn_local4"), Menu.buttons["Btn4PlayLocal"].Text);

        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        var engineer = game.board.chess.First(c => c.grid is { playerID: 1, x: 2, y: 5 });
        string chineseName = game.GetChessView(engineer)!.lblName.Text;
        loc.CurrentLanguage = Languages.EnUs;
        Assert.Equal(loc.Get("game_btn_lblReady"), game.readyPanel!.BtnReady.Text);
        Assert.NotEqual(chineseName, game.GetChessView(engineer)!.lblName.Text);
        Assert.False(string.IsNullOrEmpty(game.GetChessView(engineer)!.lblName.Text));
    }

    [Fact]
    public void Two_player_button_opens_the_two_player_board()
    {
        Click(Menu.buttons["Btn2Play"]);
        Assert.Equal(2, FindGame()!.playerCount);
    }

    /// <summary>This app is built without a game server: matching cannot connect, says so, and its "ok" opens the
    /// gate over the main menu again.</summary>
    [Fact]
    public void Online_without_a_server_tells_it_cannot_connect_and_goes_back_to_the_menu()
    {
        var menu = Menu;
        Click(menu.buttons["Btn4Play"]);
        Assert.True(menu.guiGate.IsShowing);
        Step(1.5f);
        var message = app.CurrentParts!.DialogController!.DialogMessage;
        Assert.Equal("fail_to_connect", message.MessageKey);
        Assert.True(message.isDisplaying);

        message.PressButton(0);
        Step(1f);
        Assert.Equal(Screens.MainMenu, app.Screens.Current!.Name);
        Assert.Same(menu, Menu);
        Assert.True(menu.Root.Active);
        Assert.False(menu.guiGate.IsShowing);
        Assert.Null(app.Hub.smartFox);
    }

    [Fact]
    public void The_formation_button_closes_the_gate_and_opens_the_editor()
    {
        Click(Menu.buttons["BtnFormation"]);
        Assert.True(Menu.guiGate.IsShowing);
        Step(1f);
        Assert.Equal(MatchMode.Formation, FindGame()!.mode);
    }

}

/// <summary>Steady play allocates nothing. Apart from the other tests: the allocation count of a thread that allocates
/// nothing can still grow by a few kilobytes now and then while other threads allocate a lot (the GC's bookkeeping), so
/// this runs when no other test does.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SteadyPlayAllocationTests : AppFlowFixture
{
    /// <summary>The board screen in play, frame after frame while a player thinks: nothing is allocated.</summary>
    [Fact]
    public void A_turn_in_progress_allocates_nothing_per_frame()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(4f);
        Assert.Equal(Phase.Playing, game.phase);
        // Well inside the turn: the clock counts down, the thinking mark and the clock row update every frame.
        Step(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
            app.Update(1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 120 frames of a turn");
    }
}
