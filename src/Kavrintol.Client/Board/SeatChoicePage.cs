using System.Globalization;
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The players of a local table, chosen seat by seat before the match: over the board, one row per seat with the
/// seat's name and a button that steps through a person and the computer player's strengths (easy, normal, hard).
/// Every change is remembered in the settings at once; the match takes the choice when the person turns ready.
/// </summary>
public sealed class SeatChoicePage
{
    public const float RowHeight = 78, PanelWidth = 560;

    private readonly int playerCount;
    private readonly Func<string, string> localize;
    private readonly LabelKeys keys;
    private readonly SeatChoice[] seats;

    /// <summary>Parent of the page; shown while the seats are chosen.</summary>
    public readonly Node Root;
    public readonly Label lblTitle;
    /// <summary>The seat names, by absolute seat.</summary>
    public readonly Label[] lblSeat;
    /// <summary>The choice buttons, by absolute seat.</summary>
    public readonly Button[] BtnSeat;
    public readonly Button BtnDone;

    /// <param name="onDone">Called when the page is closed by its button.</param>
    public SeatChoicePage(Node parent, int playerCount, Func<string, string> localize, Action onDone)
    {
        this.playerCount = playerCount == 2 ? 2 : 4;
        this.localize = localize;
        keys = new LabelKeys(localize);
        seats = LocalSeats.Load(this.playerCount);
        Root = parent.AddChild(new Node("SeatChoice") { Active = false, LocalPosition = new Vector3(0, 0, 5) });
        // The title above the rows, the close button below them.
        PanelSize = new Vector2(PanelWidth, 200 + this.playerCount * RowHeight);
        BoardUi.AddSprite(Root, "Panel", BoardUi.PanelSprite, Vector2.Zero, PanelSize, 0);
        lblTitle = keys.Bind(BoardUi.AddLabel(Root, "lblTitle", new Vector2(0, PanelSize.Y / 2 - 45), 32), "seat_choice_title");
        lblSeat = new Label[this.playerCount];
        BtnSeat = new Button[this.playerCount];
        float top = (this.playerCount - 1) * RowHeight / 2 + 10;
        for (int s = 0; s < this.playerCount; s++)
        {
            int seat = s;
            float y = top - s * RowHeight;
            lblSeat[s] = BoardUi.AddLabel(Root, "lblSeat" + N(s + 1), new Vector2(-150, y), 26);
            BtnSeat[s] = BoardUi.AddButton(Root, "BtnSeat" + N(s + 1), "", new Vector2(100, y), new Vector2(280, 64), () => OnSeatClicked(seat));
        }
        BtnDone = keys.Bind(BoardUi.AddButton(Root, "BtnDone", "", new Vector2(0, -PanelSize.Y / 2 + 50), new Vector2(200, 60), onDone), "ok");
        Relabel();
    }

    public Vector2 PanelSize { get; }

    /// <summary>The choice shown now, by absolute seat.</summary>
    public IReadOnlyList<SeatChoice> Seats => seats;

    public bool IsOpen => Root.Active;

    /// <summary>Shows the page with the remembered choice.</summary>
    public void Open()
    {
        var kept = LocalSeats.Load(playerCount);
        kept.CopyTo(seats, 0);
        Relabel();
        Root.Active = true;
    }

    public void Close() => Root.Active = false;

    /// <summary>The seat's button: the next choice, remembered at once.</summary>
    public void OnSeatClicked(int seat)
    {
        if ((uint)seat >= (uint)seats.Length)
            return;
        AudioUtil.GetInstance().PlayButtonClickSound();
        seats[seat] = seats[seat].Next();
        LocalSeats.Save(playerCount, seats);
        BtnSeat[seat].Text = localize(seats[seat].TextKey);
    }

    /// <summary>The texts in the current language.</summary>
    public void Relabel()
    {
        keys.Relabel();
        for (int s = 0; s < seats.Length; s++)
        {
            lblSeat[s].Text = localize("seat_n").Replace("#", N(s + 1), StringComparison.Ordinal);
            BtnSeat[s].Text = localize(seats[s].TextKey);
        }
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
