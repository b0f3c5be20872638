using System.Numerics;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>What the guess-marker dialog needs of the match controller.</summary>
public interface IMarkerHost
{
    MatchState Rules { get; }

    /// <summary>The picture of a piece (for its position and its mark text).</summary>
    ChessView? GetChessView(Chess chess);

    /// <summary>Translates a localisation key.</summary>
    string Localize(string key);

    /// <summary>Hides the marker target mark on the board.</summary>
    void DisableMarkerTargetSymbol();

    /// <summary>World position of the screen centre, to open the panel towards it.</summary>
    Vector2 ScreenCentreWorld { get; }
}
