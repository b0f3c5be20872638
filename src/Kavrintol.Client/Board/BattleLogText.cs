using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The battle log's lines in words, in the language and palette in use. A seat is named by its colour, in that
/// colour, with its team seen from the local seat ("you", "ally", "foe"); a rank only where the entry names one.
/// <para>Points are named the same way everywhere: a point of a seat's area by that seat's colour, a file letter a–e
/// from the area owner's left and a row 1–6 from its back row ("Blue b4"), with "HQ", "camp" or "rail" for those
/// points ("Blue HQ b1", "Blue camp c3"); the centre's middle point is "centre", the others are named by the seats
/// they lie by ("centre by Yellow", "centre between Red and Yellow").</para>
/// </summary>
public sealed class BattleLogText(Func<string, string> localize, Func<int, int> serverSeatOf, int playerCount)
{
    private static readonly Board Board4 = BoardTemplate.Create(4), Board2 = BoardTemplate.Create(2);

    private string L(string key) => localize(key);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The team of a server seat: seats of one parity play together.</summary>
    private static int TeamOf(int serverSeat) => serverSeat & 1;

    /// <summary>The whole line: "Turn 14 · …".</summary>
    public string Line(BattleLogEntry e) => L("log_line").Replace("{turn}", N(e.Turn), StringComparison.Ordinal).Replace("{text}", Body(e), StringComparison.Ordinal);

    private string Body(BattleLogEntry e) => e.Kind switch
    {
        BattleLogKind.Move => L("log_move").Replace("{seat}", Piece(e.Seat, e.ServerSeat, e.Rank), StringComparison.Ordinal)
            .Replace("{from}", Point(e.From), StringComparison.Ordinal).Replace("{to}", Point(e.To), StringComparison.Ordinal),
        BattleLogKind.Attack => L("log_attack").Replace("{seat}", Piece(e.Seat, e.ServerSeat, e.Rank), StringComparison.Ordinal)
            .Replace("{other}", Piece(e.OtherSeat, e.OtherServerSeat, e.OtherRank), StringComparison.Ordinal)
            .Replace("{at}", Point(e.To), StringComparison.Ordinal).Replace("{outcome}", L(OutcomeKey(e.Outcome)), StringComparison.Ordinal),
        BattleLogKind.Pass => Say("log_pass", e),
        BattleLogKind.Escape => Say("log_escape", e),
        BattleLogKind.Resign => Say("log_resign", e),
        BattleLogKind.Out => Say("log_out", e),
        BattleLogKind.FlagShown => Say("log_flag", e).Replace("{at}", Point(e.To), StringComparison.Ordinal),
        BattleLogKind.Victory => L("log_victory"),
        BattleLogKind.Defeat => L("log_defeat"),
        _ => L("log_draw"),
    };

    public static string OutcomeKey(BattleLogOutcome outcome) => outcome switch
    {
        BattleLogOutcome.Won => "log_outcome_won",
        BattleLogOutcome.Lost => "log_outcome_lost",
        _ => "log_outcome_both",
    };

    private string Say(string key, BattleLogEntry e) => L(key).Replace("{seat}", Piece(e.Seat, e.ServerSeat, null), StringComparison.Ordinal);

    /// <summary>A seat, or one of its pieces when its rank is known: coloured name and team.</summary>
    public string Piece(int seat, int serverSeat, ChessType? rank)
    {
        string colour = Coloured(serverSeat, L(SeatPalette.NameKey(serverSeat)));
        string team = L(seat == 1 ? "log_team_you" : serverSeatOf(1) >= 0 && serverSeat >= 0 && TeamOf(serverSeat) == TeamOf(serverSeatOf(1)) ? "log_team_ally" : "log_team_foe");
        string text = rank is { } r ? L("log_piece").Replace("{rank}", L(RankKey(r)), StringComparison.Ordinal) : L("log_seat");
        return text.Replace("{colour}", colour, StringComparison.Ordinal).Replace("{team}", team, StringComparison.Ordinal);
    }

    /// <summary>The text key of a rank's full name.</summary>
    public static string RankKey(ChessType rank) => rank switch
    {
        ChessType.Squad => "Chess_Squad",
        ChessType.Platoon => "Chess_Platoon",
        ChessType.Company => "Chess_Company",
        ChessType.Battalion => "Chess_Battalion",
        ChessType.Regiment => "Chess_Regiment",
        ChessType.Brigadier => "Chess_Brigadier",
        ChessType.Division => "Chess_Division",
        ChessType.Corps => "Chess_Corps",
        ChessType.Supreme => "Chess_Supreme",
        ChessType.Bomb => "Chess_Bomb",
        ChessType.Landmine => "Chess_Landmine",
        _ => "Chess_Flag",
    };

    private static string Coloured(int serverSeat, string text) => "[" + SeatPalette.TextColour(serverSeat).ToHex() + "]" + text + "[-]";

    /// <summary>The name of a point (see the class summary).</summary>
    public string Point(LogPoint p)
    {
        if (p.Area == 5)
            return Centre(p);
        var grid = (playerCount == 2 ? Board2 : Board4).GetGrid(p.Area, p.X, p.Y);
        string key = grid?.Type switch
        {
            GridType.Camp => "log_point_hq",
            GridType.LineCamp => "log_point_camp",
            GridType.Rail => "log_point_rail",
            _ => "log_point",
        };
        return L(key).Replace("{colour}", AreaName(p.Area), StringComparison.Ordinal)
            .Replace("{file}", ((char)('a' + Math.Clamp(p.X, 0, 4))).ToString(), StringComparison.Ordinal)
            .Replace("{row}", N(p.Y + 1), StringComparison.Ordinal);
    }

    /// <summary>The centre's points by the areas they lie by: y 0 by seat 1's area, x 0 by seat 2's, y 2 by seat 3's,
    /// x 2 by seat 4's.</summary>
    private string Centre(LogPoint p)
    {
        var by = new List<int>(2);
        if (p.Y == 0)
            by.Add(1);
        if (p.X == 0)
            by.Add(2);
        if (p.Y == 2)
            by.Add(3);
        if (p.X == 2)
            by.Add(4);
        return by.Count switch
        {
            0 => L("log_centre"),
            1 => L("log_centre_by").Replace("{colour}", AreaName(by[0]), StringComparison.Ordinal),
            _ => L("log_centre_between").Replace("{colour}", AreaName(by[0]), StringComparison.Ordinal).Replace("{colour2}", AreaName(by[1]), StringComparison.Ordinal),
        };
    }

    private string AreaName(int localSeat)
    {
        int server = serverSeatOf(localSeat);
        return server < 0 ? N(localSeat) : L(SeatPalette.NameKey(server));
    }
}
