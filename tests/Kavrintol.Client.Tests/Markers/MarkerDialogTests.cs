/*
 * Tests the panel from which a player marks a face-down piece with a guess at its kind.
 * FakeMarkerHost stands in for the match controller, and the fixture puts one piece's view and the
 * dialog under the same board root, so that hit tests see both. A test usually opens the panel for
 * that piece, passes a node to HandleRelease as if the finger had been lifted there, and then
 * checks the piece's mark, its text and picture, and whether the panel closed. The layout settings
 * sit in the shared GameUtil instance, so tests change them there before the step that reads them.
 */
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Markers;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Markers;

/// <summary>A match controller as far as the marker dialog sees it: piece pictures, texts, the target mark.</summary>
internal sealed class FakeMarkerHost : IMarkerHost
{
    public readonly Board board = BoardTemplate.Create(4);
    public readonly Node boardRoot = new("Board");
    /// <summary>
    /// Holds one view per piece, so repeated calls to View move the same node and do not add
    /// another.
    /// </summary>
    private readonly Dictionary<Chess, ChessView> views = [];

    /// <summary>
    /// No player is seated: the five slots are all null.
    /// </summary>
    public FakeMarkerHost() => Rules = new MatchState(board, new Player?[5]);

    public MatchState Rules { get; }

    public Vector2 ScreenCentreWorld { get; set; }

    public int disableCalls;

    /// <summary>
    /// Creates the piece's view on the first call and reuses it afterwards, but sets the position
    /// each time. Leaving out the position therefore moves the view to the origin. Z is kept, so
    /// the drawing depth does not change.
    /// </summary>
    public ChessView View(Chess chess, Vector2 position = default)
    {
        if (!views.TryGetValue(chess, out ChessView? view))
        {
            view = boardRoot.AddChild(new ChessView(chess, 80));
            views[chess] = view;
        }
        view.LocalPosition = new Vector3(position, view.LocalPosition.Z);
        return view;
    }

    /// <summary>
    /// Gives null for a piece that View has not been called for.
    /// </summary>
    public ChessView? GetChessView(Chess chess) => views.GetValueOrDefault(chess);

    /// <summary>
    /// The prefix shows that a text went through localisation: a raw key written to a label would
    /// lack the "T:".
    /// </summary>
    public string Localize(string key) => "T:" + key;

    public void DisableMarkerTargetSymbol() => disableCalls++;
}

public sealed class MarkerDialogTests : IDisposable
{
    private readonly TestScope state = new();
    private readonly GameUtil hub;
    private readonly FakeMarkerHost host = new();
    private readonly MarkerDialogController dialog;
    /// <summary>A face-down piece of server seat 1 (yellow).</summary>
    private readonly Chess piece;
    private readonly ChessView view;

    /// <summary>
    /// Sets up a tablet at a four-player table before the dialog is built, because its button
    /// labels are filled from these settings without Show being called. The seat assertion guards
    /// the choice of piece 25: the sprite names used below are right only for a yellow piece.
    /// </summary>
    public MarkerDialogTests()
    {
        hub = GameUtil.GetInstance();
        hub.ForcedLayout = ForcedLayout.None;
        hub.isTablet = true;
        hub.PlayerCount = 4;
        piece = host.board.chess[25];
        Assert.Equal(1, piece.serverID);
        view = host.View(piece, new Vector2(-200, -150));
        view.uiSprite.SpriteName = "chess_yellow_f";
        dialog = new MarkerDialogController(host);
        host.boardRoot.AddChild(dialog.Root);
    }

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Throws with the button's name when it is missing, so a renamed button is reported at once
    /// and not as a null further on.
    /// </summary>
    private Node Button(string name) => dialog.UI.FindChild(name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// pressedChess must be set before Show, since Show without a piece leaves the panel closed.
    /// </summary>
    private void Open(Chess chess)
    {
        dialog.pressedChess = chess;
        dialog.Show();
        Assert.True(dialog.IsActive);
    }

    /// <summary>
    /// Runs a whole open and release cycle, so it can be called several times in one test.
    /// HandleRelease must return true, which means the dialog has used the release.
    /// </summary>
    private void Choose(string buttonName)
    {
        Open(piece);
        Assert.True(dialog.HandleRelease(Button(buttonName)));
    }

    /// <summary>
    /// Marks 1 to 15 with their buttons and text keys. BtnClear is left out because it removes a
    /// mark, and it has a test of its own.
    /// </summary>
    public static TheoryData<string, int, string> Choices => new()
    {
        { "BtnSupreme", 1, "Chess_Supreme" },
        { "BtnCorps", 2, "Chess_Corps" },
        { "BtnDivision", 3, "Chess_Division" },
        { "BtnBrigadier", 4, "Chess_Brigadier" },
        { "BtnRegiment", 5, "Chess_Regiment" },
        { "BtnBattalion", 6, "Chess_Battalion" },
        { "BtnCompany", 7, "Chess_Company" },
        { "BtnPlatoon", 8, "Chess_Platoon" },
        { "BtnSquad", 9, "Chess_Squad" },
        { "BtnFlag", 10, "Chess_Flag" },
        { "BtnBomb", 11, "Chess_Bomb" },
        { "BtnLandmine", 12, "Chess_Landmine" },
        { "BtnBig", 13, "Chess_Big" },
        { "BtnSmall", 14, "Chess_Small" },
        { "BtnQ", 15, "Chess_Q" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_button_sets_its_mark_and_text_and_closes(string buttonName, int markID, string key)
    {
        Choose(buttonName);

        Assert.True(piece.isMarked);
        Assert.Equal(markID, piece.markID);
        Assert.Equal("T:" + key, view.lblName.Text);
        Assert.False(dialog.IsActive);
        Assert.Equal(MarkerDialogController.OffScreen, new Vector2(dialog.Root.LocalPosition.X, dialog.Root.LocalPosition.Y));
        // One release makes one call to remove the target mark.
        Assert.Equal(1, host.disableCalls);
        // The table agrees with the buttons.
        Assert.Equal(buttonName, MarkerTable.ByMarkID(markID)!.ButtonName);
        Assert.Equal(key, MarkerTable.TextKeyOf(markID, hub));
    }

    [Fact]
    public void On_a_phone_at_a_four_player_table_kind_names_use_the_four_player_keys()
    {
        hub.isTablet = false;
        Choose("BtnBomb");
        Assert.Equal("T:Chess_Bomb_4Player", view.lblName.Text);
        Choose("BtnQ");
        // The question mark is not a kind of piece, so its key has no four-player form and stays
        // Chess_Q on a phone.
        Assert.Equal("T:Chess_Q", view.lblName.Text);
    }

    [Fact]
    public void The_panel_holds_sixteen_distinct_buttons_above_its_background()
    {
        // Sixteen buttons and the background make seventeen. The background must be among the
        // colliders, because a release on it is what closes the panel without a choice.
        Assert.Equal(17, dialog.colliderObjects.Count);
        Assert.All(dialog.colliderObjects, n => Assert.Equal("Marker", n.HitCategory));
        Assert.Equal(MarkerTable.ButtonNames.OrderBy(n => n), dialog.colliderObjects.Where(n => MarkerTable.IsButtonName(n.Name)).Select(n => n.Name).OrderBy(n => n));
        Assert.Single(dialog.colliderObjects, n => !MarkerTable.IsButtonName(n.Name));
        Assert.Equal(16, MarkerTable.Entries.Select(e => e.markID).Distinct().Count());

        Open(piece);
        foreach (string name in MarkerTable.ButtonNames)
        {
            Node button = Button(name);
            // The first hit test looks only at the Marker category. The second has no filter, so
            // it would return a piece if one lay above the button.
            Assert.Same(button, host.boardRoot.HitTest(button.WorldPosition2, "Marker"));
            // The dialog draws above every piece.
            Assert.Same(button, host.boardRoot.HitTest(button.WorldPosition2));
        }
        // Between buttons the background is hit.
        Vector2 between = (Button(MarkerTable.ButtonNames[0]).WorldPosition2 + Button(MarkerTable.ButtonNames[1]).WorldPosition2) / 2;
        Assert.Equal(MarkerDialogController.BackgroundName, host.boardRoot.HitTest(between, "Marker")?.Name);
    }

    [Fact]
    public void Question_then_corps_changes_the_text()
    {
        Choose("BtnQ");
        Assert.Equal("T:Chess_Q", view.lblName.Text);
        // A new choice replaces the old mark directly; no clearing is needed in between.
        Choose("BtnCorps");
        Assert.Equal(2, piece.markID);
        Assert.Equal("T:Chess_Corps", view.lblName.Text);
    }

    [Fact]
    public void Clear_removes_the_mark_and_its_text()
    {
        Choose("BtnBig");
        Choose("BtnClear");

        Assert.False(piece.isMarked);
        Assert.Equal(0, piece.markID);
        Assert.Equal("", view.lblName.Text);
        Assert.False(dialog.IsActive);
    }

    [Theory]
    [InlineData(true, "chess_yellow", "chess_yellow_f")]
    [InlineData(false, "chess_yellow_f", "chess_yellow_f")]
    public void The_face_picture_follows_the_mark_on_tablets_only(bool tablet, string marked, string cleared)
    {
        // A tablet shows the plain chess_yellow while a mark is set and chess_yellow_f again once
        // it is cleared. A phone keeps chess_yellow_f throughout.
        hub.isTablet = tablet;
        Choose("BtnSquad");
        Assert.Equal(marked, view.uiSprite.SpriteName);
        Choose("BtnClear");
        Assert.Equal(cleared, view.uiSprite.SpriteName);
    }

    [Fact]
    public void At_a_two_player_table_the_face_picture_is_left_alone()
    {
        hub.PlayerCount = 2;
        // A made-up sprite name is used so that any write to the picture would show.
        view.uiSprite.SpriteName = "template";
        Choose("BtnBig");
        Assert.Equal("template", view.uiSprite.SpriteName);
        Assert.Equal("T:Chess_Big", view.lblName.Text);
    }

    [Fact]
    public void A_face_up_piece_is_not_redrawn_and_takes_no_mark()
    {
        piece.isFlipped = true;
        // Mark 3 stands for Division while the label says Corps, so a redraw would change the text
        // and be noticed.
        piece.markID = 3;
        view.lblName.Text = "T:Chess_Corps";
        view.uiSprite.SpriteName = "chess_yellow";

        ChessMarks.SetMarkType(piece, view, host.Localize);
        Assert.Equal("T:Chess_Corps", view.lblName.Text);
        Assert.Equal("chess_yellow", view.uiSprite.SpriteName);

        // Turned face up while the panel was open: a choice only closes it.
        piece.markID = 0;
        Choose("BtnBomb");
        Assert.False(piece.isMarked);
        Assert.Equal(0, piece.markID);
        Assert.False(dialog.IsActive);
    }

    [Fact]
    public void A_mark_number_outside_the_table_writes_no_text()
    {
        piece.isMarked = true;
        // The highest mark is 15, so 16 is the first number past the table. The old text must be
        // emptied, not left standing.
        piece.markID = 16;
        view.lblName.Text = "old";
        ChessMarks.SetMarkType(piece, view, host.Localize);
        Assert.Equal("", view.lblName.Text);
        Assert.Null(MarkerTable.ByMarkID(-1));
        Assert.Equal("", MarkerTable.TextKeyOf(-1, hub));
    }

    /// <summary>
    /// On each axis the panel's centre lies 80 units from the piece, towards the screen centre: -60
    /// is below 0, so -60 + 80 = 20. For the piece on the centre, 0 - 80 = -80 would stick out. The
    /// panel is 99.5 by 51.5 units, half of that is 49.75 by 25.75, and so -50.25 and -74.25 put
    /// its left and lower edges exactly at -100.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // piece, screen centre, parent offset of the dialog -> panel centre (world)
        { new(-60, -50), new(0, 0), new(0, 0), new(20, 30) },          // bottom left: above and to the right
        { new(60, 50), new(0, 0), new(0, 0), new(-20, -30) },          // top right: below and to the left
        { new(-60, 50), new(0, 0), new(0, 0), new(20, -30) },          // top left
        { new(40, 40), new(100, 100), new(0, 0), new(120, 120) },      // relative to a centre that is not the origin
        { new(-60, -50), new(0, 0), new(50, -30), new(20, 30) },       // the dialog's parent is moved
        // On the centre: not negative, so -80 both ways, then kept inside the board's square (the panel is
        // 398 x 206 pixels, a quarter unit each).
        { new(0, 0), new(0, 0), new(0, 0), new(-50.25f, -74.25f) },
        { new(-90, 90), new(0, 0), new(0, 0), new(-10, 10) },          // a corner piece opens inwards as it is
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_panel_opens_diagonally_towards_the_screen_centre(Vector2 at, Vector2 centre, Vector2 parentOffset, Vector2 expected)
    {
        // The dialog is moved under a layer with its own offset. The expected values are world
        // positions, so they hold only if the dialog allows for its parent's place.
        var layer = new Node("Layer") { LocalPosition = new Vector3(parentOffset, 0) };
        layer.AddChild(dialog.Root);
        host.ScreenCentreWorld = centre;
        host.View(piece, at);

        Open(piece);

        Assert.Equal(expected, dialog.UI.WorldPosition2);
        Assert.Equal(MarkerDialogController.OffScreen, new Vector2(dialog.ImgSelected.LocalPosition.X, dialog.ImgSelected.LocalPosition.Y));
    }

    [Fact]
    public void Releasing_on_the_background_closes_without_change()
    {
        Choose("BtnFlag");
        // Choosing the flag has already counted one call, so the counter is cleared to measure the
        // background release alone.
        host.disableCalls = 0;
        Open(piece);

        Assert.True(dialog.HandleRelease(dialog.UI.FindChild(MarkerDialogController.BackgroundName)));

        Assert.False(dialog.IsActive);
        Assert.Equal(10, piece.markID);
        Assert.True(piece.isMarked);
        Assert.Equal("T:Chess_Flag", view.lblName.Text);
        Assert.Equal(1, host.disableCalls);
    }

    [Fact]
    public void Releasing_elsewhere_keeps_the_panel_open_but_removes_the_target_mark()
    {
        Open(piece);
        // Both a piece and an empty spot return false, which leaves the release to the board, yet
        // each still removes the target mark, hence 2.
        Assert.False(dialog.HandleRelease(view));
        Assert.False(dialog.HandleRelease(null));
        Assert.True(dialog.IsActive);
        Assert.False(piece.isMarked);
        Assert.Equal(2, host.disableCalls);

        // While closed a release belongs to the board.
        dialog.ShowOut();
        // Once closed, the dialog ignores even a real button: the count stays at 2 and no mark is
        // set.
        Assert.False(dialog.HandleRelease(Button("BtnBig")));
        Assert.False(piece.isMarked);
        Assert.Equal(2, host.disableCalls);
    }

    [Fact]
    public void Another_marker_object_by_a_button_name_still_chooses()
    {
        Open(piece);
        // This node is never added to the dialog, so the choice must go by the node's category and
        // name and not by its identity.
        var stray = new Node("BtnSmall") { HitCategory = "Marker" };
        Assert.True(dialog.HandleRelease(stray));
        Assert.Equal(14, piece.markID);
    }

    [Fact]
    public void The_highlight_follows_the_button_under_the_finger()
    {
        Open(piece);
        // Reads the position anew at each call, so it can be compared after each step.
        Vector2 Highlight() => new(dialog.ImgSelected.LocalPosition.X, dialog.ImgSelected.LocalPosition.Y);

        Node corps = Button("BtnCorps");
        dialog.HighlightUnder(corps);
        // World positions are compared because the highlight and the button need not share a
        // parent.
        Assert.Equal(corps.WorldPosition2, dialog.ImgSelected.WorldPosition2);
        Assert.True(dialog.ImgSelected.WorldDepth > corps.WorldDepth);

        dialog.HighlightUnder(dialog.UI.FindChild(MarkerDialogController.BackgroundName));
        Assert.Equal(MarkerDialogController.OffScreen, Highlight());

        // The highlight is first put on a button again, so that the following step has something
        // to take away; otherwise it would already be off screen.
        dialog.HighlightUnder(Button("BtnQ"));
        dialog.HighlightUnder(view);
        Assert.Equal(MarkerDialogController.OffScreen, Highlight());

        dialog.HighlightUnder(Button("BtnQ"));
        dialog.HighlightUnder(null);
        Assert.Equal(MarkerDialogController.OffScreen, Highlight());

        // A release takes the highlight away with the panel.
        dialog.HighlightUnder(Button("BtnQ"));
        dialog.HandleRelease(Button("BtnQ"));
        Assert.Equal(MarkerDialogController.OffScreen, Highlight());
    }

    [Fact]
    public void Opening_without_a_piece_leaves_the_dialog_closed()
    {
        dialog.pressedChess = null;
        dialog.Show();
        Assert.False(dialog.IsActive);
        // A stale choice with no piece just closes.
        dialog.OnSupremeClicked();
        dialog.OnClearClicked();
        Assert.False(dialog.IsActive);
    }

    [Fact]
    public void Button_labels_show_the_choices()
    {
        // If the text node is missing or is no Label, the value is null and the comparison fails
        // with a readable message.
        Assert.Equal("T:Chess_Supreme", Button("BtnSupreme").FindChild("Text") is Label l ? l.Text : null);
        Assert.Equal("T:" + MarkerDialogController.ClearTextKey, Button("BtnClear").FindChild("Text") is Label c ? c.Text : null);
        hub.isTablet = false;
        // RefreshTexts rewrites the labels from the current setting, so Supreme goes from
        // Chess_Supreme to Chess_Supreme_4Player once the tablet flag is off.
        dialog.RefreshTexts();
        Assert.Equal("T:Chess_Supreme_4Player", Button("BtnSupreme").FindChild("Text") is Label p ? p.Text : null);
    }
}
