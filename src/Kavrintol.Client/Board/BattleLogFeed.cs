using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// Fills the match's <see cref="BattleLog"/>, one path for every kind of match: the board is read in the replay
/// record's own snapshot form at the start and at the end of every turn (as the match's recorder announces them),
/// and each turn's lines come from the snapshots before and after it with the turn's action. A replay reads the same
/// snapshots from its record and shows the lines up to its step, following it back and forth. A board rebuilt after
/// a rejoin starts from the stored record.
/// </summary>
public sealed class BattleLogFeed
{
    private readonly GameController game;
    private readonly BattleLog log;
    private PieceRecord[]? before;
    private int step;
    private bool replayRead;

    public BattleLogFeed(GameController game, BattleLog log)
    {
        this.game = game;
        this.log = log;
        if (game.isReplay)
        {
            var bar = game.replayController.ReplayUIController;
            bar.Changed += () => FollowReplay(bar);
        }
        else
        {
            game.recorder.Recorded += OnRecorded;
        }
    }

    private void FollowReplay(ReplayUIController bar)
    {
        if (!replayRead && game.replayController.turnList is { } record)
        {
            replayRead = true;
            log.Replace(BattleLogReader.FromRecord(record));
        }
        log.ShowUpTo(bar.lastStep);
    }

    private void OnRecorded(int turnId, string action, bool start)
    {
        var now = Snapshot();
        if (start)
        {
            before = now;
            step = 0;
            log.Replace([]);
            return;
        }
        // The four-player board records every turn: when its record does not follow the lines read so far (a board
        // rebuilt from the stored record after a rejoin), the lines come from the record, which holds this turn already.
        var record = game.replayController.turnList;
        if (game.playerCount == 4 && record is { Count: > ReplayRecord.PlayerEntryCount })
        {
            int recorded = record.Count - ReplayRecord.PlayerEntryCount - 1;
            if (before is null || recorded != step + 1)
            {
                log.Replace(BattleLogReader.FromRecord(record));
                step = recorded;
                before = now;
                return;
            }
        }
        if (before is null)
        {
            before = now;
            return;
        }
        step++;
        var lines = new List<BattleLogEntry>();
        BattleLogReader.Describe(step, turnId, before, now, action, ServerSeatOf, lines);
        before = now;
        log.Add(lines);
    }

    private int ServerSeatOf(int seat) =>
        seat >= 1 && seat < game.players.Length && game.players[seat] is { } p ? p.serverIndex : -1;

    /// <summary>The board now, as a record's turn entry reads it.</summary>
    private PieceRecord[] Snapshot() =>
        ReplayRecord.TryParseTurn(ReplayRecord.WriteTurn(0, game.board.chess, ""), out _, out var pieces, out _) ? pieces : [];
}
