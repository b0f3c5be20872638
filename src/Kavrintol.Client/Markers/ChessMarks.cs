using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Markers;

/// <summary>Draws a piece's guess mark: the mark text on its label and the matching face picture.</summary>
public static class ChessMarks
{
    /// <summary>
    /// Redraws the mark of <paramref name="chess"/>. A face-up piece is left alone. Otherwise the label shows the
    /// text of the mark (empty for no mark) and the face picture is chosen again: on tablets a marked face-down
    /// piece shows its face-up style, an unmarked one the face-down style; on phones always the face-down style.
    /// A piece without a view has nothing to redraw.
    /// </summary>
    public static void SetMarkType(Chess chess, ChessView? view, Func<string, string> localize)
    {
        if (chess.isFlipped)
        {
            return;
        }
        if (view == null)
        {
            return;
        }
        GameUtil gameUtil = GameUtil.GetInstance();
        string key = MarkerTable.TextKeyOf(chess.markID, gameUtil);
        view.lblName.Text = key.Length == 0 ? "" : localize(key);
        string? sprite = gameUtil.GetChessSpriteName(chess.serverID, chess.isFlipped, chess.isMarked);
        if (sprite != null)
        {
            view.uiSprite.SpriteName = sprite;
        }
    }
}
