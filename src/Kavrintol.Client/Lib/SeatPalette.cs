using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The colours the seats are painted in, and their names. The standard palette is red, yellow, blue and green by
/// server seat; in it the red and the green seat oppose each other and differ only by red against green. The
/// colour-blind-safe palette (a stored setting, off unless chosen) gives one team blues and the other yellow and
/// orange, so every two opposing seats differ along blue against yellow, which red–green colour blindness keeps;
/// partners differ by lightness. The board, the seat panels and the battle log all read the seats' colours here.
/// </summary>
public static class SeatPalette
{
    private static readonly Rgba[] Standard =
    [
        Rgb(198, 52, 44), Rgb(226, 168, 36), Rgb(44, 100, 178), Rgb(40, 136, 82),
    ];

    private static readonly Rgba[] ColourBlindSafe =
    [
        // Team of seats 0 and 2: a deep blue and a sky blue. Team of seats 1 and 3: yellow and a deep orange.
        Rgb(28, 78, 168), Rgb(236, 196, 40), Rgb(96, 184, 236), Rgb(206, 96, 8),
    ];

    private static readonly string[] ColourBlindNames = ["navy", "yellow", "sky", "orange"];

    /// <summary>The tag a screen's root carries while its seats are painted in the colour-blind-safe palette: the head
    /// that draws the screen reads the palette from it (it may draw on a thread of its own).</summary>
    public const string ScreenTag = "palette:colour-blind";

    /// <summary>Keeps <paramref name="screen"/>'s palette tag with the setting while the screen is loaded.</summary>
    public static void Follow(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        void Mark()
        {
            if (ColourBlind)
                screen.Root.Tags.Add(ScreenTag);
            else
                screen.Root.Tags.Remove(ScreenTag);
        }
        Mark();
        Changed += Mark;
        screen.Unloading += _ => Changed -= Mark;
    }

    /// <summary>Raised after the palette was switched.</summary>
    public static event Action? Changed;

    /// <summary>The colour-blind-safe palette is in use (the stored setting).</summary>
    public static bool ColourBlind => PrefsUtil.GetBool(PrefsUtil.ColourBlindPalette, false, false);

    /// <summary>Chooses the palette and stores the choice.</summary>
    public static void SetColourBlind(bool on)
    {
        if (on == ColourBlind)
            return;
        PrefsUtil.SaveValue(PrefsUtil.ColourBlindPalette, on, false);
        Changed?.Invoke();
    }

    /// <summary>The colour of server seat <paramref name="serverSeat"/> in the palette in use (seats outside 0..3 as seat 0).</summary>
    public static Rgba Colour(int serverSeat) => Colour(serverSeat, ColourBlind);

    public static Rgba Colour(int serverSeat, bool colourBlind) => (colourBlind ? ColourBlindSafe : Standard)[(uint)serverSeat < 4u ? serverSeat : 0];

    /// <summary>The seat's colour lightened for text on the dark panels.</summary>
    public static Rgba TextColour(int serverSeat)
    {
        var c = Colour(serverSeat);
        // Dark colours are lightened more, so every seat's name reads on the dark panels.
        float lightness = (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
        float mix = lightness < 0.45f ? 0.5f : 0.3f;
        return new Rgba(c.R + ((1 - c.R) * mix), c.G + ((1 - c.G) * mix), c.B + ((1 - c.B) * mix));
    }

    /// <summary>The text key of the seat's colour name in the palette in use ("seat_colour_red", "seat_colour_navy", …).</summary>
    public static string NameKey(int serverSeat) => NameKey(serverSeat, ColourBlind);

    public static string NameKey(int serverSeat, bool colourBlind)
    {
        int seat = (uint)serverSeat < 4u ? serverSeat : 0;
        return "seat_colour_" + (colourBlind ? ColourBlindNames[seat] : SeatColour.Names[seat]);
    }

    private static Rgba Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
