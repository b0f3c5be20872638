/*
 * Interrupts a local match and starts the client again on the same data folder, to see it resumed
 * or abandoned. Each Run is one start of the program, with its own AmbientScope, app and log, and
 * is moved on by Step. A test plays in the first Run, calls Crash to flush the saves, opens a
 * second Run while the first still exists, and answers the question it asks. Reached compares the
 * match before and after, and FakeMatchServer.Describe compares the board with the copy kept by
 * the link's Referee.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>A local match interrupted without a clean exit and the next start of the app on the same data folder.</summary>
public sealed class LocalResumeTests : IDisposable
{
    private readonly TestScope state = new();

    public void Dispose() => state.Dispose();

    /// <summary>One start of the whole client on the test's data folder, in a scope of its own: what one start of the
    /// program holds in memory, the next does not have.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor's body, so the scope is open before
        /// StoreRegistry and Screens are set up in it.
        /// </summary>
        private readonly AmbientScope scope = AmbientScope.Open();
        public readonly KavrintolApp App;
        public readonly MemoryLog Log = new();

        public Run(string folder)
        {
            StoreRegistry.Use(folder, null, _ => { });
            Screens.Register();
            App = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), [], Log, useDataFolder: false);
            _ = new ManualClock(App.Loop);
            App.Start();
            Step(0.2f);
        }

        /// <summary>
        /// Null while the current screen has no game, as on the main menu.
        /// </summary>
        public GameController? Game => App.CurrentParts?.Game;

        public void Step(float seconds)
        {
            // Runs whole frames of 1/30 s, rounding up: Step(0.05f) runs two, and any positive
            // time runs at least one.
            for (float t = 0; t < seconds; t += 1f / 30)
                App.Update(1f / 30);
        }

        /// <summary>
        /// Turns a world position into a pixel with the given camera. Press and release fall in
        /// different frames, so the input sees both.
        /// </summary>
        public void Click(System.Numerics.Vector2 at, Camera2D camera)
        {
            var pixel = camera.WorldToScreen(at);
            App.Loop.Input.Pointer.Down(pixel);
            Step(0.05f);
            App.Loop.Input.Pointer.Up(pixel);
            Step(0.05f);
        }

        /// <summary>A legal move of the seat on turn, tapped as a person taps it; false when it has none.</summary>
        public bool TapMove(Random rng)
        {
            var game = Game!;
            var moves = new Move[512];
            // ListMoves fills the buffer and returns how many entries count; those from n on are
            // not moves.
            int n = game.rules.ListMoves(game.currentPlayer!, moves);
            if (n == 0)
                return false;
            var move = moves[rng.Next(n)];
            Click(game.GridPosition(game.rules.PieceOf(move).grid!), game.camera);
            Click(game.GridPosition(game.rules.TargetOf(move)), game.camera);
            // Waits for the move to finish, for at most 300 frames or about 10 s, so a stuck move
            // cannot hang the test. True means the move was tapped, not that it has ended.
            for (int i = 0; i < 300 && game.phase == Phase.Moving; i++)
                Step(1f / 30);
            return true;
        }

        /// <summary>The program stops here: nothing is closed or finished, only what already reached the disk stays.</summary>
        public void Crash() => StoreRegistry.Flush();

        public void Dispose()
        {
            // The screens are unloaded while their scope is still open, then the scope is closed.
            App.Screens.Unload();
            scope.Dispose();
        }
    }

    private static void Click(Run run, Node node)
    {
        // Buttons lie in the UI layer and need its camera; board squares are clicked with the
        // game's own camera instead.
        var layer = run.App.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer);
        run.Click(node.WorldPosition2, layer.Camera);
    }

    /// <summary>
    /// A snapshot of board, turn, seat on turn and pass chances. As a tuple of plain values it
    /// compares by content, also between two runs. Player seats start at index 1, hence the Skip.
    /// </summary>
    private static (string Board, int Turn, int Seat, string Passes) Reached(GameController game) =>
        (MatchHarness.Describe(game.rules), game.turnId, game.currentPlayer!.index,
            string.Join(",", game.players.Skip(1).Take(4).Select(p => p!.passChance)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_local_match_is_resumed_at_the_turn_it_reached_or_abandoned(bool resume)
    {
        // The first start is never closed: its scope ends only with the test, after the second start's.
        using var crashed = new Run(state.Folder.Path);
        LocalSeats.Save(4, LocalSeats.AllPeople(4));
        // The fixed seed makes the run choose the same moves each time.
        var rng = new Random(11);
        Click(crashed, crashed.App.CurrentParts!.Menu!.buttons["Btn4PlayLocal"]);
        var first = crashed.Game!;
        Click(crashed, first.readyPanel!.BtnReady);
        crashed.Step(3.8f);
        Assert.Equal(Phase.Playing, first.phase);
        for (int turn = 0; turn < 9; turn++)
        {
            // A seat without a legal move skips its round instead; either way the turn advances,
            // so nine passes of the loop must end at turn 9.
            if (!crashed.TapMove(rng))
            {
                first.SkipThisRound();
                crashed.Step(0.5f);
            }
        }
        var reached = Reached(first);
        Assert.Equal(9, reached.Turn);
        crashed.Crash();

        using var next = new Run(state.Folder.Path);
        // The constructor has already stepped 0.2 s, so the question is on show without further
        // action.
        var ask = DialogUtil.GetInstance().GetTopDialog() as DialogMessage;
        Assert.NotNull(ask);
        Assert.Contains("9", ask!.lblMessage.Text, StringComparison.Ordinal);
        next.App.CurrentParts!.Dialogs!.PressButton(resume ? 0 : 1);
        next.Step(0.5f);
        if (!resume)
        {
            Assert.Equal(Screens.MainMenu, next.App.Screens.Current!.Name);
            // Declining also removes the saved match, so the next local game opens at setup
            // instead of asking again.
            Assert.Null(LocalMatchResume.PendingTurn());
            Click(next, next.App.CurrentParts!.Menu!.buttons["Btn4PlayLocal"]);
            Assert.Equal(Phase.Setting, next.Game!.phase);
            return;
        }
        var game = next.Game!;
        Assert.Equal(MatchMode.Local, game.mode);
        Assert.Equal(Phase.Playing, game.phase);
        Assert.Equal(reached, Reached(game));
        Assert.True(game.canAction);
        // The link's copy stands where the board does, and play goes on from there.
        var link = (LocalMatchServer)game.gameSFSController;
        Assert.Equal(FakeMatchServer.Describe(game.rules), FakeMatchServer.Describe(link.Referee!.State));
        Assert.True(next.TapMove(rng));
        // One tap takes the turn from 9 to 10, and the board and the referee's copy must still
        // agree afterwards.
        Assert.Equal(10, game.turnId);
        Assert.Equal(FakeMatchServer.Describe(game.rules), FakeMatchServer.Describe(link.Referee!.State));
        Assert.Equal(0, game.skippedActions);
    }

    /// <summary>Steps until the person at seat 1 may move again, at most <paramref name="limit"/> seconds.</summary>
    private static void UntilMyTurn(Run run, float limit = 30f)
    {
        var game = run.Game!;
        for (float t = 0; t < limit; t += 1f / 30)
        {
            // Every condition is needed: the seat can be on turn while actions are still queued or
            // input is blocked, and a tap would then come too early.
            if (game.phase == Phase.Playing && game.currentPlayer == game.me && game.canAction && game.actionQueue.Count == 0)
                return;
            run.Step(1f / 30);
        }
        var link = (LocalMatchServer)game.gameSFSController;
        Assert.Fail($"my turn did not come back: {game.phase}, seat {game.currentPlayer?.index}, asked {link.Asked} relayed {link.Relayed} dropped {link.Dropped} held {link.HasHeldAnswer} {game.IsClockHeld} copy seat {link.Referee?.CurrentSeat} {string.Join(" / ", run.Log.Entries.TakeLast(3).Select(e => e.Message))}");
    }

    [Fact]
    public void A_resumed_match_against_computer_players_plays_on_from_the_position_it_reached()
    {
        using var crashed = new Run(state.Folder.Path);
        var seats = LocalSeats.Default(4);
        // The array counts from 0, so indexes 1 to 3 give seats 2 to 4 to the computer and leave
        // seat 1 to the person.
        for (int seat = 1; seat < 4; seat++)
            seats[seat] = SeatChoice.Computer(Ai.Strength.Easy);
        LocalSeats.Save(4, seats);
        Click(crashed, crashed.App.CurrentParts!.Menu!.buttons["Btn4PlayLocal"]);
        var first = crashed.Game!;
        var firstLink = (LocalMatchServer)first.gameSFSController;
        // Runs the computer's thinking at once on the calling thread, so its moves do not depend
        // on thread timing. It is set before play starts.
        firstLink.RunThinking = work => work();
        Click(crashed, first.readyPanel!.BtnReady);
        crashed.Step(3.8f);
        var rng = new Random(4);
        for (int round = 0; round < 3; round++)
        {
            UntilMyTurn(crashed);
            Assert.True(crashed.TapMove(rng));
        }
        UntilMyTurn(crashed);
        var reached = Reached(first);
        // Three rounds of four seats make 12 turns.
        Assert.Equal(12, reached.Turn);
        crashed.Crash();

        using var next = new Run(state.Folder.Path);
        next.App.CurrentParts!.Dialogs!.PressButton(0);
        next.Step(0.2f);
        var game = next.Game!;
        var link = (LocalMatchServer)game.gameSFSController;
        // The second start has a link of its own, so the setting has to be made again.
        link.RunThinking = work => work();
        Assert.Equal(reached, Reached(game));
        Assert.Equal(FakeMatchServer.Describe(game.rules), FakeMatchServer.Describe(link.Referee!.State));
        Assert.True(next.TapMove(rng));
        UntilMyTurn(next);
        // The person's move and three computer answers take the turn from 12 to 16; those three
        // are the relayed ones, and none may be dropped.
        Assert.Equal(16, game.turnId);
        Assert.Equal(3, link.Relayed);
        Assert.Equal(0, link.Dropped);
        Assert.Equal(FakeMatchServer.Describe(game.rules), FakeMatchServer.Describe(link.Referee!.State));
    }
}
