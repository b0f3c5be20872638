using System.Numerics;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// A notice over the top of the board that asks for nothing and goes by itself after <see cref="Seconds"/> (a
/// replay's passes, escapes and resignations): it takes no touch, and nothing waits for it.
/// </summary>
public sealed class BoardNotice
{
    public const float Seconds = 2.5f, FadeSeconds = 0.3f;

    public readonly Sprite Root;
    public readonly Label Text;
    private readonly GameController game;

    public BoardNotice(Node ui, GameController game)
    {
        this.game = game;
        Root = ui.AddChild(new Sprite("BoardNotice", "dialog_dim", new Vector2(460, 52)) { LocalPosition = new Vector3(0, 318, 25) });
        Text = Root.AddChild(new Label("Text", "", 22) { LocalPosition = new Vector3(0, 0, 1) });
        Root.Active = false;
        game.presentation.NoticeShown += Show;
        Root.Destroyed += _ => game.presentation.NoticeShown -= Show;
    }

    /// <summary>The notice shown now, or null.</summary>
    public string? Shown => Root.Active ? Text.Text : null;

    private void Show(string text)
    {
        Text.Text = text;
        Root.Size = Root.Size with { X = Math.Max(300, MonospaceFontMetrics.Instance.MeasureWidth(text, Text.FontSize) + 48) };
        Root.Alpha = 1;
        Root.Active = true;
        game.scheduler.CancelInvoke(Root, "Hide");
        game.tweener.StopAll(Root);
        game.scheduler.Invoke(Root, "Hide", Seconds - FadeSeconds, () =>
            game.tweener.AlphaTo(Root, 0f, FadeSeconds, Ease.Linear, onComplete: () => Root.Active = false));
    }
}
