using System.Numerics;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The outcome of a battle shown over its point for <see cref="Seconds"/> once the battle is resolved: the attack
/// won, failed, both pieces removed, or a landmine took the attacker. A landmine is named only where the local seat
/// sees the defending piece (its own, or one face up); otherwise the attack simply failed.
/// </summary>
public static class BattleFlash
{
    public const float Seconds = 1f;
    public const string NodeName = "BattleFlash";

    /// <summary>Depth over every piece and sign of the board.</summary>
    public const float FlashDepth = 14;

    /// <summary>The text key of the outcome as the local seat may know it, or null for a move without a battle.</summary>
    public static string? OutcomeKey(in DeathResult result)
    {
        bool mineSeen = result.defender is { Type: ChessType.Landmine } d && (d.playerID == 1 || d.isFlipped);
        return result.outcome switch
        {
            BattleOutcome.DefenderDied => "flash_won",
            BattleOutcome.AttackerDied => mineSeen ? "flash_mine" : "flash_lost",
            BattleOutcome.BothDied => mineSeen ? "flash_mine" : "flash_both",
            _ => null,
        };
    }

    public static void Show(GameController game, in DeathResult result, Grid? point)
    {
        if (point is null || OutcomeKey(result) is not { } key)
            return;
        var old = game.boardParent.FindChild(NodeName);
        old?.Destroy();
        float w = game.PieceWidth;
        var root = game.boardParent.AddChild(new Node(NodeName)
        {
            LocalPosition = new Vector3(game.GridPosition(point) + new Vector2(0, game.PieceHeight * 1.25f), FlashDepth),
        });
        root.Tags.Add(key);
        var text = game.Localize(key);
        float font = game.PieceHeight * 0.95f;
        float width = Math.Max(w * 2f, (MonospaceFontMetrics.Instance.MeasureWidth(text, font) * 0.95f) + (w * 0.5f));
        root.AddChild(new Sprite("Back", "marker_bg", new Vector2(width, font * 1.7f)) { LocalPosition = new Vector3(0, 0, 0) });
        var colour = key switch
        {
            "flash_won" => new Rgba(1f, 0.9f, 0.45f, 1f),
            "flash_mine" => new Rgba(1f, 0.62f, 0.2f, 1f),
            _ => new Rgba(1f, 1f, 1f, 1f),
        };
        root.AddChild(new Label("Text", text, font) { LocalPosition = new Vector3(0, 0, 1), Color = colour });
        game.scheduler.Invoke(root, "Remove", Seconds, root.Destroy);
    }
}
