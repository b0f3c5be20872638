using System.Numerics;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>The on-screen object of a board point: hit category "Grid".</summary>
public sealed class GridView : Node
{
    public const string HitCategoryName = "Grid";

    public GridView(Grid grid, Vector2 position, float size)
        : base($"Grid {grid}")
    {
        this.grid = grid;
        LocalPosition = new Vector3(position, 0);
        HitCategory = HitCategoryName;
        HalfSize = new Vector2(size, size) / 2;
        Collider = new RectCollider(HalfSize * 2);
    }

    public readonly Grid grid;
    /// <summary>Half the size of the touch area, in board units.</summary>
    public readonly Vector2 HalfSize;
}

/// <summary>The on-screen object of a piece: its face picture and name label; hit category "Chess".</summary>
public sealed class ChessView : Node
{
    public const string HitCategoryName = "Chess";
    /// <summary>Depths of a piece at rest, in motion, and in motion on top (the label one above each).</summary>
    public const float RestDepth = 7, MovingDepth = 9, TopDepth = 11;

    /// <summary>The name's letter height as a share of the piece's width: at the smallest window allowed it is still
    /// <see cref="App.LabelSizes.MinimumPixels"/> pixels tall.</summary>
    public const float NameFontShare = 0.5f;

    /// <summary>The widest the name is drawn, as a share of the piece's width; a longer name is narrowed to it.</summary>
    public const float NameWidthShare = 0.94f;

    public ChessView(Chess chess, float size)
        : base($"Chess {chess.id}")
    {
        this.chess = chess;
        HitCategory = HitCategoryName;
        HalfSize = new Vector2(size, size * 0.62f) / 2;
        Collider = new RectCollider(HalfSize * 2);
        uiSprite = new Sprite("Face", null, new Vector2(size, size * 0.62f));
        lblName = new Label("Name", "", size * NameFontShare) { FitWidth = size * NameWidthShare };
        lblName.LocalPosition = new Vector3(0, 0, 1);
        AddChild(uiSprite);
        AddChild(lblName);
        Depth = RestDepth;
    }

    public readonly Chess chess;
    /// <summary>Half the size of the touch area, in board units.</summary>
    public readonly Vector2 HalfSize;
    public readonly Sprite uiSprite;
    public readonly Label lblName;
}
