/*
 * Renders a showcase board to PNG at two window sizes and checks the saved pixels against the
 * layout, the view and the palette. FirstLightRenders is a class fixture, so xUnit builds it once
 * and the theories share its images. A theory takes a size, fetches the image and view through the
 * indexer, and samples pixels where the view or layout says something was placed.
 * FirstLightRenders.Sizes drives both the renders and the theory rows, so a size added there is
 * rendered and tested without further changes.
 */
using Kavrintol.Desktop.Rendering;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Tests;

/// <summary>Renders the showcase board offscreen once per size and keeps the PNG and the view that was drawn.</summary>
public sealed class FirstLightRenders
{
    /// <summary>
    /// Must contain the design size: the constructor looks that entry up after the loop and would
    /// throw KeyNotFoundException without it.
    /// </summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 800), (1920, 1080)];

    private readonly Dictionary<(int, int), (RenderedImage Image, BoardView View, string Path)> renders = [];

    public FirstLightRenders()
    {
        foreach (var (w, h) in Sizes)
        {
            // Sizes other than the design size carry their dimensions in the name, so one render
            // does not overwrite another.
            string name = w == KavrintolGame.DesignWidth && h == KavrintolGame.DesignHeight ? "first-light.png" : $"first-light-{w}x{h}.png";
            string path = Path.Combine(AppContext.BaseDirectory, "renders", name);
            var view = OffscreenRenderer.RenderBoardPng(path, w, h);
            // The image is loaded from the file just written, so the tests judge the saved PNG.
            // The view is kept because it tells where each point and link was drawn.
            renders[(w, h)] = (RenderedImage.Load(path), view, path);
        }
        CopyToArtifacts(renders[(KavrintolGame.DesignWidth, KavrintolGame.DesignHeight)].Path);
    }

    public (RenderedImage Image, BoardView View) this[int width, int height]
    {
        get
        {
            var r = renders[(width, height)];
            return (r.Image, r.View);
        }
    }

    /// <summary>With KAVRINTOL_ARTIFACTS set, the design-size render is also kept as first-light.png: in the folder
    /// the variable names when it holds a full path, otherwise in artifacts/ at the repository root.</summary>
    private static void CopyToArtifacts(string path)
    {
        string? setting = Environment.GetEnvironmentVariable("KAVRINTOL_ARTIFACTS");
        if (string.IsNullOrEmpty(setting))
            return;
        // A full path is the target itself. Any other non-empty value, such as "1", only switches
        // the copy on, and the folder is then searched for.
        string? folder = Path.IsPathFullyQualified(setting) ? setting : null;
        if (folder is null)
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test output folder until a folder holds the solution file. Parent is
            // null above the root, so a run outside the repository ends with null and skips the
            // copy without failing.
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kavrintol.sln")))
                dir = dir.Parent;
            if (dir is null)
                return;
            folder = Path.Combine(dir.FullName, "artifacts");
        }
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, "first-light.png"), overwrite: true);
    }
}

[Collection(RenderCollection.Name)]
public sealed class FirstLightTests : IClassFixture<FirstLightRenders>
{
    private readonly FirstLightRenders renders;

    public FirstLightTests(FirstLightRenders renders) => this.renders = renders;

    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in FirstLightRenders.Sizes)
            data.Add(w, h);
        return data;
    }

    public static TheoryData<int, int, int> SeatsBySize()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in FirstLightRenders.Sizes)
        {
            for (int seat = 0; seat < 4; seat++)
                data.Add(w, h, seat);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_render_has_the_size_asked_for_and_is_not_blank(int width, int height)
    {
        var (image, _) = renders[width, height];
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.True(image.DistinctColours() > 2000, $"only {image.DistinctColours()} colours");
    }

    [Theory]
    [MemberData(nameof(SeatsBySize))]
    public void Every_piece_of_a_seat_is_drawn_in_that_seats_colour(int width, int height, int seat)
    {
        var (image, _) = renders[width, height];
        var layout = BoardScene.LayoutFor(new Point(width, height));
        var board = BoardScene.CreateShowcaseBoard();
        // Pieces without a grid are off the board and have no position to sample. The count check
        // that follows keeps the loop from passing merely because pieces are missing.
        var pieces = board.chess.Where(c => c.serverID == seat && c.grid is not null).ToList();
        Assert.Equal(Formations.PieceCount, pieces.Count);
        var size = layout.PieceSize;
        foreach (var piece in pieces)
        {
            var at = layout.PositionOf(piece.grid!);
            int seatLike = 0, total = 0;
            // The sampled area stays 3 pixels inside the piece on each side, which keeps its edge
            // out of the count. A piece 40 pixels high centred at y = 100 is read from row 83 to
            // row 116.
            for (int y = (int)at.Y - size.Y / 2 + 3; y < (int)at.Y + size.Y / 2 - 3; y++)
            {
                for (int x = (int)at.X - size.X / 2 + 3; x < (int)at.X + size.X / 2 - 3; x++)
                {
                    total++;
                    // Being nearest to the seat's colour is not enough, because some seat is
                    // nearest to any pixel, even a white one. The limit of 100 drops pixels that
                    // resemble no seat colour.
                    if (NearestSeat(image.At(x, y), out double distance) == seat && distance < 100)
                        seatLike++;
                }
            }
            // More than half of the pixels must match, which leaves room for lettering and
            // shading. An empty sample gives 0 > 0 and fails too.
            Assert.True(seatLike * 2 > total, $"{piece} at {at}: {seatLike} of {total} pixels look like seat {seat}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Empty_camps_and_the_nine_centre_crossings_are_drawn(int width, int height)
    {
        var (image, view) = renders[width, height];
        var camps = view.Points.Where(p => p.Kind == GridType.LineCamp).ToList();
        Assert.Equal(20, camps.Count);
        // One pixel at the centre of each camp is read, so this relies on the showcase board
        // leaving the camps unoccupied.
        foreach (var camp in camps)
            AssertNear(BoardPalette.CampFill, image.At((int)camp.Position.X, (int)camp.Position.Y), 40, $"camp {camp.Grid}");

        var centre = view.Points.Where(p => p.Grid.playerID == BoardTemplate.CentreArea).ToList();
        Assert.Equal(9, centre.Count);
        foreach (var point in centre)
            AssertNear(BoardPalette.StationFill, image.At((int)point.Position.X, (int)point.Position.Y), 30, $"crossing {point.Grid}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Rails_are_drawn_in_the_railway_colours_between_centre_crossings(int width, int height)
    {
        var (image, view) = renders[width, height];
        // A link is kept when both of its ends lie on centre crossings. Positions are compared for
        // exact equality, so links and points must carry identical coordinates. Nine crossings in
        // a 3 by 3 square give 3 × 2 horizontal and 3 × 2 vertical runs, hence the 12 expected
        // below.
        var centreRails = view.Links.Where(l => l.IsRail && !l.IsBend && view.Points.Any(p =>
            p.Grid.playerID == BoardTemplate.CentreArea && p.Position == l.From)
            && view.Points.Any(p => p.Grid.playerID == BoardTemplate.CentreArea && p.Position == l.To)).ToList();
        Assert.Equal(12, centreRails.Count);
        foreach (var rail in centreRails)
        {
            // Along the middle of the run the pattern alternates: the dark bed and the light dashes both show.
            int bed = 0, tie = 0;
            // Sampling from 30% to 70% of the run keeps clear of the crossings drawn at both ends,
            // and steps of 1% give about forty samples to catch both colours.
            for (float t = 0.3f; t <= 0.7f; t += 0.01f)
            {
                var at = Vector2.Lerp(rail.From, rail.To, t);
                var px = image.At((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
                if (Distance(BoardPalette.RailBed, px) < 40)
                    bed++;
                if (Distance(BoardPalette.RailTie, px) < 40)
                    tie++;
            }
            Assert.True(bed > 0 && tie > 0, $"rail {rail.From} to {rail.To}: {bed} bed and {tie} dash samples");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_empty_corners_outside_the_cross_stay_dark_and_the_field_is_light(int width, int height)
    {
        var (image, view) = renders[width, height];
        var layout = view.Layout;
        foreach (var (vx, vy) in new[] { (1.5f, 1.5f), (16.5f, 1.5f), (1.5f, 16.5f), (16.5f, 16.5f) })
        {
            var at = layout.ToScreen(vx, vy);
            // Dark means below 90 and light means above 170 on a 0 to 255 scale. The wide gap
            // makes a middling grey fail both checks.
            Assert.True(Luminance(image.At((int)at.X, (int)at.Y)) < 90, $"corner ({vx}, {vy}) is not dark");
        }
        // Between the centre square and an area's front row, away from every line.
        var open = layout.ToScreen(8f, 6f);
        Assert.True(Luminance(image.At((int)open.X, (int)open.Y)) > 170, "the field is not light");
    }

    /// <summary>
    /// Returns the seat whose palette colour is closest and hands back how far away it is, so the
    /// caller can reject a poor match. On a tie the lower seat number wins, because only a strictly
    /// smaller distance replaces the best.
    /// </summary>
    private static int NearestSeat((int R, int G, int B) px, out double distance)
    {
        int best = -1;
        distance = double.MaxValue;
        for (int s = 0; s < BoardPalette.SeatCount; s++)
        {
            double d = Distance(BoardPalette.Seat(s), px);
            if (d < distance)
            {
                distance = d;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// Straight-line distance in RGB, from 0 for equal colours to about 441 between black and
    /// white. Channels that differ by 3, 4 and 0 give 5. Alpha plays no part.
    /// </summary>
    private static double Distance(Color c, (int R, int G, int B) px)
    {
        double dr = c.R - px.R, dg = c.G - px.G, db = c.B - px.B;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 255 and black 0. Green counts most: pure green gives
    /// about 150, pure blue about 29.
    /// </summary>
    private static double Luminance((int R, int G, int B) px) => 0.299 * px.R + 0.587 * px.G + 0.114 * px.B;

    private static void AssertNear(Color expected, (int R, int G, int B) actual, double tolerance, string what) =>
        Assert.True(Distance(expected, actual) < tolerance, $"{what}: expected about {expected}, found {actual}");
}
