using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

/// <summary>Matches for tests: random formations, random legal actions through the referee.</summary>
public static class Matches
{
    /// <summary>A referee over a new match in the absolute frame, every seat set up by <see cref="Formations"/>.</summary>
    public static Referee RandomStart(int playerCount, Random rng, int passChance = 3)
    {
        var m = MatchState.CreateAbsolute(playerCount, passChance);
        for (int s = 1; s <= playerCount; s++)
            m.board.ApplyFormation(s, Formations.Create(rng));
        return new Referee(m);
    }

    /// <summary>Plays one random action of the seat on turn: mostly a listed action, now and then a resignation,
    /// a time-out or an escape. Returns whether the referee took it.</summary>
    public static bool PlayRandom(Referee r, Random rng, MatchAction[] buffer)
    {
        int seat = r.CurrentSeat;
        int n = r.ListActions(seat, buffer);
        var action = rng.Next(400) switch
        {
            0 => MatchAction.ForEscape(rng.Next(r.SeatCount)),
            1 => MatchAction.ForResign(seat),
            2 => MatchAction.ForTimeOut(seat),
            _ => n > 0 ? buffer[rng.Next(n)] : MatchAction.ForTimeOut(seat),
        };
        return r.TryApply(action, out _, out _);
    }
}
