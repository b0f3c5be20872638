using Kavrintol.Rules;
using Put = Kavrintol.Ai.Tests.SearchPositionTests.Put;

namespace Kavrintol.Ai.Tests;

/// <summary>The searching player's answer to a draw offer follows its appraisal of its team's chances.</summary>
public class DrawAnswerTests
{
    /// <summary>A strong army for <paramref name="seat"/>: the top ranks and two engineers in its own area.</summary>
    private static IEnumerable<Put> Army(int seat) =>
    [
        new(seat, ChessType.Supreme, seat + 1, 0, 1),
        new(seat, ChessType.Corps, seat + 1, 2, 1),
        new(seat, ChessType.Division, seat + 1, 4, 1),
        new(seat, ChessType.Brigadier, seat + 1, 0, 3),
        new(seat, ChessType.Squad, seat + 1, 4, 3),
        new(seat, ChessType.Squad, seat + 1, 2, 3),
    ];

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_team_far_behind_accepts_and_one_far_ahead_refuses(bool behind, bool accepts)
    {
        var strong = behind ? new[] { 1, 3 } : [0, 2];
        var referee = SearchPositionTests.Build(strong.SelectMany(Army));
        var view = new SeatView();
        referee.FillView(0, view);
        foreach (var strength in new[] { Strength.Easy, Strength.Normal })
            Assert.Equal(accepts, new SearchPlayer(0, strength).AcceptsDraw(view));
    }
}
