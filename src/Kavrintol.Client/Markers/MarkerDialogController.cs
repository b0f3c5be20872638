using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Markers;

/// <summary>
/// The guess-marker pop-up: sixteen buttons on a small panel that opens diagonally beside a face-down piece.
/// A choice writes the mark on the piece (<see cref="Chess.isMarked"/>, <see cref="Chess.markID"/>) and closes
/// the panel; the background closes it without change. Marks stay on this client. The board input feeds the
/// pointer through <see cref="HighlightUnder"/> (while pressed) and <see cref="HandleRelease"/> (on release).
/// </summary>
public sealed class MarkerDialogController
{
    public const string HitCategoryName = "Marker";
    public const string BackgroundName = "Bg";
    /// <summary>Text key of the clear button's label.</summary>
    public const string ClearTextKey = "marker_clear";
    public const string PanelSpriteName = "marker_bg";
    public const string ButtonSpriteName = "marker_btn";
    public const string SelectedSpriteName = "marker_selected";

    /// <summary>How far the panel opens from the piece, in x and in y, towards the screen centre.</summary>
    public const float OpenOffset = 80f;
    /// <summary>Depth of the dialog: above pieces, their labels and the board marks.</summary>
    public const float DialogDepth = 40f;
    public const int Columns = 4;
    /// <summary>Button size, gap and text size in design pixels.</summary>
    public static readonly Vector2 ButtonSize = new(92, 44);
    public const float Gap = 6f;
    public const float LabelFontSize = 18f;

    /// <summary>Board units per design pixel: the board camera shows 200 units over the 800-pixel height, so the
    /// panel, drawn and touched on the board, is sized in pixels like the other dialogs.</summary>
    public const float UnitsPerPixel = 0.25f;

    /// <summary>Half the side of the square the board is drawn in, in board units: the panel stays inside it, clear of
    /// the seat panels at the screen's sides.</summary>
    public const float BoardHalfExtent = 100f;

    /// <summary>Text colour of the buttons (dark ink on their light face).</summary>
    public static readonly Rgba LabelColour = new(0.24f, 0.15f, 0.08f, 1f);

    /// <summary>Where a closed dialog (and a hidden highlight) is put.</summary>
    public static readonly Vector2 OffScreen = new(10000, 10000);

    public readonly IMarkerHost gameController;
    public readonly GameUtil gameUtil;

    /// <summary>The piece being marked; set by the match controller before <see cref="Show"/>.</summary>
    public Chess? pressedChess;

    /// <summary>The dialog's own node; the board screen adds it to its tree.</summary>
    public readonly Node Root;

    /// <summary>The panel with the background and the buttons.</summary>
    public readonly Node UI;

    /// <summary>Highlight frame over the button under the finger.</summary>
    public readonly Sprite ImgSelected;

    /// <summary>The touch areas: the sixteen buttons and the panel background, all of category "Marker".</summary>
    public readonly List<Node> colliderObjects = [];

    public bool isActive;

    private readonly Dictionary<string, Action> handlers;
    private readonly Dictionary<string, Label> buttonLabels = new(StringComparer.Ordinal);

    public MarkerDialogController(IMarkerHost gameController)
    {
        this.gameController = gameController;
        gameUtil = GameUtil.GetInstance();
        handlers = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["BtnSupreme"] = OnSupremeClicked,
            ["BtnCorps"] = OnCorpsClicked,
            ["BtnDivision"] = OnDivisionClicked,
            ["BtnBrigadier"] = OnBrigadierClicked,
            ["BtnRegiment"] = OnRegimentClicked,
            ["BtnBattalion"] = OnBattalionClicked,
            ["BtnCompany"] = OnCompanyClicked,
            ["BtnPlatoon"] = OnPlatoonClicked,
            ["BtnSquad"] = OnSquadClicked,
            ["BtnFlag"] = OnFlagClicked,
            ["BtnBomb"] = OnBombClicked,
            ["BtnLandmine"] = OnLandmineClicked,
            ["BtnBig"] = OnBigClicked,
            ["BtnSmall"] = OnSmallClicked,
            ["BtnQ"] = OnQClicked,
            ["BtnClear"] = OnClearClicked,
        };

        Root = new Node("MarkerDialog") { Depth = DialogDepth };
        UI = Root.AddChild(new Node("UI") { Scale = new Vector3(UnitsPerPixel, UnitsPerPixel, 1) });
        Vector2 panel = PanelSize;
        var background = UI.AddChild(new Sprite(BackgroundName, PanelSpriteName, panel));
        background.FitCollider();
        colliderObjects.Add(background);
        for (int i = 0; i < MarkerTable.ButtonNames.Count; i++)
        {
            string name = MarkerTable.ButtonNames[i];
            var button = UI.AddChild(new Sprite(name, ButtonSpriteName, ButtonSize));
            button.FitCollider();
            button.LocalPosition = new Vector3(ButtonCentre(i), 1);
            var label = button.AddChild(new Label("Text", "", LabelFontSize) { Color = LabelColour, FitWidth = ButtonSize.X - 8 });
            label.Depth = 1;
            buttonLabels[name] = label;
            colliderObjects.Add(button);
        }
        foreach (Node node in colliderObjects)
        {
            node.HitCategory = HitCategoryName;
        }
        ImgSelected = UI.AddChild(new Sprite("ImgSelected", SelectedSpriteName, ButtonSize + new Vector2(Gap, Gap)));
        HideSelection();
        RefreshTexts();
        isActive = false;
        Root.LocalPosition = new Vector3(OffScreen, DialogDepth);
    }

    public bool IsActive => isActive;

    /// <summary>Width and height of the panel: four rows of four buttons with gaps around them.</summary>
    public static Vector2 PanelSize => new(
        (Columns * ButtonSize.X) + ((Columns + 1) * Gap),
        (Columns * ButtonSize.Y) + ((Columns + 1) * Gap));

    /// <summary>Centre of button <paramref name="index"/> on the panel, row by row from the top left.</summary>
    public static Vector2 ButtonCentre(int index)
    {
        int row = index / Columns, col = index % Columns;
        Vector2 panel = PanelSize;
        return new Vector2(
            (-panel.X / 2) + Gap + (ButtonSize.X / 2) + (col * (ButtonSize.X + Gap)),
            (panel.Y / 2) - Gap - (ButtonSize.Y / 2) - (row * (ButtonSize.Y + Gap)));
    }

    /// <summary>Writes the button labels again (after a language change).</summary>
    public void RefreshTexts()
    {
        foreach (MarkerEntry entry in MarkerTable.Entries)
        {
            string key = entry.markID == MarkerTable.Clear ? ClearTextKey : MarkerTable.TextKeyOf(entry.markID, gameUtil);
            buttonLabels[entry.ButtonName].Text = gameController.Localize(key);
        }
    }

    /// <summary>
    /// Opens for <see cref="pressedChess"/>: the panel is put on the piece and moved 80 units in x and in y
    /// towards the screen centre (+80 on the side of the centre where the piece's coordinate is lower, −80
    /// otherwise), so it opens diagonally beside the piece.
    /// </summary>
    public void Show()
    {
        if (pressedChess == null)
        {
            SharedLog.Warn("marker: asked to open without a piece; stays closed");
            return;
        }
        isActive = true;
        Root.LocalPosition = new Vector3(0, 0, DialogDepth);
        HideSelection();
        Vector2 centre = gameController.ScreenCentreWorld;
        ChessView? view = gameController.GetChessView(pressedChess);
        Vector2 piece = view?.WorldPosition2 ?? centre;
        if (view == null)
        {
            SharedLog.Warn($"marker: piece {pressedChess} has no picture; the panel opens beside the centre");
        }
        Vector2 target = KeepOnBoard(PanelPositionFor(piece, centre), centre);
        if (!Root.TryWorldToLocal(target, out Vector2 local))
        {
            local = target;
        }
        UI.LocalPosition = new Vector3(local, UI.LocalPosition.Z);
    }

    /// <summary>Where the panel's centre goes (world) for a piece at <paramref name="piece"/>.</summary>
    public static Vector2 PanelPositionFor(Vector2 piece, Vector2 screenCentre)
    {
        Vector2 relative = piece - screenCentre;
        return piece + new Vector2(
            relative.X < 0 ? OpenOffset : -OpenOffset,
            relative.Y < 0 ? OpenOffset : -OpenOffset);
    }

    /// <summary>The panel's centre moved, when needed, so that the whole panel lies on the board's square around
    /// <paramref name="screenCentre"/>.</summary>
    public static Vector2 KeepOnBoard(Vector2 target, Vector2 screenCentre)
    {
        Vector2 half = PanelSize * UnitsPerPixel / 2;
        float limitX = BoardHalfExtent - half.X, limitY = BoardHalfExtent - half.Y;
        return new Vector2(
            Math.Clamp(target.X, screenCentre.X - limitX, screenCentre.X + limitX),
            Math.Clamp(target.Y, screenCentre.Y - limitY, screenCentre.Y + limitY));
    }

    /// <summary>Closes: the dialog goes off screen.</summary>
    public void ShowOut()
    {
        isActive = false;
        HideSelection();
        Root.LocalPosition = new Vector3(OffScreen, DialogDepth);
    }

    /// <summary>
    /// Press feedback: over one of this panel's buttons the highlight sits on it, over anything else (or
    /// nothing) it is moved away.
    /// </summary>
    public void HighlightUnder(Node? hit)
    {
        if (isActive && hit != null && hit.HitCategory == HitCategoryName && MarkerTable.IsButtonName(hit.Name)
            && ReferenceEquals(hit.Parent, UI))
        {
            ImgSelected.LocalPosition = new Vector3(hit.LocalPosition.X, hit.LocalPosition.Y, 2);
            return;
        }
        HideSelection();
    }

    /// <summary>
    /// A release while the dialog is open: over a button its choice is made; over another "Marker" object (the
    /// background) the dialog closes without change. The marker target mark on the board is removed after
    /// any release while open. Returns true when the release was over a "Marker" object.
    /// </summary>
    public bool HandleRelease(Node? hit)
    {
        if (!isActive)
        {
            return false;
        }
        HideSelection();
        bool taken = false;
        if (hit != null && hit.HitCategory == HitCategoryName)
        {
            taken = true;
            if (handlers.TryGetValue(hit.Name, out Action? handler))
            {
                handler();
            }
            else
            {
                OnBgClicked();
            }
        }
        gameController.DisableMarkerTargetSymbol();
        return taken;
    }

    public void OnSupremeClicked() => SetMark(1);

    public void OnCorpsClicked() => SetMark(2);

    public void OnDivisionClicked() => SetMark(3);

    public void OnBrigadierClicked() => SetMark(4);

    public void OnRegimentClicked() => SetMark(5);

    public void OnBattalionClicked() => SetMark(6);

    public void OnCompanyClicked() => SetMark(7);

    public void OnPlatoonClicked() => SetMark(8);

    public void OnSquadClicked() => SetMark(9);

    public void OnFlagClicked() => SetMark(10);

    public void OnBombClicked() => SetMark(11);

    public void OnLandmineClicked() => SetMark(12);

    public void OnBigClicked() => SetMark(MarkerTable.Big);

    public void OnSmallClicked() => SetMark(MarkerTable.Small);

    public void OnQClicked() => SetMark(MarkerTable.Q);

    public void OnClearClicked()
    {
        Chess? chess = pressedChess;
        if (chess != null && !chess.isFlipped)
        {
            ChessView? view = gameController.GetChessView(chess);
            if (view != null)
            {
                view.lblName.Text = "";
            }
            chess.isMarked = false;
            chess.markID = MarkerTable.Clear;
            ChessMarks.SetMarkType(chess, view, gameController.Localize);
        }
        ShowOut();
    }

    /// <summary>The background: closes without change.</summary>
    public void OnBgClicked() => ShowOut();

    private void SetMark(int markID)
    {
        Chess? chess = pressedChess;
        // A piece turned face up while the panel was open takes no mark.
        if (chess != null && !chess.isFlipped)
        {
            chess.isMarked = true;
            chess.markID = markID;
            ChessMarks.SetMarkType(chess, gameController.GetChessView(chess), gameController.Localize);
        }
        ShowOut();
    }

    private void HideSelection() => ImgSelected.LocalPosition = new Vector3(OffScreen, 2);
}
