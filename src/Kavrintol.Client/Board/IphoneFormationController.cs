using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The enlarged formation editor of phones: the player's own 25 pieces, face up, over the middle of the screen.
/// Swaps here change nothing on the board until the player leaves the formation page.
/// </summary>
public sealed class IphoneFormationController
{
    /// <summary>Label height of the editor's piece names.</summary>
    public const float PhoneLabelHeight = 40;
    public const float SwapTime = 0.3f, CantTime = 1f;
    private static readonly Vector2 CellStep = new(148, 110);
    private static readonly Vector2 PieceSize = new(132, 80);

    /// <summary>The editor's panel: between the two formation lists, clear of the page's title and status line.</summary>
    public static readonly Vector2 PanelSize = new(770, 690);
    private static readonly Vector3 OffScreen = new(0, 10000, 6);

    public readonly Node Root;
    /// <summary>The editor's own pieces in position order (entry i stands on position i).</summary>
    public readonly Chess[] chess = new Chess[Formations.PieceCount];
    public Chess? selectedChess;
    public readonly Sprite ImgSelectedBG, ImgCant;
    public readonly GameController gameController;
    public readonly GameBoardBtnController buttonGrp;
    private readonly AudioUtil audioUtil;
    private readonly GameUtil gameUtil;
    private readonly Sprite[] views;

    public IphoneFormationController(GameController gameController, GameBoardBtnController buttonGrp, Node parent)
    {
        this.gameController = gameController;
        this.buttonGrp = buttonGrp;
        audioUtil = AudioUtil.GetInstance();
        gameUtil = GameUtil.GetInstance();
        Root = parent.AddChild(new Node("IphoneFormation") { Depth = 5 });
        Root.AddChild(new Sprite("Background", BoardUi.PanelSprite, PanelSize) { Depth = -1 });

        // A board of its own gives the editor real points, so the swap rules apply to it unchanged.
        var own = BoardTemplate.Create(2);
        views = new Sprite[own.chess.Length];
        for (int i = 0; i < Formations.PieceCount; i++)
        {
            var c = own.chess[i];
            c.isFlipped = true;
            chess[i] = c;
            var view = Root.AddChild(new Sprite("Chess " + c.id.ToString(System.Globalization.CultureInfo.InvariantCulture), null, PieceSize)
            {
                LocalPosition = new Vector3(PositionOf(c.grid!), 2),
                HitCategory = ChessView.HitCategoryName,
            });
            view.FitCollider();
            view.AddChild(new Label("Name", "", PhoneLabelHeight) { Depth = 1 });
            view.Clicked += _ =>
            {
                if (!c.isSwapping)
                    ChessClicked(c);
            };
            views[c.id] = view;
        }
        ImgSelectedBG = Root.AddChild(new Sprite("ImgSelectedBG", BoardUi.SelectionSprite, PieceSize + new Vector2(26, 20)) { LocalPosition = OffScreen });
        ImgCant = Root.AddChild(new Sprite("ImgCant", BoardUi.CantSprite, new Vector2(60, 60)) { LocalPosition = OffScreen with { Z = 8 } });
        ImgCant.Active = false;
        Root.Active = false;
    }

    /// <summary>Where a point of the editor lies: back row at the bottom, front row at the top.</summary>
    public static Vector2 PositionOf(Grid g) => new((g.x - 2) * CellStep.X, (g.y - 2.5f) * CellStep.Y);

    public Sprite GetView(Chess c) => views[c.id];

    private Label NameOf(Chess c) => (Label)views[c.id].FindChild("Name")!;

    private void ShowKind(Chess c)
    {
        var view = views[c.id];
        view.SpriteName = gameUtil.GetChessSpriteName(c.serverID, true, false);
        NameOf(c).Text = gameController.Localize(gameUtil.GetChessLocName((int)c.Type));
    }

    /// <summary>On entering the formation page: the board's own arrangement is copied in.</summary>
    public void LoadTmpFormation()
    {
        var board = gameController.board.chess;
        for (int i = 0; i < Formations.PieceCount && i < board.Length; i++)
        {
            chess[i].chessID = board[i].chessID;
            chess[i].serverID = board[i].serverID;
            chess[i].RefreshType();
            NameOf(chess[i]).FontSize = PhoneLabelHeight;
            ShowKind(chess[i]);
        }
    }

    /// <summary>On leaving the formation page by Back: the board takes the editor's arrangement and it is remembered.</summary>
    public void UpdateFormation()
    {
        var board = gameController.board.chess;
        for (int i = 0; i < Formations.PieceCount && i < board.Length; i++)
        {
            board[i].chessID = chess[i].chessID;
            gameController.RefreshChessView(board[i]);
        }
        gameController.SaveLastPlayGrid();
    }

    /// <summary>The change of a piece's kind: name gone, half size in 0.2 s, full size in 0.2 s, name back.</summary>
    public void PlayChangeEffect(Chess c)
    {
        var view = views[c.id];
        var tweener = gameController.tweener;
        NameOf(c).Text = "";
        tweener.ScaleTo(view, new Vector3(0.5f, 0.5f, 1), 0.2f, Ease.Linear, id: "ChessChange", onComplete: () =>
            tweener.ScaleTo(view, Vector3.One, 0.2f, Ease.Linear, id: "ChessChange", onComplete: () => ShowKind(c)));
    }

    public void ChessClicked(Chess piece)
    {
        if (selectedChess is null)
        {
            ChessSelected(piece);
            return;
        }
        if (piece == selectedChess)
        {
            ChessCancelClicked();
            return;
        }
        if (!MatchState.isCanSwap(piece, selectedChess))
        {
            if (piece.grid is not null)
                showCantSymbol(piece.grid);
            return;
        }
        audioUtil.PlayChessSwitch();
        var selected = selectedChess;
        chessSwap(selected, piece);
        int i = Array.IndexOf(chess, selected), j = Array.IndexOf(chess, piece);
        if (i >= 0 && j >= 0)
            (chess[i], chess[j]) = (chess[j], chess[i]);
        buttonGrp.isSwapped = true;
        ChessCancelClicked();
    }

    public void ChessSelected(Chess c)
    {
        selectedChess = c;
        var p = views[c.id].LocalPosition;
        ImgSelectedBG.LocalPosition = new Vector3(p.X, p.Y + 2, 6);
        audioUtil.PlayChessSelected();
    }

    public void ChessCancelClicked()
    {
        selectedChess = null;
        ImgSelectedBG.LocalPosition = OffScreen;
        disableCantSymbolNow();
    }

    /// <summary>Each piece glides to the other's place in 0.3 s (the selected one on top) and takes over its point.</summary>
    public void chessSwap(Chess selected, Chess target)
    {
        var a = selected.grid;
        var b = target.grid;
        if (a is null || b is null)
            return;
        selected.grid = b;
        b.chess = selected;
        target.grid = a;
        a.chess = target;
        foreach (var (piece, to, top) in new[] { (selected, b, true), (target, a, false) })
        {
            var view = views[piece.id];
            piece.isSwapping = true;
            view.Depth = top ? 4 : 3;
            gameController.tweener.MoveTo(view, PositionOf(to), SwapTime, Ease.QuadOut, onComplete: () =>
            {
                piece.isSwapping = false;
                view.Depth = 2;
            });
        }
    }

    public void showCantSymbol(Grid g)
    {
        gameController.scheduler.CancelInvoke(Root, "disableCantSymbol");
        ImgCant.LocalPosition = new Vector3(PositionOf(g), 8);
        ImgCant.Active = true;
        gameController.scheduler.Invoke(Root, "disableCantSymbol", CantTime, disableCantSymbolNow);
    }

    public void disableCantSymbolNow()
    {
        gameController.scheduler.CancelInvoke(Root, "disableCantSymbol");
        ImgCant.Active = false;
    }
}
