using Kavrintol.Rules;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop.Rendering;

/// <summary>A board drawn into a surface of a fixed size: the rules board, its view, the textures painted for that
/// size and the renderer. The window and the offscreen renders draw through the same scene.</summary>
public sealed class BoardScene : IDisposable
{
    public BoardScene(GraphicsDevice device, FontLibrary fonts, Board board, Point size,
        PieceLabelLanguage language = PieceLabelLanguage.Chinese)
    {
        ArgumentNullException.ThrowIfNull(board);
        Board = board;
        Size = size;
        Layout = LayoutFor(size);
        View = BoardView.Build(board, Layout, language);
        Textures = new BoardTextures(device, Layout, size);
        Renderer = new BoardRenderer(Textures, fonts);
    }

    public Board Board { get; }
    public Point Size { get; }
    public BoardLayout Layout { get; }
    public BoardView View { get; }
    public BoardTextures Textures { get; }
    public BoardRenderer Renderer { get; }

    /// <summary>The layout of the board in a surface of <paramref name="size"/>: centred, as large as it fits.</summary>
    public static BoardLayout LayoutFor(Point size) => BoardLayout.Fit(new Rectangle(0, 0, size.X, size.Y));

    /// <summary>The four-player board at the start of a match, every piece face up: what the first screens show
    /// until a match controller drives the board.</summary>
    public static Board CreateShowcaseBoard()
    {
        var board = BoardTemplate.Create(4);
        for (int seat = 1; seat <= 4; seat++)
            board.FlipPlayerChesses(seat);
        return board;
    }

    public void Draw(SpriteBatch batch) => Renderer.Draw(batch, View);

    public void Dispose() => Textures.Dispose();
}
