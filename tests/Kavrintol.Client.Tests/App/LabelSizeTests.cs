/*
 * Checks the board's texts in two ways: how large they are in the smallest window, and which words
 * the pieces carry. The size tests shrink the app to LabelSizes.MinimumWindow and compare the
 * labels found by LabelSizes.Shown with MinimumPixels, both at setup and in play. The naming tests
 * compare the Names table with GameController.PieceName and with the localized texts. Language and
 * layout are set before the board is opened, so the board is built with them.
 */
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>Every text of the board is legible at the smallest window allowed, and pieces show the names players use.</summary>
public sealed class LabelSizeTests : AppFlowFixture
{
    [Theory]
    [InlineData("EN-US", false, 4)]
    [InlineData("ZH-CN", false, 4)]
    [InlineData("ZH-HK", true, 4)]
    [InlineData("EN-US", true, 4)]
    [InlineData("ZH-CN", false, 2)]
    [InlineData("EN-US", true, 2)]
    public void Every_board_label_is_at_least_the_minimum_at_the_smallest_window(string language, bool phone, int players)
    {
        app.Localization.CurrentLanguage = language;
        if (phone)
            app.Hub.ForcedLayout = ForcedLayout.Phone;
        Click(Menu.buttons[players == 4 ? "Btn4PlayLocal" : "Btn2Play"]);
        var game = FindGame()!;
        app.Resize(LabelSizes.MinimumWindow);
        Step(0.2f);
        AssertLegible("setting");
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        AssertLegible("playing");
        // Measured in the small window: the smallest text there is just above the limit.
        Assert.InRange(LabelSizes.Shown(app.Screens.Current!).Min(l => l.Pixels), LabelSizes.MinimumPixels, 12f);
        // Guards against a check that passes for lack of labels: piece names must be among those
        // measured.
        Assert.Contains(LabelSizes.Shown(app.Screens.Current!), l => l.Label.Name == "Name" && l.Label.Parent is ChessView);
    }

    private void AssertLegible(string moment)
    {
        // The 0.01 px of slack absorbs float rounding, so a label exactly at the minimum is not
        // reported. Failures are collected first, so that the message can name up to eight of
        // them.
        var small = LabelSizes.Shown(app.Screens.Current!).Where(l => l.Pixels < LabelSizes.MinimumPixels - 0.01f).ToList();
        Assert.True(small.Count == 0, $"{moment}: " + string.Join(", ", small.Take(8).Select(l => $"{l.Label.Name} '{l.Label.PlainText}' {l.Pixels:F1} px")));
    }

    [Fact]
    public void The_minimum_window_follows_from_the_smallest_label_and_keeps_the_design_aspect()
    {
        // The board's smallest texts are 16 design pixels: 880 × 550.
        Assert.Equal(new Vector2(880, 550), LabelSizes.MinimumWindow);
        // A height of 600 gives scale 0.75 below, so the design is 800 high; 550 / 800 = 0.6875,
        // and 16 design pixels become 11.
        Assert.True(LabelSizes.WindowScale(LabelSizes.MinimumWindow) * 16f >= LabelSizes.MinimumPixels);
        // A wider window than the aspect is letterboxed: its height decides.
        Assert.Equal(0.75f, LabelSizes.WindowScale(new Vector2(1600, 600)), 3);
    }

    /// <summary>
    /// Each row holds language, piece and expected text. The ZH-CN and ZH-HK rows differ in script,
    /// as in 师长 and 營長, so a mix-up of the two languages shows.
    /// </summary>
    public static TheoryData<string, ChessType, string> Names => new()
    {
        { "EN-US", ChessType.Supreme, "Mshl" },
        { "EN-US", ChessType.Corps, "Gen" },
        { "EN-US", ChessType.Division, "MG" },
        { "EN-US", ChessType.Brigadier, "Brig" },
        { "EN-US", ChessType.Regiment, "Col" },
        { "EN-US", ChessType.Battalion, "Maj" },
        { "EN-US", ChessType.Company, "Capt" },
        { "EN-US", ChessType.Platoon, "Lt" },
        { "EN-US", ChessType.Squad, "Eng" },
        { "EN-US", ChessType.Bomb, "Bomb" },
        { "EN-US", ChessType.Landmine, "Mine" },
        { "EN-US", ChessType.Flag, "Flag" },
        { "ZH-CN", ChessType.Supreme, "司令" },
        { "ZH-CN", ChessType.Division, "师长" },
        { "ZH-CN", ChessType.Landmine, "地雷" },
        { "ZH-HK", ChessType.Supreme, "司令" },
        { "ZH-HK", ChessType.Battalion, "營長" },
        { "ZH-HK", ChessType.Bomb, "炸彈" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Pieces_show_the_rules_names_or_their_usual_short_forms(string language, ChessType kind, string shown)
    {
        app.Localization.CurrentLanguage = language;
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Assert.Equal(shown, game.PieceName(kind));
        // The phone's four-player board names its pieces by the "_4Player" texts: the same short form.
        string key = GameUtil.GetInstance().GetChessLocName((int)kind);
        Assert.Equal(shown, app.Localization.Get(key.EndsWith("_4Player", StringComparison.Ordinal) ? key : key + "_4Player"));
    }

    /// <summary>
    /// With 9f as the second argument the limit for Latin names lies between the three letters of
    /// "Gen", which fit, and the four of "Flag", which do not.
    /// </summary>
    [Theory]
    [InlineData("司令", true)]
    [InlineData("Flag", false)]
    [InlineData("Gen", true)]
    [InlineData("Marshal", false)]
    public void A_name_fits_a_piece_when_its_letters_fit_its_face(string name, bool fits) =>
        Assert.Equal(fits, GameController.NameFits(name, 9f));
}
