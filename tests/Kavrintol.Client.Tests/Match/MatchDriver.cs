using System.Runtime.CompilerServices;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>Plays turns of a local match the way a person does: taps on pieces and points, or letting the clock run out.</summary>
internal static class MatchDriver
{
    private static readonly Move[] Buffer = new Move[512];

    /// <summary>Taps a legal move of the player on turn chosen by <paramref name="rng"/>; false when it has none.</summary>
    public static bool TapRandomMove(MatchHarness h, Random rng)
    {
        var game = h.Game;
        var player = game.currentPlayer!;
        int n = game.rules.ListMoves(player, Buffer);
        if (n == 0)
            return false;
        var move = Buffer[rng.Next(n)];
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

    public static string GoldenPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden", name);

    /// <summary>Compares with a golden file; KAVRINTOL_UPDATE_GOLDEN=1 writes it instead.</summary>
    public static void AssertGolden(string name, IEnumerable<string> lines)
    {
        var text = string.Join("\n", lines) + "\n";
        var path = GoldenPath(name);
        if (Environment.GetEnvironmentVariable("KAVRINTOL_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Assert.True(File.Exists(path), $"golden file {path} is missing (run with KAVRINTOL_UPDATE_GOLDEN=1 to write it)");
        Assert.Equal(File.ReadAllText(path), text);
    }
}
