/*
 * Drives the board's setting panel through a BoardHarness: the tests call the panel's click
 * handlers directly, move the manual clock, then read back the page, the phase, the board's
 * formation, the saved slots and the dialogs. Every test builds its own harness, and disposing it
 * tears the match and panels down again. Tests about unsaved changes open the formation page
 * first, then use MovePiece to make a real swap that sets isSwapped. An action that raises a
 * prompt stays pending until Dialogs.Press runs the prompt's callback, so the state is checked on
 * both sides of that call.
 */
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.BoardScreen;

public class FormationPanelTests
{
    /// <summary>
    /// A constant, not a static field, because the InlineData attributes below accept compile-time
    /// constants only.
    /// </summary>
    private const string Save = GameBoardBtnController.SaveButton;

    [Fact]
    public void The_first_opening_shows_slot_1_highlighted_and_the_empty_slot_formation_1()
    {
        using var h = new BoardHarness();
        // Puts a different formation on the board beforehand, so the EmptySlot(1) expected further
        // down has to come from opening the page and not from what was already lying there.
        h.Game.board.ApplyFormation(1, Formations.Default(2));
        // With no remembered slot the panel has to fall back to slot 1; opening the page then
        // writes that choice, which is why the same key reads 1 afterwards.
        Assert.False(PrefsUtil.HasKey(PrefsUtil.LastLoadSaveID));

        h.Panel.OnLoadGridClicked();

        Assert.Equal(GameBoardBtnPage.LoadPage, h.Panel.CurrentPage);
        Assert.True(h.Game.isFormation);
        Assert.Equal(1, h.Panel.loadingID);
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 0, false));
        Assert.Equal(BoardUi.Yellow, h.Panel.lblSave[0].Label.Color);
        // The other slots read as choices, not as disabled buttons.
        Assert.All(h.Panel.lblSave.Skip(1), b => Assert.Equal(BoardUi.SlotText, b.Label.Color));
        Assert.Equal("game_btn_lblSavedFormation1", h.Panel.lblLoadTitle.Text);
        Assert.Equal(Formations.EmptySlot(1), h.BoardFormation);
        Assert.Equal("game_lblLoadDone", h.Panel.lblLoadStatus.Text);
        Assert.False(h.Panel.isSwapped);
        // The "done" text is temporary: it is visible right after the load and has to be gone
        // within 1.1 s.
        h.Advance(1.1f);
        Assert.False(h.Panel.lblLoadStatus.Active);
    }

    /// <summary>Swaps two of my pieces on the board as a person taps them; the arrangement after it.</summary>
    private static int[] MovePiece(BoardHarness h)
    {
        // Pieces without a grid are dropped here, which is what lets the taps below use grid!
        // without a check.
        var mine = h.Game.board.chess.Where(c => c.playerID == 1 && c.active && c.grid is not null).ToArray();
        // The two types must differ, or the swap could leave the formation looking the same and
        // later comparisons would prove nothing. isCanSwap keeps to pairs the game accepts. First
        // throws if the board offers no such pair.
        var (a, b) = mine.SelectMany(x => mine.Select(y => (x, y)))
            .First(p => p.x.Type != p.y.Type && MatchState.isCanSwap(p.x, p.y));
        // The first tap selects and the second swaps. The isSwapped check stops a test here if the
        // taps were ignored, for instance because the formation page was not open.
        h.Match.Tap(a.grid!);
        h.Match.Tap(b.grid!);
        Assert.True(h.Panel.isSwapped);
        return h.BoardFormation;
    }

    [Fact]
    public void A_preset_is_no_change_until_a_piece_moves_and_its_name_stays_lit_while_it_shows()
    {
        using var h = new BoardHarness();
        h.Panel.OnLoadGridClicked();
        h.Panel.OnLoadDefault3Clicked();
        var label = h.Panel.lblDefault[2].Label;
        // Looks at the name after every single frame, because one long advance could step over a
        // moment in which a blink hides it.
        for (int frame = 0; frame < 40; frame++)
        {
            Assert.True(label.Color.A > 0.9f, $"frame {frame}: the name is invisible");
            h.Match.Clock.Step(MatchHarness.Frame);
        }
        Assert.Equal(BoardUi.SlotText, label.Color);
        // Loading a preset replaces the whole board and still does not count as an unsaved change;
        // only moving a piece does.
        Assert.False(h.Panel.isSwapped);
        Assert.Equal(Formations.Default(3), h.BoardFormation);
        Assert.Equal("default_formaion_title_3", h.Panel.lblLoadStatus.Text);

        // Another slot and Ready ask nothing.
        h.Panel.OnLoadSave2Clicked();
        Assert.Empty(h.Dialogs.Open);
        h.Panel.OnLoadDefault3Clicked();
        h.Panel.OnReadyClikced();
        Assert.Empty(h.Dialogs.Open);
        Assert.Equal(Phase.Ready, h.Game.phase);
    }

    [Theory]
    [InlineData("start", false)]
    [InlineData(Save, true)]
    public void A_moved_piece_then_Ready_asks_first_and_start_readies_without_writing_a_slot(string answer, bool slotWritten)
    {
        // Both answers start the match with the moved arrangement; they differ only in whether
        // slot 1 is written.
        using var h = new BoardHarness();
        h.Panel.OnLoadGridClicked();
        h.Panel.OnLoadDefault3Clicked();
        var arranged = MovePiece(h);
        // A preset does not become the current slot. The remembered slot stays 1, so answering
        // save puts the rearranged preset into slot 1.
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 0, false));

        h.Panel.OnReadyClikced();

        var prompt = h.Dialogs.Top!;
        Assert.Equal("game_dialog_notSaveToStart", prompt.Message);
        Assert.Equal([Save, "start"], prompt.Buttons);
        Assert.False(prompt.Cancellable);
        // Ready is held back while the question is open; the phase moves on only from the dialog's
        // callback.
        Assert.Equal(Phase.Setting, h.Game.phase);
        h.Dialogs.Press(answer);
        Assert.Equal(GameBoardBtnPage.Ready, h.Panel.CurrentPage);
        Assert.Equal(Phase.Ready, h.Game.phase);
        Assert.False(h.Panel.isSwapped);
        if (slotWritten)
            Assert.Equal(arranged, BoardHarness.Slot(1));
        else
            Assert.Null(BoardHarness.Slot(1));
        Assert.Equal(arranged, h.BoardFormation);
    }

    /// <summary>
    /// Three ways out of slot 1: discard goes to slot 2 and drops the move, save writes slot 1 and
    /// then goes to slot 2, and cancel stays on slot 1 with the move still unsaved.
    /// </summary>
    [Theory]
    [InlineData(GameBoardBtnController.DiscardButton, 2, false)]
    [InlineData(Save, 2, true)]
    [InlineData("cancel", 1, false)]
    public void Changing_slot_with_unsaved_changes_names_the_slot_and_offers_save_discard_and_cancel(string answer, int slotAfter, bool kept)
    {
        using var h = new BoardHarness();
        h.Panel.OnLoadGridClicked();
        var arranged = MovePiece(h);

        h.Panel.OnLoadSave2Clicked();

        var prompt = h.Dialogs.Top!;
        // The # of the text is filled with the slot being left, 1, not with the slot that was
        // clicked, 2.
        Assert.Equal("Formation 1 has unsaved changes", prompt.Message);
        Assert.Equal([Save, GameBoardBtnController.DiscardButton, "cancel"], prompt.Buttons);
        Assert.False(prompt.Cancellable);
        Assert.Equal(1, h.Panel.loadingID);
        h.Dialogs.Press(answer);
        Assert.Equal(slotAfter, h.Panel.loadingID);
        Assert.Equal(slotAfter, PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 0, false));
        // Slot 2 has nothing stored, so arriving there shows its empty-slot formation, while
        // cancel leaves the moved pieces as they were.
        Assert.Equal(slotAfter == 2 ? Formations.EmptySlot(2) : arranged, h.BoardFormation);
        Assert.Equal(slotAfter == 1, h.Panel.isSwapped);
        // Visiting an empty slot only shows its formation; nothing is written for it.
        Assert.Null(BoardHarness.Slot(2));
        if (kept)
            Assert.Equal(arranged, BoardHarness.Slot(1));
        else
            Assert.Null(BoardHarness.Slot(1));
    }

    [Fact]
    public void A_saved_slot_loads_back_and_a_damaged_entry_keeps_its_piece()
    {
        using var h = new BoardHarness();
        var stored = Formations.Default(4);
        // Damages the save in two ways: entry 5 holds 99, which is not accepted as a piece, and
        // only the first 20 entries are stored.
        stored[5] = 99;
        PrefsUtil.SaveIntegerArray(PrefsUtil.GridSaveKey(3), stored[..20], true);
        h.Panel.OnLoadGridClicked();

        h.Panel.OnLoadSave3Clicked();

        // Loading goes entry by entry over the formation shown on opening. Entries 0 to 4 and 6 to
        // 19 come from the save; entry 5 and those from 20 on keep their EmptySlot(1) values.
        var expected = Formations.EmptySlot(1);
        for (int i = 0; i < 20; i++)
        {
            if (i != 5)
                expected[i] = stored[i];
        }
        Assert.Equal(expected, h.BoardFormation);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData(GameBoardBtnController.DiscardButton)]
    public void Back_with_unsaved_changes_offers_save_discard_and_cancel(string answer)
    {
        using var h = new BoardHarness();
        h.Panel.OnLoadGridClicked();
        var arranged = MovePiece(h);

        h.Panel.OnBackClicked();
        var prompt = h.Dialogs.Top!;
        Assert.Equal("game_dialog_notSave", prompt.Message);
        Assert.Equal([Save, GameBoardBtnController.DiscardButton, "cancel"], prompt.Buttons);
        // This prompt may be dismissed without an answer, unlike the ones for Ready and for
        // changing slot.
        Assert.True(prompt.Cancellable);
        h.Dialogs.Press(answer);

        bool stays = answer == "cancel";
        Assert.Equal(stays ? GameBoardBtnPage.LoadPage : GameBoardBtnPage.Menu, h.Panel.CurrentPage);
        Assert.Equal(stays, h.Game.isFormation);
        Assert.Equal(stays, h.Panel.isSwapped);
        // Discard also undoes the move on the board: slot 1 was never saved, so its empty-slot
        // formation comes back.
        Assert.Equal(stays ? arranged : Formations.EmptySlot(1), h.BoardFormation);
        Assert.Null(BoardHarness.Slot(1));
        Assert.Empty(h.Dialogs.Open);
    }

    [Fact]
    public void Back_without_changes_returns_to_the_menu_and_the_list_slides_out_and_goes()
    {
        using var h = new BoardHarness();
        h.Panel.OnLoadGridClicked();
        // Waits until the list has slid in and rests at X 0, so the slide out starts from a
        // settled place.
        h.Advance(0.6f);
        Assert.Equal(0f, h.Panel.formationListLeft.LocalPosition.X, 3);

        h.Panel.OnBackClicked();

        Assert.Equal(GameBoardBtnPage.Menu, h.Panel.CurrentPage);
        Assert.False(h.Game.isFormation);
        // Page and mode change at once, but the list stays active while it slides: still there at
        // 0.4 s, and at 0.6 s inactive with the halves parked at -100 and 100.
        h.Advance(0.4f);
        Assert.True(h.Panel.formationListLeft.Active);
        h.Advance(0.2f);
        Assert.False(h.Panel.formationListLeft.Active);
        Assert.Equal(-100f, h.Panel.formationListLeft.LocalPosition.X, 3);
        Assert.Equal(100f, h.Panel.formationListRight.LocalPosition.X, 3);
    }

    [Fact]
    public void In_formation_editing_mode_the_page_opens_at_once_and_Back_goes_to_the_menu_after_0_75_s()
    {
        using var h = new BoardHarness(mode: MatchMode.Formation);
        Assert.Equal(GameBoardBtnPage.LoadPage, h.Panel.CurrentPage);
        Assert.False(h.Panel.BtnReady.Active);

        h.Panel.OnBackClicked();
        // The cover comes up with the click, while the scene change waits: none at 0.7 s, done by
        // 0.8 s.
        Assert.Equal(1, h.Covers);
        h.Advance(0.7f);
        Assert.Empty(h.Scenes);
        h.Advance(0.1f);
        Assert.Equal(["MainMenu"], h.Scenes);
    }

    /// <summary>
    /// The names select the cases of the switch below. "seat not ready" is handled by default, so a
    /// new name without its own case would silently run that branch too.
    /// </summary>
    public static TheoryData<string> ArrowHiders => ["ready", "formation page", "change table", "seat not ready"];

    [Theory]
    [MemberData(nameof(ArrowHiders))]
    public void The_ready_arrow_shows_5_s_after_the_last_other_seat_is_ready_and_hides_again(string hider)
    {
        using var h = new BoardHarness();
        h.Panel.PlayerReady(2);
        // The 3 s gap shows which seat the wait counts from. At the first check 7.9 s have passed
        // since seat 2 but only 4.9 s since seats 3 and 4, and the arrow is still hidden.
        h.Advance(3f);
        h.Panel.PlayerReady(3);
        h.Panel.PlayerReady(4);
        h.Advance(4.9f);
        Assert.False(h.Panel.imgArrow.Active);
        h.Advance(0.2f);
        Assert.True(h.Panel.imgArrow.Active);
        // The arrow means the others wait for me: seat 1 is not ready yet, so not all players are.
        Assert.False(h.Panel.IsAllPlayerReady());

        switch (hider)
        {
            case "ready":
                h.Panel.OnReadyClikced();
                Assert.True(h.Panel.IsAllPlayerReady());
                break;
            case "formation page":
                h.Panel.OnLoadGridClicked();
                break;
            case "change table":
                h.Panel.OnChangeTableClicked();
                break;
            default:
                h.Panel.PlayerNotReady(3);
                Assert.False(h.Panel.lblP3Ready!.Active);
                Assert.False(h.Game.seatReady[3]);
                break;
        }
        Assert.False(h.Panel.imgArrow.Active);
    }

    [Fact]
    public void No_ready_arrow_while_I_am_ready_or_a_seat_is_not()
    {
        using var h = new BoardHarness();
        h.Panel.PlayerReady(2);
        h.Panel.PlayerReady(3);
        // First seat 4 is missing, then all four including mine are ready. Both waits of 5.5 s
        // outlast the arrow's 5 s delay, so a hidden arrow means it was not due at all.
        h.Advance(5.5f);
        Assert.False(h.Panel.imgArrow.Active);
        h.Panel.PlayerReady(1);
        h.Panel.PlayerReady(4);
        h.Advance(5.5f);
        Assert.False(h.Panel.imgArrow.Active);
    }

    [Fact]
    public void Offline_the_other_seats_turn_ready_and_the_match_starts_and_the_panel_goes()
    {
        using var h = new BoardHarness();
        h.Panel.OnReadyClikced();
        // Nobody readies seats 2 to 4 here; in a local match they follow by themselves within 1.9
        // s of my Ready, and play has begun by 3.8 s.
        h.Advance(1.9f);
        Assert.True(h.Panel.lblP2Ready.Active && h.Panel.lblP3Ready!.Active && h.Panel.lblP4Ready!.Active);
        Assert.True(h.Panel.IsAllPlayerReady());
        h.Advance(1.9f);
        Assert.Equal(Phase.Playing, h.Game.phase);
        Assert.False(h.Panel.Root.Active);
    }

    [Fact]
    public void Cancel_returns_to_the_menu_and_the_setting_phase()
    {
        using var h = new BoardHarness();
        h.Panel.OnReadyClikced();
        h.Panel.OnCancelClikced();
        Assert.Equal(GameBoardBtnPage.Menu, h.Panel.CurrentPage);
        Assert.Equal(Phase.Setting, h.Game.phase);
        // Waits longer than the 3.8 s in which an uncancelled Ready reaches play, to show that
        // Cancel also stops the pending start.
        h.Advance(4f);
        Assert.Equal(Phase.Setting, h.Game.phase);
    }

    [Fact]
    public void Changing_table_covers_the_board_and_asks_the_server_one_frame_later()
    {
        using var h = new BoardHarness(mode: MatchMode.Online);
        h.Panel.OnChangeTableClicked();
        Assert.Equal(1, h.Covers);
        // The cover goes up in the click itself and the request leaves only with the next frame,
        // so Sent must still be empty here.
        Assert.Empty(h.Game.gameSFSController.Sent);
        h.Match.Clock.Step(MatchHarness.Frame);
        Assert.Equal(["TellServerChangeTable True"], h.Game.gameSFSController.Sent);
        Assert.True(GameUtil.GetInstance().showGate);
    }

    [Fact]
    public void Phone_editor_swaps_change_the_board_only_on_Back_which_remembers_them()
    {
        using var h = new BoardHarness(tablet: false);
        // The harness is built as a phone, where this editor exists; the test then works on the
        // editor's own pieces instead of tapping the board.
        var editor = h.Panel.iphoneFormationController!;
        h.Panel.OnLoadGridClicked();
        Assert.True(editor.Root.Active);
        Assert.False(h.Info.playerInfo[0].Active);
        var before = h.BoardFormation;

        // A flag may not leave its headquarters: refused, the selection stays, the symbol goes after 1 s.
        var bomb = editor.chess[3];
        editor.ChessClicked(bomb);
        editor.ChessClicked(editor.chess[6]);
        Assert.Same(bomb, editor.selectedChess);
        Assert.True(editor.ImgCant.Active);
        h.Advance(1.05f);
        Assert.False(editor.ImgCant.Active);

        editor.ChessClicked(editor.chess[2]);
        Assert.Null(editor.selectedChess);
        Assert.True(h.Panel.isSwapped);
        Assert.Equal(21, editor.chess[2].chessID);
        Assert.Equal(14, editor.chess[3].chessID);
        // The editor already shows the swap, but the board keeps its old formation until Back is
        // confirmed.
        Assert.Equal(before, h.BoardFormation);
        h.Advance(0.35f);
        Assert.False(bomb.isSwapping);

        h.Panel.OnBackClicked();
        h.Dialogs.Press(Save);
        // Entries 2 and 3 trade places, the same indexes as the two swapped editor pieces. Saving
        // on Back must reach the board, the last-grid entry and slot 1 alike.
        var expected = (int[])before.Clone();
        (expected[2], expected[3]) = (expected[3], expected[2]);
        Assert.Equal(expected, h.BoardFormation);
        Assert.Equal(expected, PrefsUtil.GetIntArray(PrefsUtil.LastGridSave, true));
        Assert.Equal(expected, BoardHarness.Slot(1));
        Assert.False(editor.Root.Active);
        Assert.True(h.Info.playerInfo[0].Active);
    }
}
