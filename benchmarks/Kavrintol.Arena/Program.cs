/*
 * Runs a batch of matches in parallel and turns them into one printed comparison of two players.
 * Main reads the options and starts Play once per match; Play builds its own board, referee and
 * players, then loops asking the current seat for an action and applying it. Each match returns
 * its own result and move times, while battle and seat-out tallies go into static tables shared by
 * the matches, which CountOuts updates under Interlocked or a lock. Report reads those tables
 * without locking, so it must run only after the parallel loop has returned.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kavrintol.Ai;
using Kavrintol.Rules;

namespace Kavrintol.Arena;

/// <summary>Plays matches between two computer players on the four-player board, each team seating in turn,
/// with formations drawn at random, and prints the first player's score (a win 1, a draw ½) with its 95% interval, the
/// mean match length and each player's time per move.</summary>
/// <remarks>Usage: Kavrintol.Arena [a] [b] [--matches n] [--plies n] [--seed n] [--threads n] [--budget-ms n].
/// Players: random, greedy, easy, normal, hard, or search:samples,depth,battles,nodes[,spare]. A match that reaches the ply cap counts as a draw.</remarks>
public static class Program
{
    /// <summary>The match whose battles and seats put out are printed (−1: none).</summary>
    private static int trace = -1;

    /// <summary>
    /// Known accepts these names and the usage error lists them. A name added here also needs an
    /// arm in Create, whose last arm would otherwise make it a hard player.
    /// </summary>
    private static readonly string[] Policies = ["random", "greedy", "easy", "normal", "hard"];

    public static int Main(string[] args)
    {
        string a = "hard", b = "random";
        int matches = 100, plies = 2000, seed = 1, threads = Math.Max(1, Environment.ProcessorCount - 1), budgetMs = 1000;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop goes on after it: for "--seed
            // 7" at 0 and 1, i becomes 1 here and 2 at the next round. When no value follows, i
            // has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--plies": plies = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--budget-ms": budgetMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Whatever is not an option is taken as a player name, in lower case because Known
                // and Create compare exactly.
                default: names.Add(args[i].ToLowerInvariant()); break;
            }
        }
        if (names.Count > 0)
            a = names[0];
        if (names.Count > 1)
            b = names[1];
        // Checked before a match starts. For a "search:" player only the prefix is looked at here;
        // its numbers are parsed when Create makes the player.
        if (!Known(a) || !Known(b))
        {
            Console.Error.WriteLine($"players are {string.Join(", ", Policies)}");
            return 2;
        }
        // Each match writes only the slot of its own number, so the array needs no lock and its
        // order does not depend on which match finishes first.
        var results = new MatchResult[matches];
        // Index 0 holds player a's move times and 1 player b's. Matches add to them concurrently,
        // hence the bags; the order they lose does not matter, as Report sorts the times.
        var times = new ConcurrentBag<double>[2] { [], [] };
        var clock = Stopwatch.StartNew();
        // Returns only when all the matches are done, which is what lets Report read the shared
        // tallies.
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = threads }, m =>
        {
            var (result, ta, tb) = Play(a, b, m, seed, plies, TimeSpan.FromMilliseconds(budgetMs));
            results[m] = result;
            foreach (var t in ta)
                times[0].Add(t);
            foreach (var t in tb)
                times[1].Add(t);
        });
        Report(a, b, results, times, plies, clock.Elapsed);
        return 0;
    }

    /// <param name="Lead">At the cap: player a's lead in fighting pieces (0 for a match that ended).</param>
    /// <param name="Early">Player a's lead in fighting pieces after <see cref="EarlyPly"/> plies.</param>
    private readonly record struct MatchResult(double Score, int Plies, bool Capped, int Refused, double Lead, double Early);

    /// <summary>A named player, or "search:samples,depth,battles,nodes[,spare]" for a searching player of that budget.</summary>
    private static bool Known(string policy) => Policies.Contains(policy) || policy.StartsWith("search:", StringComparison.Ordinal);

    /// <summary>
    /// The prefix arm stands first and passes on the text after the seven characters of "search:".
    /// The last arm serves "hard", the one name Known lets through that has no arm of its own.
    /// </summary>
    private static IComputerPlayer Create(string policy, int seat) => policy switch
    {
        _ when policy.StartsWith("search:", StringComparison.Ordinal) => new SearchPlayer(seat, ParseBudget(policy[7..])),
        "random" => new RandomPlayer(seat),
        "greedy" => new GreedyPlayer(seat),
        "easy" => new SearchPlayer(seat, Strength.Easy),
        "normal" => new SearchPlayer(seat, Strength.Normal),
        _ => new SearchPlayer(seat, Strength.Hard),
    };

    private static SearchBudget ParseBudget(string text)
    {
        var parts = text.Split(',');
        // The first four parts must be integers, or parsing or the indexing below throws. For
        // "8,2,4,5000,spare" f is 8, 2, 4, 5000 and the flags hold "spare".
        var f = parts.Take(4).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var flags = parts.Skip(4).ToArray();
        return new SearchBudget(f[0], f[1], f[2], f[3])
        {
            SparesTopPieces = flags.Contains("spare"),
        };
    }

    /// <summary>Match <paramref name="m"/>: player a on team m % 2, b on the other; formations and every request's
    /// seed follow from the match number and <paramref name="seed"/>.</summary>
    private static (MatchResult, List<double>, List<double>) Play(string a, string b, int m, int seed, int plyCap, TimeSpan budget)
    {
        // One generator per match, so the thread count has no effect on its draws; unchecked lets
        // a large seed wrap round instead of throwing. Seed 1 gives 1,024,304 for match 0 and
        // 1,032,223 for match 1. The formations are drawn before any move, so the same seed and
        // match number start from the same formations whoever plays.
        var rng = new Random(unchecked(seed * 1_000_003 + m * 7_919 + 0x5eed));
        var state = MatchState.CreateAbsolute(4);
        // Seats count from 0 here, but ApplyFormation is given 1 to 4.
        for (int s = 0; s < 4; s++)
            state.board.ApplyFormation(s + 1, Kavrintol.Ai.Formations.Create(rng));
        var referee = new Referee(state);
        // The parity of player a's seats: 0 and 2 in even matches, 1 and 3 in odd ones. Each later
        // test of (seat & 1) == teamA asks whether a seat is a's.
        int teamA = m & 1;
        var players = new IComputerPlayer[4];
        for (int s = 0; s < 4; s++)
            players[s] = Create((s & 1) == teamA ? a : b, s);
        var views = new SeatView[4];
        for (int s = 0; s < 4; s++)
            views[s] = new SeatView();
        var timesA = new List<double>();
        var timesB = new List<double>();
        var watch = new Stopwatch();
        int refused = 0;
        double early = 0;
        for (int ply = 0; ply < plyCap; ply++)
        {
            int seat = referee.CurrentSeat;
            if (seat < 0)
                break;
            // The view is filled before the watch restarts, so that work is not charged to the
            // player's time.
            referee.FillView(seat, views[seat]);
            watch.Restart();
            var action = players[seat].ChooseAction(new MoveRequest(views[seat], budget, rng.Next()));
            double ms = watch.Elapsed.TotalMilliseconds;
            ((seat & 1) == teamA ? timesA : timesB).Add(ms);
            // A refused action must not stall the match: it is counted, and a time-out is applied
            // for the same seat. That second call overwrites result, so the counting and tracing
            // below see the time-out's events.
            if (!referee.TryApply(action, out var result, out _))
            {
                refused++;
                Console.Error.WriteLine($"refused, played as a time-out: match {m} ply {ply} seat {seat} ({((seat & 1) == teamA ? a : b)}) {action}");
                referee.TryApply(MatchAction.ForTimeOut(seat), out result, out _);
            }
            CountOuts(referee, result, teamA);
            // Plies count from 0, so ply 59 completes the 60th. This comes before the check for
            // the end, so a match that ends on exactly that ply still has its lead recorded; a
            // shorter one keeps 0.
            if (ply == EarlyPly - 1)
                early = Lead(referee, teamA);
            if (m == trace)
            {
                Trace(referee, result, ply, teamA);
                // Lists the pieces after plies 249, 499 and so on, at the end of the match and on
                // the last ply before the cap.
                if (ply % 250 == 249 || result.Ended || ply == plyCap - 1)
                    TracePieces(referee, ply, teamA);
            }
            if (result.Ended)
            {
                double score = result.CountsAsDraw ? 0.5 : result.WinningTeam == teamA ? 1 : 0;
                return (new MatchResult(score, ply + 1, false, refused, 0, early), timesA, timesB);
            }
        }
        return (new MatchResult(0.5, plyCap, true, refused, Lead(referee, teamA), early), timesA, timesB);
    }

    /// <summary>The ply after which the lead in fighting pieces is taken for the report.</summary>
    private const int EarlyPly = 60;

    /// <summary>The value at share <paramref name="q"/> of a sorted, non-empty list.</summary>
    private static T Quantile<T>(T[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>The worth of player a's pieces still on the board less player b's (flags, landmines and bombs not counted).</summary>
    private static double Lead(Referee referee, int teamA)
    {
        double lead = 0;
        foreach (var c in referee.State.board.chess)
        {
            // A piece that is inactive or has no grid is off the board and adds nothing.
            if (!c.active || c.grid is null || c.Type is ChessType.Flag or ChessType.Landmine or ChessType.Bomb)
                continue;
            lead += ((referee.SeatOf(c) & 1) == teamA ? 1 : -1) * Evaluation.Worth(c.Type);
        }
        return lead;
    }

    /// <summary>By player (a, b): seats put out with their flag taken, and put out otherwise (no piece left to move).</summary>
    private static readonly int[,] Outs = new int[2, 2];

    /// <summary>By player (a, b) and outcome: the battles it started.</summary>
    private static readonly int[,] Attacks = new int[2, 4];
    /// <summary>By player (a, b): the worth it lost and took in the battles it started.</summary>
    private static readonly double[,] AttackWorth = new double[2, 2];

    /// <summary>By player, attacker kind, defender kind and outcome: the battles it started that cost it its piece.</summary>
    private static readonly Dictionary<(int Player, ChessType Attacker, ChessType Defender, BattleOutcome Outcome), int> Losing = [];

    /// <summary>
    /// Runs on several match threads at once, after the action has been applied. The integer tables
    /// are raised with Interlocked, while the worth sums and the Losing dictionary need the lock.
    /// </summary>
    private static void CountOuts(Referee referee, in TurnResult result, int teamA)
    {
        foreach (var e in result.Events)
        {
            if (e.Kind == TurnEventKind.Battle)
            {
                int p = (e.Seat & 1) == teamA ? 0 : 1;
                Interlocked.Increment(ref Attacks[p, (int)e.Outcome]);
                var at = referee.Piece(e.PieceId).Type;
                var df = referee.Piece(e.OtherId).Type;
                // This one lock guards both AttackWorth and Losing, so other code that writes
                // either while matches run must take it too.
                lock (AttackWorth)
                {
                    if (e.Outcome is not BattleOutcome.DefenderDied)
                    {
                        var key = (p, at, df, e.Outcome);
                        Losing[key] = Losing.GetValueOrDefault(key) + 1;
                    }
                    if (e.Outcome is BattleOutcome.AttackerDied or BattleOutcome.BothDied)
                        AttackWorth[p, 0] += Evaluation.Worth(at);
                    // The "or" belongs to the pattern, so a flag is left out under both outcomes.
                    // A trade passes this test and the one above, adding the attacker's worth to
                    // column 0 and the defender's to column 1.
                    if (e.Outcome is BattleOutcome.DefenderDied or BattleOutcome.BothDied && df != ChessType.Flag)
                        AttackWorth[p, 1] += Evaluation.Worth(df);
                }
            }
            if (e.Kind != TurnEventKind.PlayerOut)
                continue;
            // A seat counts as out by flag if a battle in the same result had that seat's flag as
            // its defender. The whole list is searched, so the order of the events does not
            // matter.
            bool flag = false;
            foreach (var b in result.Events)
            {
                if (b.Kind == TurnEventKind.Battle && referee.Piece(b.OtherId).Type == ChessType.Flag && referee.SeatOf(referee.Piece(b.OtherId)) == e.Seat)
                    flag = true;
            }
            // The row is the player whose seat went out, not the one who caused it.
            Interlocked.Increment(ref Outs[(e.Seat & 1) == teamA ? 0 : 1, flag ? 0 : 1]);
        }
    }

    private static void Trace(Referee referee, in TurnResult result, int ply, int teamA)
    {
        foreach (var e in result.Events)
        {
            string Side(int seat) => (seat & 1) == teamA ? "A" : "B";
            switch (e.Kind)
            {
                case TurnEventKind.Battle:
                    var at = referee.Piece(e.PieceId);
                    var df = referee.Piece(e.OtherId);
                    Console.WriteLine($"{ply}: seat {e.Seat}{Side(e.Seat)} {at.Type} attacks seat {referee.SeatOf(df)} {df.Type} at {referee.Point(e.GridId)}: {e.Outcome}");
                    break;
                case TurnEventKind.PlayerOut:
                    Console.WriteLine($"{ply}: seat {e.Seat}{Side(e.Seat)} is out");
                    break;
            }
        }
    }

    /// <summary>Every seat's pieces still on the board, by kind and point.</summary>
    private static void TracePieces(Referee referee, int ply, int teamA)
    {
        Console.WriteLine($"{ply}: pieces");
        for (int s = 0; s < 4; s++)
        {
            // The query is lazy and captures s, but string.Join runs it before s changes. Unlike
            // Lead, it keeps flags, landmines and bombs.
            var list = referee.State.board.chess.Where(c => c.active && c.grid is not null && referee.SeatOf(c) == s)
                .Select(c => $"{c.Type}@{c.grid}");
            Console.WriteLine($"  seat {s}{((s & 1) == teamA ? "A" : "B")}: {string.Join(" ", list)}");
        }
    }

    private static void Report(string a, string b, MatchResult[] results, ConcurrentBag<double>[] times, int plyCap, TimeSpan elapsed)
    {
        int n = results.Length;
        // Needs at least one match, since Average throws on an empty array.
        double mean = results.Average(r => r.Score);
        double variance = n > 1 ? results.Sum(r => (r.Score - mean) * (r.Score - mean)) / (n - 1) : 0;
        // The normal approximation, from the sample variance. With 60 wins and 40 losses the mean
        // is 0.6, the variance 24 / 99 ≈ 0.242 and the half-width about 0.097; the printed bounds
        // are kept within 0 and 1.
        double half = 1.96 * Math.Sqrt(variance / Math.Max(1, n));
        // Exact comparison works because Play assigns only 0, 0.5 or 1.
        int wins = results.Count(r => r.Score == 1), draws = results.Count(r => r.Score == 0.5), losses = n - wins - draws;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} vs {1}: {2} matches (ply cap {3}), {4:F1} s", a, b, n, plyCap, elapsed.TotalSeconds));
        Console.WriteLine(string.Format(inv, "  score {0:F3} ± {1:F3} (95%: {2:F3} – {3:F3}); won {4}, drawn {5} ({6} at the cap), lost {7}",
            mean, half, Math.Max(0, mean - half), Math.Min(1, mean + half), wins, draws, results.Count(r => r.Capped), losses));
        // The indexes are match numbers, so a printed one can be given to --trace with the same
        // seed.
        var capped = Enumerable.Range(0, n).Where(i => results[i].Capped).ToArray();
        if (capped.Length > 0)
        {
            Console.WriteLine("  at the cap: matches " + string.Join(" ", capped));
            Console.WriteLine(string.Format(inv, "  at the cap, first player's lead in worth of fighting pieces: ahead {0}, even {1}, behind {2}; leads {3}",
                capped.Count(i => results[i].Lead > 0), capped.Count(i => results[i].Lead == 0), capped.Count(i => results[i].Lead < 0),
                string.Join(" ", capped.Select(i => results[i].Lead.ToString("F1", inv)))));
        }
        var lost = Enumerable.Range(0, n).Where(i => results[i].Score == 0).ToArray();
        if (lost.Length > 0)
        {
            Console.WriteLine("  lost: matches " + string.Join(" ", lost));
            var plies = lost.Select(i => results[i].Plies).Order().ToArray();
            // The length check above gives Quantile its non-empty list. With four lost matches the
            // three shares pick indexes 1, 2 and 3.
            Console.WriteLine(string.Format(inv, "  lost matches: plies p25 {0}, p50 {1}, p75 {2}", Quantile(plies, 0.25), Quantile(plies, 0.5), Quantile(plies, 0.75)));
        }
        foreach (var (name, score) in new[] { ("won", 1.0), ("drawn", 0.5), ("lost", 0.0) })
        {
            // Matches shorter than EarlyPly are left out because their Early is a mere 0, which
            // would pull the mean towards even.
            var g = results.Where(r => r.Score == score && r.Plies >= EarlyPly).ToArray();
            if (g.Length > 0)
                Console.WriteLine(string.Format(inv, "  {0} matches, first player's lead in fighting pieces after {1} plies: mean {2:F1}, ahead {3}, behind {4}",
                    name, EarlyPly, g.Average(r => r.Early), g.Count(r => r.Early > 0), g.Count(r => r.Early < 0)));
        }
        Console.WriteLine(string.Format(inv, "  mean length {0:F0} plies; refused actions {1}", results.Average(r => r.Plies), results.Sum(r => r.Refused)));
        Console.WriteLine(string.Format(inv, "  seats out: {0} {1} by flag, {2} otherwise; {3} {4} by flag, {5} otherwise",
            a, Outs[0, 0], Outs[0, 1], b, Outs[1, 0], Outs[1, 1]));
        for (int p = 0; p < 2; p++)
            Console.WriteLine(string.Format(inv, "  {0} attacks: won {1}, lost {2}, traded {3}; worth taken {4:F0}, lost {5:F0}",
                p == 0 ? a : b, Attacks[p, (int)BattleOutcome.DefenderDied], Attacks[p, (int)BattleOutcome.AttackerDied],
                Attacks[p, (int)BattleOutcome.BothDied], AttackWorth[p, 1], AttackWorth[p, 0]));
        for (int p = 0; p < 2; p++)
        {
            // Ranks by total worth given up: the count times the attacker's worth, less the
            // defender's in a trade. With worths 5 and 3, two plain losses cost 10 and rank above
            // four trades costing 8. A trade for a dearer piece comes out negative and sorts last.
            var worst = Losing.Where(x => x.Key.Player == p)
                .OrderByDescending(x => x.Value * (Evaluation.Worth(x.Key.Attacker) - (x.Key.Outcome == BattleOutcome.BothDied ? Evaluation.Worth(x.Key.Defender) : 0)))
                .Take(8).Select(x => string.Format(inv, "{0}>{1} {2} x{3}", x.Key.Attacker, x.Key.Defender, x.Key.Outcome == BattleOutcome.BothDied ? "both" : "lost", x.Value));
            Console.WriteLine(string.Format(inv, "  {0} costliest attacks: {1}", p == 0 ? a : b, string.Join(", ", worst)));
        }
        string[] names = [a, b];
        for (int p = 0; p < 2; p++)
        {
            var sorted = times[p].ToArray();
            Array.Sort(sorted);
            // A player that made no move has no quantiles or maximum to show.
            if (sorted.Length == 0)
                continue;
            Console.WriteLine(string.Format(inv, "  {0} ({1}): {2} moves, per move p50 {3:F2} ms, p99 {4:F2} ms, max {5:F1} ms",
                p == 0 ? "first" : "second", names[p], sorted.Length, Quantile(sorted, 0.5), Quantile(sorted, 0.99), sorted[^1]));
        }
    }
}
