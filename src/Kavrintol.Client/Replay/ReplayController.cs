using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Replay;

/// <summary>One seat as the player panels show it in a replay.</summary>
/// <param name="nickname">The name label.</param>
/// <param name="gradeKey">Localisation key of the title label ("grade_3"); "" when the grade could not be read.</param>
/// <param name="seat">Local seat 1..4; the panel is seat − 1.</param>
/// <param name="serverSeat">Server seat; it chooses the panel colour.</param>
/// <param name="colour">"red", "yellow", "blue" or "green" for server seats 0..3; null leaves the picture as it is.</param>
public sealed record ReplaySeatInfo(string nickname, string gradeKey, int seat, int serverSeat, string? colour);

/// <summary>
/// Records every turn of a match as a full board snapshot (the replay record under "ReplayString") and rebuilds
/// the board from any snapshot, for the replay viewer and for the restore after a rejoin.
/// </summary>
/// <remarks>
/// Entries 0..3 describe the players, entry 4 + n is the board after turn n. The match controller sets
/// <see cref="IsPlaying"/> while it animates a replayed move and, when the move and its battle are over, calls
/// <see cref="UpdatePlayerChessActive"/> and clears it. Main loop only.
/// </remarks>
public sealed class ReplayController : IDisposable
{
    /// <summary>Texts written for seats 2, 3 and 4 when nobody sits there.</summary>
    public static readonly string[] EmptySeatEntries = ["player2|1|2|2", "player3|1|3|3", "player4|1|4|4"];

    /// <summary>Written for the local seat when neither the session nor seat 1 knows the player.</summary>
    public const string EmptyLocalSeatEntry = "player1|1|1|1";

    private readonly IReplayHost host;
    private GameUtil? gameUtil;
    private IDisposable? frameHook;

    /// <summary>The record being built or viewed.</summary>
    public List<string>? turnList;

    // The record the store is known to hold: that list's first storedEntries entries (nothing known: null).
    private List<string>? storedList;
    private int storedEntries;

    public ReplayController(IReplayHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        ReplayUIController = new ReplayUIController(this);
    }

    /// <summary>The replay control bar's logic.</summary>
    public ReplayUIController ReplayUIController { get; }

    /// <summary>A replayed step's move is being animated; Next, Back and slider releases wait for it.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>The tablet variant of the control bar was chosen at <see cref="Init"/>.</summary>
    public bool IsTabletLayout { get; private set; }

    /// <summary>The board plays back a recorded match.</summary>
    public bool IsReplayMode => host.IsPlayingBack || Hub.isReplay;

    internal IReplayHost Host => host;

    private GameUtil Hub => gameUtil ??= GameUtil.GetInstance();

    /// <summary>
    /// On first use: takes the session hub and, when no record is held yet, the hub's record; chooses the bar's
    /// variant; and hooks <see cref="ReplayUIController.Update"/> onto the loop's per-frame callbacks (removed by
    /// <see cref="Dispose"/>, which the board screen calls when it unloads). Later calls change nothing.
    /// </summary>
    public void Init()
    {
        if (frameHook != null)
        {
            return;
        }
        gameUtil = GameUtil.GetInstance();
        turnList ??= gameUtil.replayList;
        IsTabletLayout = gameUtil.isTablet;
        frameHook = host.Loop.AddFrameCallback(ReplayUIController.Update);
    }

    /// <summary>Stops the per-frame auto-play hook and waits until the stored record is on the disk (the match's
    /// screen closes: to the menu, to the replay screen or at quit).</summary>
    public void Dispose()
    {
        frameHook?.Dispose();
        frameHook = null;
        StoreRegistry.Flush();
    }

    // ---- recording ----

    /// <summary>
    /// Starts a new record (nothing is stored yet): the local player (the session's, else seat 1's), then the
    /// players of local seats 2, 3 and 4, each "nickname|grade|seat|server seat"; an empty seat gets its fixed text.
    /// </summary>
    public void SavePlayerData(Player?[]? players)
    {
        players ??= [];
        turnList = new List<string>(64);
        Player? me = Hub.me ?? (players.Length > 1 ? players[1] : null);
        if (me is null)
        {
            SharedLog.Warn("replay: the local player is unknown; its entry gets the default text");
            turnList.Add(EmptyLocalSeatEntry);
        }
        else
        {
            turnList.Add(ReplayRecord.WritePlayer(SeatNames.ForRecord(me.NickName), me.GetGrade(), me.index is >= 1 and <= 4 ? me.index : 1, me.serverIndex));
        }
        for (int seat = 2; seat <= 4; seat++)
        {
            Player? p = seat < players.Length ? players[seat] : null;
            turnList.Add(p is null
                ? EmptySeatEntries[seat - 2]
                : ReplayRecord.WritePlayer(SeatNames.ForRecord(p.NickName), p.GetGrade(), p.index is >= 1 and <= 4 ? p.index : seat, p.serverIndex));
        }
    }

    /// <summary>
    /// Appends the snapshot of a turn (<paramref name="chess"/> is the board's piece list) with its action text,
    /// publishes the record as the session's <see cref="GameUtil.replayList"/>, stores the record under
    /// "ReplayString" and refreshes the last-action time. When the store holds the record up to this turn, only
    /// the new entry is handed to it, so a turn costs the same however long the match; otherwise (a new record,
    /// one read back, another store in use) the record is stored whole. A failed write is logged; the record in
    /// memory stays.
    /// </summary>
    public void SaveTurn(int turnId, Chess[]? chess, string? movingString)
    {
        if (turnList is null)
        {
            SharedLog.Warn($"replay: turn {turnId} saved before the player entries; a new record is started");
            turnList = new List<string>(64);
        }
        string entry = ReplayRecord.WriteTurn(turnId, chess, movingString);
        turnList.Add(entry);
        Hub.replayList = turnList;
        bool follows = ReferenceEquals(storedList, turnList) && storedEntries == turnList.Count - 1;
        storedList = null;
        try
        {
            if (!follows || ReplayDataUtil.AppendToStringList(ReplayDataUtil.ReplayString, entry, false) != turnList.Count)
            {
                ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, turnList, false);
            }
            (storedList, storedEntries) = (turnList, turnList.Count);
            Hub.UpdateLastActionTime();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SharedLog.Warn($"replay: storing turn {turnId} failed: {ex.Message}");
        }
    }

    /// <summary>A record exists and holds more than the player entries' worth (more than 3 entries).</summary>
    public bool HasReplay() => turnList != null && turnList.Count > 3;

    /// <summary>Number of steps after the starting position: entries − 5 (0 when there is no turn entry).</summary>
    public int TotalSteps => turnList is null ? 0 : Math.Max(0, turnList.Count - (ReplayRecord.PlayerEntryCount + 1));

    /// <summary>Gives the control bar the total number of steps and step 0; returns the total.</summary>
    public int GetDataForUI()
    {
        int total = TotalSteps;
        ReplayUIController.SetData(total, 0);
        return total;
    }

    // ---- playback ----

    /// <summary>Removes the last move's marks and empties every point.</summary>
    public void ResetBoard()
    {
        host.DestroyLastMovementItems();
        foreach (Grid g in host.Rules.board.grid)
        {
            g.chess = null;
        }
    }

    /// <summary>
    /// Rebuilds the whole board from one snapshot: turn <paramref name="turn"/>'s, or, with
    /// <paramref name="isReconnect"/>, the last one of the stored record (which becomes <see cref="turnList"/>).
    /// With <paramref name="isFlipped"/> (the viewer) every piece is face up without marks; otherwise own pieces
    /// are face up and the others as recorded, with their marks.
    /// </summary>
    /// <returns>False when there was no readable snapshot; every piece is then hidden.</returns>
    /// <remarks>
    /// A piece off the board, with an unreadable record, naming no point, or without a record is hidden and keeps
    /// its previous point without being that point's piece. When two records name one point the later wins.
    /// </remarks>
    public bool SetChessOfTurn(int turn, bool isReconnect, bool isFlipped)
    {
        ResetBoard();
        string? entry;
        if (isReconnect)
        {
            List<string>? stored = ReadStoredRecord();
            if (stored is null)
            {
                SharedLog.Warn("replay: no stored record to restore the board from");
                entry = null;
            }
            else
            {
                turnList = stored;
                (storedList, storedEntries) = (stored, stored.Count);
                entry = stored.Count > ReplayRecord.PlayerEntryCount ? stored[^1] : null;
                if (entry is null)
                {
                    SharedLog.Warn("replay: the stored record holds no turn yet");
                }
            }
        }
        else
        {
            entry = EntryOfTurn(turn);
        }

        Chess[] pieces = host.Rules.board.chess;
        if (!ReplayRecord.TryParseTurn(entry, out int turnId, out PieceRecord[] records, out _))
        {
            if (entry != null)
            {
                SharedLog.Warn($"replay: snapshot of turn {turn} cannot be read; the board stays empty");
            }
            foreach (Chess c in pieces)
            {
                c.active = false;
                host.UpdateChessVisibility(c);
            }
            return false;
        }
        if (records.Length != pieces.Length)
        {
            SharedLog.Warn($"replay: snapshot of turn {turnId} has {records.Length} piece records for {pieces.Length} pieces");
        }

        Kavrintol.Rules.Board board = host.Rules.board;
        for (int i = 0; i < pieces.Length; i++)
        {
            Chess c = pieces[i];
            if (i >= records.Length || !records[i].IsValid || !records[i].onBoard)
            {
                c.active = false;
                continue;
            }
            PieceRecord r = records[i];
            Grid? target = board.GetGrid(r.area, r.x, r.y);
            if (target is null)
            {
                SharedLog.Warn($"replay: turn {turnId}, piece record {i} names point {r.area}:{r.x},{r.y}, which this board lacks; piece hidden");
                c.active = false;
                continue;
            }
            if (target.chess is { } earlier)
            {
                SharedLog.Warn($"replay: turn {turnId}, piece records of {earlier.id} and {c.id} name the same point {target}; the later is kept");
                earlier.active = false;
                target.chess = null;
            }
            c.PlaceOnGrid(target);
            c.playerID = r.seat;
            c.serverID = r.serverSeat;
            c.chessID = r.chessID;
            if (isFlipped || r.seat == 1)
            {
                c.isFlipped = true;
                c.isMarked = false;
                c.markID = 0;
            }
            else
            {
                c.isFlipped = r.isFlipped;
                c.isMarked = r.markID != 0;
                c.markID = r.markID;
            }
            c.RefreshType();
            c.active = true;
        }
        foreach (Chess c in pieces)
        {
            if (c.active)
            {
                host.RefreshChessView(c);
            }
            host.UpdateChessVisibility(c);
        }
        return true;
    }

    /// <summary>Plays turn <paramref name="turn"/>'s action on the board as a local action; nothing for an empty one.</summary>
    public void PlayNextMovement(int turn)
    {
        string action = GetMovementStringFromReplay(turn);
        if (action.Length == 0)
        {
            return;
        }
        host.MoveChess(action, false, -1);
    }

    /// <summary>The action text of turn <paramref name="turn"/> (last field of entry turn + 4); "" when there is none.</summary>
    public string GetMovementStringFromReplay(int turn) => ReplayRecord.ActionOf(EntryOfTurn(turn));

    /// <summary>
    /// Shows and hides pieces as the snapshot of the bar's last step says, without moving them: every point is
    /// emptied and each shown piece becomes the piece of its own point again. A shown piece left without a free
    /// point (an animation went wrong) takes the snapshot's point when that is free, else it is hidden.
    /// </summary>
    public void UpdatePlayerChessActive()
    {
        Kavrintol.Rules.Board board = host.Rules.board;
        foreach (Grid g in board.grid)
        {
            g.chess = null;
        }
        int step = ReplayUIController.lastStep;
        if (!ReplayRecord.TryParseTurn(EntryOfTurn(step), out _, out PieceRecord[] records, out _))
        {
            SharedLog.Warn($"replay: snapshot of step {step} cannot be read; pieces keep their visibility");
            records = [];
        }
        Chess[] pieces = board.chess;
        for (int i = 0; i < pieces.Length; i++)
        {
            Chess c = pieces[i];
            bool known = i < records.Length && records[i].IsValid;
            bool show = known ? records[i].onBoard : c.active;
            Grid? target = show ? c.grid : null;
            if (show && (target is null || target.chess != null))
            {
                Grid? recorded = known ? board.GetGrid(records[i].area, records[i].x, records[i].y) : null;
                if (recorded is { chess: null })
                {
                    target = recorded;
                    c.PlaceOnGrid(recorded);
                    host.RefreshChessView(c);
                }
                else
                {
                    SharedLog.Warn($"replay: step {step}, piece {c.id} has no free point; hidden");
                    show = false;
                }
            }
            c.active = show;
            if (show)
            {
                target!.chess = c;
            }
            host.UpdateChessVisibility(c);
        }
    }

    /// <summary>The four seats for the player panels, read from the player entries; unreadable entries are left out.</summary>
    public IReadOnlyList<ReplaySeatInfo> SetPlayerData()
    {
        var result = new List<ReplaySeatInfo>(4);
        if (turnList is null)
        {
            return result;
        }
        for (int i = 0; i < ReplayRecord.PlayerEntryCount && i < turnList.Count; i++)
        {
            string[] f = (turnList[i] ?? "").Split(ReplayRecord.Separator);
            if (f.Length < 4)
            {
                SharedLog.Warn($"replay: player entry {i} has {f.Length} fields; skipped");
                continue;
            }
            // A nickname written before the separator was dropped from names may hold it: the last three fields are fixed.
            // The record is read back from the file: the name is shown only as a name could have been made.
            string nickname = StoredValues.Nickname(string.Join(ReplayRecord.Separator, f[..^3]));
            if (!ReplayRecord.IsPlainNumber(f[^2], out int seat) || seat is < 1 or > 4)
            {
                SharedLog.Warn($"replay: player entry {i} has seat \"{ReplayRecord.Shorten(f[^2])}\"; skipped");
                continue;
            }
            string gradeKey = "";
            if (ReplayRecord.IsPlainNumber(f[^3], out int grade))
            {
                gradeKey = "grade_" + grade.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                SharedLog.Warn($"replay: player entry {i} has grade \"{ReplayRecord.Shorten(f[^3])}\"; no title");
            }
            int serverSeat = int.TryParse(f[^1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : -1;
            string? colour = SeatColour.NameOf(serverSeat);
            result.Add(new ReplaySeatInfo(nickname, gradeKey, seat, serverSeat, colour));
        }
        return result;
    }

    private string? EntryOfTurn(int turn)
    {
        if (turnList is null)
        {
            SharedLog.Warn($"replay: no record; turn {turn} has no entry");
            return null;
        }
        long index = (long)turn + ReplayRecord.PlayerEntryCount;
        if (turn < 0 || index >= turnList.Count)
        {
            SharedLog.Warn($"replay: turn {turn} is outside the record ({turnList.Count} entries)");
            return null;
        }
        return turnList[(int)index];
    }

    private static List<string>? ReadStoredRecord()
    {
        try
        {
            // What is read back is on the disk too before the board is rebuilt from it.
            StoreRegistry.Flush();
            return ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SharedLog.Warn($"replay: reading the stored record failed: {ex.Message}");
            return null;
        }
    }
}
