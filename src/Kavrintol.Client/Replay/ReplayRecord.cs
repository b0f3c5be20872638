using System.Globalization;
using System.Text;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Replay;

/// <summary>
/// One piece of a turn snapshot, read from its 11-character record: area, x, y, chessID (two digits), owner's
/// local seat, owner's server seat, on-board flag, face-up flag, mark (two digits).
/// </summary>
/// <remarks><c>default</c> is an unreadable record (<see cref="IsValid"/> false).</remarks>
public readonly struct PieceRecord
{
    /// <summary>Characters in one record.</summary>
    public const int Length = 11;

    /// <summary>The record of a piece that is not on the board.</summary>
    public const string Absent = "00000000000";

    public PieceRecord(int area, int x, int y, int chessID, int seat, int serverSeat, bool onBoard, bool isFlipped, int markID)
    {
        this.area = area;
        this.x = x;
        this.y = y;
        this.chessID = chessID;
        this.seat = seat;
        this.serverSeat = serverSeat;
        this.onBoard = onBoard;
        this.isFlipped = isFlipped;
        this.markID = markID;
        IsValid = true;
    }

    /// <summary>Area of the point (1..4 by local seat, 5 the centre).</summary>
    public readonly int area;
    public readonly int x;
    public readonly int y;
    public readonly int chessID;
    /// <summary>Owner's local seat (1..4).</summary>
    public readonly int seat;
    /// <summary>Owner's server seat (0..3).</summary>
    public readonly int serverSeat;
    public readonly bool onBoard;
    public readonly bool isFlipped;
    /// <summary>The mark of a face-down marked piece; 0 for none.</summary>
    public readonly int markID;

    /// <summary>False for a record that could not be read.</summary>
    public bool IsValid { get; }

    /// <summary>
    /// Reads one record. It must be exactly 11 decimal digits; the two flags must be 0 or 1. A piece on the board
    /// must name area 1..5, x 0..4, y 0..5, chessID 0..24, seat 1..4, server seat 0..3 and mark 0..15. The other
    /// characters of a piece off the board are not read.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out PieceRecord record, out string? error)
    {
        record = default;
        if (text.Length != Length)
        {
            error = $"length {text.Length}, not {Length}";
            return false;
        }
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                error = "a character that is not a digit";
                return false;
            }
        }
        Span<int> d = stackalloc int[Length];
        for (int i = 0; i < Length; i++)
        {
            d[i] = text[i] - '0';
        }
        int onBoard = d[7], faceUp = d[8];
        if (onBoard > 1 || faceUp > 1)
        {
            error = "a flag that is neither 0 nor 1";
            return false;
        }
        if (onBoard == 0)
        {
            record = new PieceRecord(0, 0, 0, 0, 0, 0, false, false, 0);
            error = null;
            return true;
        }
        int area = d[0], x = d[1], y = d[2], chessID = d[3] * 10 + d[4], seat = d[5], serverSeat = d[6], mark = d[9] * 10 + d[10];
        error = area is < 1 or > 5 ? $"area {area}"
            : x > 4 ? $"x {x}"
            : y > 5 ? $"y {y}"
            : chessID > 24 ? $"chessID {chessID}"
            : seat is < 1 or > 4 ? $"seat {seat}"
            : serverSeat > 3 ? $"server seat {serverSeat}"
            : mark > 15 ? $"mark {mark}"
            : null;
        if (error != null)
        {
            error += " out of range";
            return false;
        }
        record = new PieceRecord(area, x, y, chessID, seat, serverSeat, true, faceUp == 1, mark);
        return true;
    }

    public override string ToString() =>
        !IsValid ? "(unreadable)" : !onBoard ? Absent
        : string.Create(CultureInfo.InvariantCulture, $"{area}{x}{y}{chessID:00}{seat}{serverSeat}1{(isFlipped ? 1 : 0)}{markID:00}");
}

/// <summary>Writing and reading the entries of the replay record.</summary>
public static class ReplayRecord
{
    /// <summary>Field separator of every entry.</summary>
    public const char Separator = '|';

    /// <summary>Entries before the first turn entry (the four player entries).</summary>
    public const int PlayerEntryCount = 4;

    /// <summary>
    /// The record of one piece: on the board when it is shown and stands on a point, else eleven "0". A piece
    /// whose values do not fit their digits is written as off the board (and logged): a record is always 11
    /// characters.
    /// </summary>
    public static string WritePiece(Chess? chess)
    {
        if (chess is null || !chess.active || chess.grid is null)
        {
            return PieceRecord.Absent;
        }
        Grid g = chess.grid;
        bool marked = !chess.isFlipped && chess.isMarked;
        int mark = marked ? chess.markID : 0;
        if (g.playerID is < 0 or > 9 || g.x is < 0 or > 9 || g.y is < 0 or > 9 || chess.chessID is < 0 or > 99
            || chess.playerID is < 0 or > 9 || chess.serverID is < 0 or > 9)
        {
            SharedLog.Warn($"replay: piece {chess} has values that do not fit its record; written as off the board");
            return PieceRecord.Absent;
        }
        if (mark is < 0 or > 99)
        {
            SharedLog.Warn($"replay: piece {chess} has mark {mark}, which does not fit its record; written without a mark");
            mark = 0;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{g.playerID}{g.x}{g.y}{chess.chessID:00}{chess.playerID}{chess.serverID}1{(chess.isFlipped ? 1 : 0)}{mark:00}");
    }

    /// <summary>A turn entry: the turn number, one record per piece of <paramref name="chess"/> in order, the action text.</summary>
    /// <remarks>An action text holding the separator would shift every field; it is logged and written empty.</remarks>
    public static string WriteTurn(int turnId, IReadOnlyList<Chess?>? chess, string? movingString)
    {
        var sb = new StringBuilder();
        sb.Append(turnId.ToString(CultureInfo.InvariantCulture)).Append(Separator);
        if (chess != null)
        {
            foreach (Chess? c in chess)
            {
                sb.Append(WritePiece(c)).Append(Separator);
            }
        }
        string action = movingString ?? "";
        if (action.Contains(Separator, StringComparison.Ordinal))
        {
            SharedLog.Warn($"replay: action text \"{action}\" holds the field separator; recorded as empty");
            action = "";
        }
        sb.Append(action);
        return sb.ToString();
    }

    /// <summary>A player entry: nickname, grade, local seat, server seat (the separator is dropped from the nickname).</summary>
    public static string WritePlayer(string nickname, int grade, int seat, int serverSeat) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{(nickname ?? "").Replace(Separator.ToString(), "", StringComparison.Ordinal)}{Separator}{grade}{Separator}{seat}{Separator}{serverSeat}");

    /// <summary>
    /// Reads a turn entry: the first field is the turn number (a plain non-negative decimal), the last the action
    /// text and the fields between are piece records. False (and empty results) for a null entry, fewer than three
    /// fields or an unreadable turn number. A piece record that cannot be read is logged and left
    /// <c>default</c> (<see cref="PieceRecord.IsValid"/> false) at its place, so entry k still describes piece k.
    /// </summary>
    public static bool TryParseTurn(string? entry, out int turnId, out PieceRecord[] pieces, out string action)
    {
        turnId = -1;
        pieces = [];
        action = "";
        if (entry is null)
        {
            return false;
        }
        string[] fields = entry.Split(Separator);
        if (fields.Length < 3)
        {
            return false;
        }
        if (!IsPlainNumber(fields[0], out int id))
        {
            SharedLog.Warn($"replay: turn number \"{Shorten(fields[0])}\" is not a number; entry not read");
            return false;
        }
        var result = new PieceRecord[fields.Length - 2];
        for (int k = 1; k < fields.Length - 1; k++)
        {
            if (PieceRecord.TryParse(fields[k], out PieceRecord record, out string? error))
            {
                result[k - 1] = record;
            }
            else
            {
                SharedLog.Warn($"replay: turn {id}, piece record {k - 1} \"{Shorten(fields[k])}\": {error}; skipped");
            }
        }
        turnId = id;
        pieces = result;
        action = fields[^1];
        return true;
    }

    /// <summary>The last field of an entry of at least three fields, else "".</summary>
    public static string ActionOf(string? entry)
    {
        if (entry is null)
        {
            return "";
        }
        int last = entry.LastIndexOf(Separator);
        if (last < 0 || entry.IndexOf(Separator) == last)
        {
            return "";
        }
        return entry[(last + 1)..];
    }

    internal static bool IsPlainNumber(string text, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 9)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
