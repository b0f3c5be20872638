using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>Plays turns of a local match the way a person does: taps on pieces and points, or letting the clock run out.</summary>
internal static class MatchDriver
{
    // One list of moves per thread: matches of tests running side by side never fill each other's.
    [ThreadStatic]
    private static Move[]? buffer;

    /// <summary>Taps a legal move of the player on turn chosen by <paramref name="rng"/>; false when it has none.</summary>
    public static bool TapRandomMove(MatchHarness h, Random rng)
    {
        var game = h.Game;
        var player = game.currentPlayer!;
        var moves = buffer ??= new Move[512];
        int n = game.rules.ListMoves(player, moves);
        if (n == 0)
            return false;
        var move = moves[rng.Next(n)];
        var piece = game.rules.PieceOf(move);
        var target = game.rules.TargetOf(move);
        h.Tap(piece.grid!);
        Assert.Same(piece, game.selectedChess);
        h.Tap(target);
        Assert.Equal(Phase.Moving, game.phase);
        h.WaitIdle();
        return true;
    }

    /// <summary>Lets the turn clock run out (a pass in a local match, or the player out when no pass is left).</summary>
    public static void TimeOut(MatchHarness h)
    {
        h.Advance(h.Game.roundTime - h.Game.curTime + MatchHarness.Frame * 2);
        h.WaitIdle();
    }

    /// <summary>The local player resigns through the confirmation dialog.</summary>
    public static void Resign(MatchHarness h)
    {
        h.Game.OnResignClicked();
        Assert.True(h.Game.presentation.Press("game_btn_lblResign"));
        h.WaitIdle();
    }

    /// <summary>The golden file as copied beside the tests.</summary>
    public static string GoldenPath(string name) => Path.Combine(AppContext.BaseDirectory, "Golden", name);

    /// <summary>The golden file in the source tree (found from the test's folder up to the solution).</summary>
    private static string SourceGoldenPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kavrintol.sln")))
                return Path.Combine(dir.FullName, "tests", "Kavrintol.Client.Tests", "Match", "Golden", name);
        }
        throw new InvalidOperationException("the solution folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Compares with a golden file; KAVRINTOL_UPDATE_GOLDEN=1 writes it (in the source tree) instead.</summary>
    public static void AssertGolden(string name, IEnumerable<string> lines)
    {
        var text = string.Join("\n", lines) + "\n";
        var path = GoldenPath(name);
        if (Environment.GetEnvironmentVariable("KAVRINTOL_UPDATE_GOLDEN") == "1")
        {
            var source = SourceGoldenPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.WriteAllText(source, text);
            path = source;
        }
        Assert.True(File.Exists(path), $"golden file {path} is missing (run with KAVRINTOL_UPDATE_GOLDEN=1 to write it)");
        Assert.Equal(File.ReadAllText(path), text);
    }
}
