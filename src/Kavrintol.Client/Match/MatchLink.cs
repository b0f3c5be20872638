namespace Kavrintol.Client.Match;

/// <summary>What the board sends to whoever referees the match (the game server, or a stand-in for it). Seats,
/// areas and centre points are the server's; the action strings are in server form.</summary>
public interface IMatchServer
{
    /// <summary>The board's own rules referee the match (a local match): time-outs, the seats put out and the end
    /// are decided on this device.</summary>
    bool RefereesHere { get; }

    /// <summary>Where the board's rules referee: a person at this device plays absolute seat <paramref name="seat"/>
    /// (the board takes that seat's moves from its input); a seat a computer player plays is not taken.</summary>
    bool PersonPlays(int seat);

    void TellServerMoveChess(string actionServerForm, int turnId);

    void TellServerToPass(int turnId);

    /// <summary>The turn clock ran out on this device. Where the board's rules referee, the seat on turn had no pass
    /// left and the board puts it out; otherwise the server decides.</summary>
    void TellServerPassOnLocalTimeout();

    void TellServerIWantToDraw();

    void TellServerIWantToResign();

    void TellServerReadyStateChange(bool isReady, string chessString);

    void TellServerToEscape();

    void ReplyDrawRequest(bool accept);

    /// <summary>Players were put out by the last action (server seats; the second −1 when one).</summary>
    void TellServerAPlayerIsDead(int first, int second);

    /// <summary>The board's rules found the match over after the last action.</summary>
    void TellServerEndGame(int winnerGroupID, int playerDeadServerID);

    /// <summary>The board waits for the referee's result; it arrives as <see cref="IMatchClient.OnMatchEnded"/>.</summary>
    void WaitForGameEndMessage(int winnerGroupID, bool isDraw);
}

/// <summary>What reaches the board from the referee of the match, in the server's seats and server form.
/// Every arrival goes through the board's action queue, so it never overlaps an action still being shown.</summary>
public interface IMatchClient
{
    /// <summary>A move ("aXY-aXY-s") relayed to every seat, the mover's included (its acknowledgement).</summary>
    void OnMoveRelayed(string actionServerForm, int timePassed);

    /// <summary>A pass of <paramref name="seat"/>; <paramref name="nextSeat"/> is on turn next.</summary>
    void OnPassRelayed(int seat, int nextSeat, int timePassed);

    /// <summary>A resignation of <paramref name="seat"/>; <paramref name="nextSeat"/> is on turn next.</summary>
    void OnResignRelayed(int seat, int nextSeat, int timePassed);

    /// <summary>The pieces of <paramref name="seat"/> stand by <paramref name="formation"/> (kinds by position index),
    /// chosen by whoever plays that seat elsewhere (a computer player, another client).</summary>
    void OnFormationChosen(int seat, int[] formation);

    /// <summary>Every other seat is ready with its formation.</summary>
    void OnAllSeatsReady();

    /// <summary>The referee starts play (every seat ready).</summary>
    void OnMatchStarted();

    /// <summary>The referee ended the match: the winning group, or a draw.</summary>
    void OnMatchEnded(int winnerGroup, bool isDraw);
}
