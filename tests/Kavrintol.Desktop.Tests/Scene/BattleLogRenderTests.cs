/*
 * Plays matches in the running app offscreen and checks the battle log, the colour-blind palette
 * and the result page, saving pictures along the way. StartMatch goes from the main menu through
 * the ready panel into play, and PlayOne makes one move by tapping the board. Nothing advances by
 * itself: each action is followed by a number of frames, and the checks depend on that wait being
 * long enough. The app field and the Frames and Render helpers come from RenderedAppTests.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>The battle log beside a board in play, the colour-blind palette and the result in words, drawn offscreen.</summary>
[Collection(RenderCollection.Name)]
public sealed class BattleLogRenderTests : RenderedAppTests
{
    public BattleLogRenderTests() => app = StartApp();

    private void TapBoard(GameController game, Grid point)
    {
        // The board point is turned into a screen pixel so that the tap travels through pointer
        // input and the camera, as a player's would.
        var pixel = game.camera.WorldToScreen(game.GridPosition(point));
        app.Loop.Input.Pointer.Down(pixel);
        // Frames run between press and release so that the loop sees the two as separate states.
        Frames(3);
        app.Loop.Input.Pointer.Up(pixel);
        Frames(3);
    }

    /// <summary>The player on turn makes a move by hand, an attack when one is open (the longest way first), so
    /// battles come early.</summary>
    private void PlayOne(GameController game, Random rng, int frames = 150)
    {
        // ListMoves fills the buffer and returns how many entries are valid; the rest of the 256
        // must not be read.
        var moves = new Move[256];
        int count = game.rules.ListMoves(game.currentPlayer!, moves);
        if (count == 0)
        {
            Frames(frames);
            return;
        }
        var all = moves[..count];
        // A move is an attack when a piece already stands on its target. One of these is drawn at
        // random, and only without any does the choice fall on all moves.
        var attacks = all.Where(m => game.rules.TargetOf(m).chess is not null).ToArray();
        var move = attacks.Length > 0 ? attacks[rng.Next(attacks.Length)] : all[rng.Next(all.Length)];
        // The order matters: the first tap picks the piece up, the second sends it to its target.
        TapBoard(game, game.rules.PieceOf(move).grid!);
        TapBoard(game, game.rules.TargetOf(move));
        Frames(frames);
    }

    private GameController StartMatch()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        // Long enough to get past the ready phase. After only 150 frames the phase is still Ready,
        // which the ready-mark test relies on.
        Frames(300);
        Assert.Equal(Phase.Playing, game.phase);
        return game;
    }

    [Fact]
    public void The_log_beside_the_board_the_colour_blind_palette_and_the_result_in_words_are_drawn()
    {
        var game = StartMatch();
        var rng = new Random(5);
        // Past the first 40 actions, so the end below is a victory rather than an early draw.
        for (int i = 0; i < 80 && game.phase != Phase.End && game.stepCount <= MatchState.MinimumStepsForResult; i++)
            PlayOne(game, rng);
        Assert.Contains(game.battleLog.All, e => e.Kind == Client.BoardScreen.BattleLogKind.Attack);
        var panel = app.CurrentParts!.BattleLog!;
        Assert.True(panel.IsOpen);
        var shot = Render("board-log");
        Assert.True(shot.DistinctColours() > 500);
        app.Localization.CurrentLanguage = GameUtil.LANGUAGE_ZH_CN;
        Frames(2);
        // No move is made after the switch, so lines already on show must change language too.
        Assert.Contains("回合", string.Concat(panel.ShownLines), StringComparison.Ordinal);
        Render("board-log-zh");
        app.Localization.CurrentLanguage = GameUtil.LANGUAGE_EN_US;
        Frames(2);

        // A battle's outcome over its point, half a second after the attack lands.
        var moves = new Move[256];
        int count = game.rules.ListMoves(game.currentPlayer!, moves);
        var attack = moves[..count].FirstOrDefault(m => game.rules.TargetOf(m).chess is not null);
        // FirstOrDefault returns a default move when no attack is open, so the target is tested
        // again before anything is tapped.
        if (game.rules.TargetOf(attack).chess is not null)
        {
            TapBoard(game, game.rules.PieceOf(attack).grid!);
            TapBoard(game, game.rules.TargetOf(attack));
            // A short wait, so the flash is still attached to the board when it is looked up and
            // drawn.
            Frames(20);
            Assert.NotNull(game.boardParent.FindChild(Client.BoardScreen.BattleFlash.NodeName));
            Render("moment-battle-flash");
            Frames(150);
        }

        // The colour-blind palette: my seat (server seat 0) is painted blue, not red.
        SeatPalette.SetColourBlind(true);
        Frames(5);
        var blind = Render("board-colour-blind");
        var mine = game.board.chess.First(c => c.active && c.grid is { playerID: 1, y: 0 });
        // The sample lies 0.38 of the piece height from its centre, still inside the half height
        // but away from the lettering in the middle. For a height of 50 that is a shift of 19 out
        // of 25.
        var p = game.camera.WorldToScreen(game.boardParent.LocalToWorld(game.GridPosition(mine.grid!) - new System.Numerics.Vector2(0, game.PieceHeight * 0.38f)));
        var colour = blind.At((int)p.X, (int)p.Y);
        // Blue must lead red by more than 40, so a grey or white pixel does not pass.
        Assert.True(colour.B > colour.R + 40, $"my piece in the colour-blind palette shows {colour}");
        // The palette setting is static and would carry over into later renders if it stayed on.
        SeatPalette.SetColourBlind(false);

        // The end: the result says Victory in words and titles its columns, in English and in Chinese.
        game.GameEnded(game.me!.group, false);
        Frames(400);
        var result = app.CurrentParts!.Result!;
        Assert.True(result.isActive);
        Render("result-words");
        app.Localization.CurrentLanguage = GameUtil.LANGUAGE_ZH_CN;
        Frames(5);
        Assert.Equal("胜利", result.lblOutcome.Text);
        Render("result-words-zh");
    }

    [Fact]
    public void The_ready_marks_stamp_the_seats_pictures()
    {
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        Frames(150);
        // Confirms that the picture is taken before play begins, while the ready marks are still
        // up.
        Assert.Equal(Phase.Ready, game.phase);
        Assert.True(game.readyPanel.lblP3Ready!.ActiveInHierarchy);
        Assert.True(Render("board-ready-marks").DistinctColours() > 500);
    }

    [Fact]
    public void The_two_player_board_has_its_log_on_the_free_right_side()
    {
        // Saved before the button is clicked, so the match starts with people in both seats and
        // PlayOne can move for whichever is on turn.
        LocalSeats.Save(2, LocalSeats.AllPeople(2));
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn2PlayClicked();
        Frames(10);
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        Frames(300);
        var rng = new Random(4);
        for (int i = 0; i < 14 && game.phase != Phase.End; i++)
            PlayOne(game, rng);
        Assert.NotEmpty(game.battleLog.All);
        Assert.True(Render("board-log-2p").DistinctColours() > 500);
    }

    [Fact]
    public void The_phone_drawer_opens_over_the_board()
    {
        // The constructor has already started an app in the default layout. Its screens are
        // unloaded before a second app with the phone layout takes its place.
        app.Screens.Unload();
        app = StartApp("--layout", "phone");
        var game = StartMatch();
        var rng = new Random(9);
        for (int i = 0; i < 12; i++)
            PlayOne(game, rng);
        var panel = app.CurrentParts!.BattleLog!;
        Assert.True(panel.IsDrawer);
        // The drawer starts closed, unlike the panel beside the board, which the first test finds
        // open without a click.
        Assert.False(panel.IsOpen);
        Render("board-log-phone-closed");
        panel.Tab!.Click();
        // Gives the drawer time to open before it is checked and drawn.
        Frames(30);
        Assert.True(panel.IsOpen);
        Render("board-log-phone-drawer");
    }
}
