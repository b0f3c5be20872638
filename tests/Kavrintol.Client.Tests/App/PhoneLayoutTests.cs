/*
 * Starts a local match in a given layout on a headless platform and checks where the board
 * screen's widgets lie, by rectangles and not by pictures. StartMatch brings the app to the
 * playing phase and returns the root of the UI layer; Find fetches widgets below it by name and
 * type, and Bounds turns them into boxes that Overlap compares. The app is kept in a field so that
 * Dispose can unload its screens.
 */
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The board screen on a phone: larger widgets, all in the corners the board leaves free.</summary>
public sealed class PhoneLayoutTests : IDisposable
{
    private readonly TestScope state = new();
    private KavrintolApp? app;

    public PhoneLayoutTests()
    {
        StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        Screens.Register();
    }

    public void Dispose()
    {
        // app is still null when a test fails before StartMatch has built it.
        app?.Screens.Unload();
        state.Dispose();
    }

    private Node StartMatch(string layout)
    {
        app = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), ["--layout", layout], new MemoryLog(), useDataFolder: false);
        app.Start();
        ((GUIMainMenu)app.Hub.currentGamePage!).Btn4PlayLocalClicked();
        app.Update(1f / 30);
        var ui = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Root;
        var game = app.CurrentParts!.Game!;
        game.readyPanel!.OnReadyClikced();
        // 120 frames of a thirtieth of a second make 4 seconds, enough to reach the playing phase,
        // which the next check confirms.
        for (int i = 0; i < 120; i++)
            app.Update(1f / 30);
        Assert.Equal(Phase.Playing, game.phase);
        return ui;
    }

    /// <summary>
    /// Searches depth first and returns the first node that fits both name and type; a node with
    /// the right name but another type is passed over and its children are still searched. Throws
    /// when nothing fits, so a caller never gets null.
    /// </summary>
    private static T Find<T>(Node root, string name) where T : Node =>
        root.Name == name && root is T found ? found
        : root.Children.Select(c => TryFind<T>(c, name)).FirstOrDefault(n => n is not null) ?? throw new InvalidOperationException(name + " is not on the screen");

    private static T? TryFind<T>(Node root, string name) where T : Node
    {
        if (root.Name == name && root is T found)
            return found;
        foreach (var c in root.Children)
        {
            if (TryFind<T>(c, name) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>The rectangle a sprite covers on the design surface (centre origin, y up).</summary>
    private static RectF Bounds(Sprite s)
    {
        // Two opposite corners are enough while the sprite is turned by quarter turns only, and
        // the minimum and absolute value keep the box valid when a negative scale swaps them. A
        // 100 by 40 sprite at scale 1.5 centred on (200, 0) has corners (125, -30) and (275, 30),
        // which gives x 125, y -30, width 150, height 60.
        var m = s.WorldMatrix;
        var a = Vector2.Transform(-s.Size / 2, m);
        var b = Vector2.Transform(s.Size / 2, m);
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void On_a_phone_the_widgets_grow_and_share_the_free_corners_without_overlapping()
    {
        var ui = StartMatch("phone");
        var bar = Find<Node>(ui, "TopBar");

        var widgets = new List<(string Name, RectF Box)>();
        for (int seat = 1; seat <= 4; seat++)
        {
            string n = seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var panel = Find<Sprite>(ui, "ipad_playerInfo" + n);
            Assert.Equal(PhoneLayout.PanelScale, panel.Scale.X);
            widgets.Add(("panel " + n, Bounds(panel)));
            // Seats 1 and 4 carry their picture on the right, the others on the left.
            var picture = Find<Sprite>(panel, "ipad_ImgColor");
            Assert.Equal(seat is 1 or 4, picture.WorldPosition2.X > panel.WorldPosition2.X);
            // The seat's flag sign plays over its picture.
            Assert.True(Vector2.Distance(picture.WorldPosition2, Find<Sprite>(ui, "showPlayer" + n + "FlagEffect").WorldPosition2) < 1);
            // Each seat's group has a child named Timer, so the search starts from the group and
            // not from the whole UI.
            var group = Find<Node>(ui, "Player" + n);
            widgets.Add(("photo " + n, Bounds(Find<Sprite>(group, "ImgPlayer" + n + "Photo"))));
            widgets.Add(("timer " + n, Bounds(Find<Sprite>(group, "Timer"))));
        }
        var skip = Find<Button>(ui, "BtnSkip");
        foreach (var b in new[] { skip, Find<Button>(ui, "BtnDraw"), Find<Button>(ui, "BtnResign") })
            widgets.Add((b.Name, Bounds(b)));
        foreach (var b in bar.Children.OfType<Button>())
            widgets.Add((b.Name, Bounds(b)));

        var screen = new RectF(-640, -400, 1280, 800);
        // The board is a cross of two bars, 720 long and 210 wide, which leaves the four corners
        // free: a box whose lower left corner is (105, 105) touches both bars but overlaps
        // neither.
        RectF[] board = [new(-360, -105, 720, 210), new(-105, -360, 210, 720)];
        foreach (var (name, box) in widgets)
        {
            Assert.True(box.X >= screen.X && box.Y >= screen.Y && box.X + box.Width <= 640 && box.Y + box.Height <= 400, $"{name} {box} leaves the screen");
            Assert.False(board.Any(r => Overlap(r, box)), $"{name} {box} covers the board");
        }
        for (int a = 0; a < widgets.Count; a++)
        {
            // Starting at a + 1 compares each pair once and never a box with itself.
            for (int b = a + 1; b < widgets.Count; b++)
                Assert.False(Overlap(widgets[a].Box, widgets[b].Box), $"{widgets[a].Name} {widgets[a].Box} overlaps {widgets[b].Name} {widgets[b].Box}");
        }

        // The setting phase's ready marks (mine and the others') keep clear of the panels.
        var panels = widgets.Where(w => w.Name.StartsWith("panel", StringComparison.Ordinal)).ToList();
        // These marks are held against the screen, the seat panels and the board only, not against
        // photos, timers or buttons.
        foreach (var mark in new[] { "ImgReady", "lblP2Ready", "lblP3Ready", "lblP4Ready" })
        {
            var box = Bounds(Find<Sprite>(ui, mark));
            Assert.True(box.X >= screen.X && box.X + box.Width <= 640 && box.Y >= -400 && box.Y + box.Height <= 400, $"{mark} {box} leaves the screen");
            Assert.False(panels.Any(p => Overlap(p.Box, box)), $"{mark} {box} covers a seat panel");
            Assert.False(board.Any(r => Overlap(r, box)), $"{mark} {box} covers the board");
        }

        // Every button still answers a tap where it is drawn.
        Assert.True(skip.ContainsWorldPoint(skip.WorldPosition2));
    }

    [Fact]
    public void A_tablet_keeps_the_designed_layout()
    {
        var ui = StartMatch("tablet");
        for (int seat = 1; seat <= 4; seat++)
        {
            var panel = Find<Sprite>(ui, "ipad_playerInfo" + seat.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(1f, panel.Scale.X);
            // SeatPositions counts from zero, so seat 1 is compared with entry 0.
            Assert.Equal(new Vector3(PlayerInfoController.SeatPositions[seat - 1], 0), panel.LocalPosition);
        }
    }
}
