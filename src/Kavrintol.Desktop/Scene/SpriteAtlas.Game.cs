/*
 * Maps the names of the board screen's pictures to recipes and paints those pictures by arithmetic
 * alone. GameRecipe matches a name and returns a key, a delayed painter and a nine-slice margin;
 * no pixel is computed until that painter runs. A painter works out its sizes and colours, then
 * hands Paint a function that is given a position measured from the picture's centre, y growing
 * downwards. That function builds signed distances, negative inside a shape, and lays colours back
 * to front with ShapeRaster.Over, so the order of those calls decides what covers what. Sign
 * helpers such as Crown and Star return distances only.
 */
using System.Globalization;
using Kavrintol.Desktop.Rendering;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Scene;

/// <summary>The pictures of the board screen's effects, signs and small widgets: the explosion frames, the start and
/// end banners, the flag signs, the seat panel marks, the chat bubble, the dialogs' close button, switches and
/// spinners.</summary>
public sealed partial class SpriteAtlas
{
    /// <summary>
    /// The light tone of the banner emblems, the thinking pill and the signs on the close and
    /// replay buttons; a change here recolours them together.
    /// </summary>
    private static readonly Vector3 Cream = new(1f, 0.96f, 0.86f);
    /// <summary>
    /// The brown of the flag pole and of the thinking pill's rim and dots. Painters multiply it by
    /// a factor near 1 to shade it, so it has to stay well below 1 to leave room for the lighter
    /// tones.
    /// </summary>
    private static readonly Vector3 Wood = new(0.4f, 0.26f, 0.15f);

    /// <summary>The recipe of a board screen picture, or null when <paramref name="name"/> is not one of them.</summary>
    private static (string Key, Func<(int, int, Color[])> Paint, int Slice)? GameRecipe(string name)
    {
        // The high-resolution set uses the same pictures; ours are painted at one size for every set.
        if (name.EndsWith("_hd", StringComparison.Ordinal) && name.Length > 3)
            return Recipe(name[..^3]);

        if (name.StartsWith("explode_", StringComparison.Ordinal))
        {
            // The number starts at index 8, just after "explode_". NumberStyles.None takes bare
            // digits, so "explode_+3" is refused by the parse and "explode_10" by the range; both
            // end in null.
            if (int.TryParse(name.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame is >= 1 and <= ExplosionFrames)
                return (name, () => PaintExplosion(128, frame), 0);
            return null;
        }

        if (name.StartsWith("gameEnd_", StringComparison.Ordinal) || name.StartsWith("dialogResult_", StringComparison.Ordinal))
        {
            // "gameEnd_win_en", "dialogResult_lose_hk": the picture is the same in every language.
            bool big = name[0] == 'g';
            // Both prefixes contain an underscore, so this drops everything up to the first one:
            // "gameEnd_win_en" gives "win_en". The next step cuts at the second underscore and
            // leaves "win"; a name without a language, "gameEnd_win", is kept whole.
            string rest = name[(name.IndexOf('_', StringComparison.Ordinal) + 1)..];
            int cut = rest.IndexOf('_', StringComparison.Ordinal);
            string result = cut < 0 ? rest : rest[..cut];
            // The cast on the last arm makes the whole switch nullable, so an unknown result such
            // as "gameEnd_foo" can be told apart from Banner.Win, which is the enum's zero value.
            var style = result switch
            {
                "win" => Banner.Win,
                "lose" => Banner.Lose,
                "draw" => Banner.Draw,
                _ => (Banner?)null,
            };
            if (style is not { } s)
                return null;
            // The key is built from the result and not from the name, so all language variants of
            // one result share a key. The prefixes "end-" and "result-" keep the two sizes apart.
            return big
                ? ("end-" + result, () => PaintBanner(252, 84, s), 0)
                : ("result-" + result, () => PaintBanner(176, 80, s), 0);
        }

        if (name.StartsWith("ipad_img_show_flag_", StringComparison.Ordinal))
        {
            // What follows the prefix names the seat's colour; a negative seat means it was not
            // recognised, and the test below must come before the palette is asked for that seat.
            int seat = SeatColour.SeatOf(name["ipad_img_show_flag_".Length..]);
            if (seat < 0)
                return null;
            return (name, () => PaintFlag(96, BoardPalette.Seat(seat)), 0);
        }

        if (name.StartsWith("page-loader_", StringComparison.Ordinal))
        {
            // The prefix is 12 characters long, and leading zeros parse normally:
            // "page-loader_007" gives step 7, the last one allowed, because steps count from 0
            // while explosion frames count from 1.
            if (int.TryParse(name.AsSpan(12), NumberStyles.None, CultureInfo.InvariantCulture, out int step) && step is >= 0 and < LoaderFrames)
                return (name, () => PaintSpinner(96, step, LoaderFrames), 0);
            return null;
        }

        // Names that look alike return one fixed key ("bold-arrow", "tab") instead of their own
        // name. The last number is the nine-slice margin in pixels, 0 for a picture painted
        // without one; it belongs to the painted size and corner shape, so change them together.
        return name switch
        {
            "ipad_ImgDead" => (name, () => PaintDeadSeat(64), 0),
            "banner_start" => (name, () => PaintBanner(240, 56, Banner.Start), 0),
            "ready_mark" => (name, () => PaintReady(128, 64), 0),
            "timer_bg" => (name, () => PaintPill(48, new Vector3(0.16f, 0.13f, 0.11f), new Vector3(0.07f, 0.06f, 0.05f), new Vector3(0.6f, 0.47f, 0.3f)), 18),
            "thinking" => (name, () => PaintThinking(80, 48), 0),
            "me_mark" => (name, () => PaintStar(64), 0),
            "disconnect" => (name, () => PaintDisconnect(64), 0),
            "chat_bubble" => (name, () => PaintBubble(64), 20),
            "result_row" => (name, () => PaintPanel(48, 10, new Color(98, 74, 54), new Color(70, 50, 36), new Color(176, 138, 86), 1.5f), 12),
            "imgArorw_ipad" or "imgArorw_iphone" => ("bold-arrow", () => PaintBoldArrow(96, 72), 0),
            "dialog_close" => (name, () => PaintClose(64), 0),
            // The chat channel tabs ("dialogChat_txt_channel_all_en" …) are drawn as the dialogs' tab.
            "dialog_tab" or "dialogChat_txt_channel_all_en" or "dialogChat_txt_channel_all_cn" or "dialogChat_txt_channel_all_hk"
                or "dialogChat_txt_channel_team_en" or "dialogChat_txt_channel_team_cn" or "dialogChat_txt_channel_team_hk"
                => ("tab", () => PaintPanel(48, 10, new Color(134, 98, 66), new Color(94, 66, 44), new Color(206, 166, 96), 2f, gloss: true), 14),
            "dialog_scrollbar" => (name, () => PaintPill(24, new Vector3(0.2f, 0.15f, 0.11f), new Vector3(0.3f, 0.22f, 0.16f), new Vector3(0.62f, 0.5f, 0.32f)), 11),
            "btn_dialog_setting_on" => (name, () => PaintPill(72, new Vector3(0.42f, 0.78f, 0.38f), new Vector3(0.2f, 0.52f, 0.2f), new Vector3(0.1f, 0.3f, 0.1f)), 34),
            "btn_dialog_setting_off" => (name, () => PaintPill(72, new Vector3(0.46f, 0.44f, 0.42f), new Vector3(0.3f, 0.29f, 0.28f), new Vector3(0.18f, 0.17f, 0.16f)), 34),
            "dialog_switch_knob" => (name, () => PaintKnob(72, 64), 0),
            "dialog_spinner" => (name, () => PaintSpinner(72, 0, 12), 0),
            "ipad_btn_replay_play" => (name, () => PaintRoundButton(64, pause: false), 0),
            "ipad_btn_replay_pause" => (name, () => PaintRoundButton(64, pause: true), 0),
            _ => null,
        };
    }

    /// <summary>Frames of the explosion ("explode_1" … "explode_9").</summary>
    internal const int ExplosionFrames = 9;

    /// <summary>Frames of the page loader ("page-loader_000" … "page-loader_007").</summary>
    internal const int LoaderFrames = 8;

    /// <summary>
    /// Start comes only from the name "banner_start"; the end-of-game names give the other three.
    /// In PaintBanner it is the default arm for both colours and emblem, so a newly added member
    /// would look like Start until it gets arms of its own.
    /// </summary>
    private enum Banner { Win, Lose, Draw, Start }

    /// <summary>One explosion frame: a fiery core that swells, cools from yellow to red and leaves a ring of smoke
    /// that fades out.</summary>
    private static (int, int, Color[]) PaintExplosion(int size, int frame)
    {
        // Runs from 0 at frame 1 to 1 at the last frame; subtracting 1 from both sides makes the
        // ends exact. Frame 5 of 9 gives 4 / 8 = 0.5.
        float t = (frame - 1) / (float)(ExplosionFrames - 1);
        // Cubic ease-out: most of the growth happens early. At t = 0.5 it is already 1 - 0.125 =
        // 0.875, so with size 128 the radius goes from 17.9 at frame 1 to 54.9 at frame 5 and 60.2
        // at frame 9.
        float grow = 1f - (1f - t) * (1f - t) * (1f - t);
        float radius = size / 2f * (0.28f + 0.66f * grow);
        // The share of the radius that still burns, from 1 down to 0.22. It shrinks while the
        // radius grows, which is what uncovers the smoke ring.
        float heat = 1f - 0.78f * t;
        // Stays at 1 for the first half and falls to 0.1 at the last frame, so that frame is faint
        // but not empty.
        float fade = 1f - 0.9f * ShapeRaster.SmoothStep(0.5f, 1f, t);
        var white = new Vector3(1f, 0.98f, 0.82f);
        var yellow = new Vector3(1f, 0.82f, 0.28f);
        var orange = new Vector3(0.98f, 0.46f, 0.1f);
        var red = new Vector3(0.62f, 0.16f, 0.05f);
        var smoke = new Vector3(0.3f, 0.27f, 0.25f);
        return (size, size, Paint(size, size, (x, y) =>
        {
            // The angle jumps from pi to -pi on the left side. The lobes below multiply it by
            // whole numbers (5, 9, 14), so the sines meet there without a seam; a fractional
            // factor would show a cut.
            float angle = MathF.Atan2(y, x);
            float len = MathF.Sqrt(x * x + y * y);
            // Puffs along the rim: a few lobes that turn a little from frame to frame.
            float lobes = 0.08f * MathF.Sin(5f * angle + 0.6f * frame) + 0.05f * MathF.Sin(9f * angle - 1.3f * frame + 1f) + 0.025f * MathF.Sin(14f * angle + 2f);
            // Distance as a part of the local rim: 0 at the centre, 1 on the lobed edge. Edge,
            // hollow and fire are all measured in it, so they follow the puffs and scale with the
            // frame.
            float r = len / (radius * (1f + lobes));
            float edge = 1f - ShapeRaster.SmoothStep(0.82f, 1f, r);
            // The smoke thins in the middle as the blast burns out.
            float hollow = 1f - t * (1f - ShapeRaster.SmoothStep(0.15f, 0.75f, r));
            // Uneven density between 0.7 and 1, from two sines over the pixel position; frame
            // shifts them so the smoke seems to churn.
            float clump = 0.85f + 0.15f * MathF.Sin(0.35f * x + 2f * MathF.Sin(0.21f * y + frame)) * MathF.Sin(0.3f * y - 0.7f * frame);
            // Smoke goes down first so the fire can cover it. Its strength rises with t while fade
            // pulls it back in the later frames.
            var c = ShapeRaster.Over(Vector4.Zero, smoke * (0.8f + 0.25f * (1f - r)), (0.45f + 0.4f * t) * edge * hollow * clump * fade);
            // Rescales r so that 1 is the edge of the burning part. At the last frame heat is
            // 0.22, so a pixel at r = 0.3 has f = 1.36 and shows smoke only.
            float f = r / heat;
            if (f < 1f)
            {
                // Three joined ramps: white to yellow up to 0.3, yellow to orange up to 0.65,
                // orange to red up to 1. Each divisor is the length of its span, so neighbouring
                // ramps agree at the joint; move a limit and its divisor together.
                var fire = f < 0.3f ? Vector3.Lerp(white, yellow, f / 0.3f)
                    : f < 0.65f ? Vector3.Lerp(yellow, orange, (f - 0.3f) / 0.35f)
                    : Vector3.Lerp(orange, red, (f - 0.65f) / 0.35f);
                float a = (1f - ShapeRaster.SmoothStep(0.6f, 1f, f)) * (1f - 0.55f * t);
                c = ShapeRaster.Over(c, fire, a * fade * (0.9f + 0.1f * clump));
            }
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A ribbon banner: a band with a gold inner line over two notched tails, and an emblem in the middle
    /// (a crown for a win, a cracked shield for a loss, an even sign for a draw, crossed swords for the start).</summary>
    private static (int, int, Color[]) PaintBanner(int w, int h, Banner style)
    {
        // The two ends of the band's vertical gradient. Outline, tail and emblem halo are darkened
        // from the bottom colour, so a new style needs only this pair and an emblem.
        var (top, bottom) = style switch
        {
            Banner.Win => (new Vector3(0.98f, 0.78f, 0.26f), new Vector3(0.78f, 0.48f, 0.08f)),
            Banner.Lose => (new Vector3(0.44f, 0.54f, 0.7f), new Vector3(0.24f, 0.3f, 0.45f)),
            Banner.Draw => (new Vector3(0.66f, 0.65f, 0.62f), new Vector3(0.42f, 0.41f, 0.39f)),
            _ => (new Vector3(0.84f, 0.3f, 0.18f), new Vector3(0.56f, 0.13f, 0.08f)),
        };
        var edge = bottom * 0.45f;
        var trim = style == Banner.Win ? new Vector3(1f, 0.95f, 0.7f) : new Vector3(1f, 0.84f, 0.46f);
        float halfW = w / 2f, halfH = h / 2f;
        // Tails and band are sized from the picture's height, so banners of different widths keep
        // the same ends. For 252 x 84 the tail measure is 26.9, the band reaches 97.1 to each side
        // and the emblem scale is 21.4.
        float tailW = h * 0.32f;
        float bandHx = halfW - tailW - 2f, bandHy = halfH * 0.62f;
        float tailHy = halfH * 0.52f, tailY = halfH * 0.3f;
        // The emblem follows the band's height, leaving a margin above and below; 34 caps it for
        // very tall banners.
        float emblem = Math.Min(bandHy * 0.82f, 34f);
        return (w, h, Paint(w, h, (x, y) =>
        {
            // Tails: behind the band, a little lower, with a V cut into their outer ends.
            float ax = MathF.Abs(x);
            float dy = y - tailY;
            // Taking the absolute x paints both tails with one box. Its inner end lies well inside
            // the band's area (about 52 against 97 for the large banner), so the band painted
            // later hides it.
            float tail = ShapeRaster.RoundBox(ax - (halfW - tailW * 1.4f), dy, tailW * 1.4f - 1f, tailHy, 2f);
            // Positive outside the V: the cut is deepest in the tail's middle row and shrinks to
            // nothing at its upper and lower edges. The maximum below subtracts it from the box.
            // The 0.8 makes up for the slant, so the edge is about as soft as the straight ones.
            float notch = (ax - (halfW - 1f - tailW * 0.55f * (1f - MathF.Abs(dy) / tailHy))) * 0.8f;
            tail = MathF.Max(tail, notch);
            var tailFill = Vector3.Lerp(bottom, edge, 0.35f);
            var c = ShapeRaster.Over(Vector4.Zero, edge, ShapeRaster.Coverage(tail));
            c = ShapeRaster.Over(c, tailFill, ShapeRaster.Coverage(tail + 1.5f));
            // The fold where the tail passes behind the band.
            float fold = ShapeRaster.Coverage(MathF.Abs(ax - bandHx) - 6f) * ShapeRaster.Coverage(tail);
            // The fold is a strip 6 pixels to either side of the band's end, multiplied by the
            // tail's coverage so it cannot darken the background. The band covers its inner half
            // afterwards.
            c = ShapeRaster.Over(c, edge * 0.6f, 0.6f * fold);

            // The band's own shape moved 3 pixels down; it has to be laid over the tails and under
            // the band.
            float shadow = ShapeRaster.RoundBox(x, y - 3f, bandHx, bandHy, 5f);
            c = ShapeRaster.Over(c, Vector3.Zero, 0.35f * ShapeRaster.Coverage(shadow - 1f));
            float band = ShapeRaster.RoundBox(x, y, bandHx, bandHy, 5f);
            float v = (y + bandHy) / (2f * bandHy);
            var fill = Vector3.Lerp(top, bottom, ShapeRaster.SmoothStep(0f, 1f, v));
            c = ShapeRaster.Over(c, fill, ShapeRaster.Coverage(band));
            // A white sheen, inset 2 pixels so the outline stays dark, that fades out by the
            // middle of the band.
            c = ShapeRaster.Over(c, Vector3.One, 0.25f * ShapeRaster.Coverage(band + 2f) * (1f - ShapeRaster.SmoothStep(0f, 0.5f, v)));
            c = ShapeRaster.Over(c, trim, 0.8f * ShapeRaster.Band(-band, 4f, 1.5f));
            // The difference between the coverage of the shape and of the shape shrunk by 2 pixels
            // leaves just a 2-pixel outline inside the edge. The other painters draw their rims
            // the same way.
            c = ShapeRaster.Over(c, edge, ShapeRaster.Coverage(band) - ShapeRaster.Coverage(band + 2f));

            // Dividing by emblem takes the pixel into the sign's unit square, and multiplying the
            // result turns the distance back into pixels, which Coverage and the halo's 2-pixel
            // widening need.
            float e = style switch
            {
                Banner.Win => Crown(x / emblem, y / emblem) * emblem,
                Banner.Lose => CrackedShield(x / emblem, y / emblem) * emblem,
                Banner.Draw => EvenSign(x / emblem, y / emblem) * emblem,
                _ => CrossedSwords(x / emblem, y / emblem) * emblem,
            };
            c = ShapeRaster.Over(c, edge * 0.8f, 0.7f * ShapeRaster.Coverage(e - 2f));
            c = ShapeRaster.Over(c, Cream, ShapeRaster.Coverage(e));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A crown in a unit square (y down); the distance is in units of that square.</summary>
    private static float Crown(float x, float y)
    {
        // Three points over a base; valleys between them.
        float u = (x + 0.8f) / 0.4f;
        // A triangle wave, 0 at x = -0.8, 0 and 0.8 and 1 at x = -0.4 and 0.4. As y grows
        // downwards, 0 gives the points (top = -0.45) and 1 the valleys (top = 0.05).
        float tri = 1f - MathF.Abs(u - 2f * MathF.Floor(u / 2f) - 1f);
        float top = -0.45f + 0.5f * tri;
        // The zigzag climbs 0.5 over 0.4, a slope of 1.25, so its vertical distance is multiplied
        // by about 1 / sqrt(1 + 1.25 * 1.25) = 0.62 to match the true distances of the sides and
        // base.
        float body = MathF.Max(MathF.Max(MathF.Abs(x) - 0.8f, y - 0.55f), (top - y) * 0.62f);
        body = MathF.Max(body, -0.8f - y);
        float band = ShapeRaster.RoundBox(x, y - 0.62f, 0.86f, 0.12f, 0.04f);
        // The balls sit at the same x as the three points; if the wave above is moved, these
        // centres must follow.
        float balls = Math.Min(ShapeRaster.Circle(x, y, 0, -0.6f, 0.13f), Math.Min(ShapeRaster.Circle(x, y, -0.8f, -0.6f, 0.13f), ShapeRaster.Circle(x, y, 0.8f, -0.6f, 0.13f)));
        return Math.Min(Math.Min(body, band), balls);
    }

    /// <summary>
    /// A shield with a zigzag line cut out of it, in the same unit square and with the same sign
    /// rule as Crown.
    /// </summary>
    private static float CrackedShield(float x, float y)
    {
        // Straight sides above, a rounded point below.
        float ax = MathF.Abs(x);
        // The lower half is an ellipse centred 0.55 beyond the middle line. Its radius 1.17 makes
        // it meet the straight side at 1.17 - 0.55 = 0.62, and the two mirrored arcs cross on the
        // middle line at about y = 0.76, which forms the point.
        float shield = y < 0.05f
            ? MathF.Max(ax - 0.62f, -0.75f - y)
            : ShapeRaster.Ellipse(ax + 0.55f, y - 0.05f, 1.17f, 0.8f);
        shield = MathF.Max(shield, -0.75f - y);
        if (y >= 0.05f)
            shield = MathF.Max(shield, ax - 0.62f);
        // Four joined segments from above the top edge (-0.8 against -0.75) to below the tip
        // (0.95), so the crack splits the shield right through.
        float crack = Math.Min(Math.Min(Segment(x, y, -0.08f, -0.8f, 0.14f, -0.3f), Segment(x, y, 0.14f, -0.3f, -0.12f, 0.15f)),
            Math.Min(Segment(x, y, -0.12f, 0.15f, 0.1f, 0.5f), Segment(x, y, 0.1f, 0.5f, 0f, 0.95f)));
        return MathF.Max(shield, -(crack - 0.07f));
    }

    /// <summary>
    /// Two bars centred 0.26 above and below the middle, each 0.28 thick, which leaves a gap of
    /// 0.24.
    /// </summary>
    private static float EvenSign(float x, float y) =>
        Math.Min(ShapeRaster.RoundBox(x, y + 0.26f, 0.7f, 0.14f, 0.06f), ShapeRaster.RoundBox(x, y - 0.26f, 0.7f, 0.14f, 0.06f));

    /// <summary>
    /// The second sword is the first one mirrored by negating x, so both stay symmetrical when
    /// Sword changes.
    /// </summary>
    private static float CrossedSwords(float x, float y) => Math.Min(Sword(x, y), Sword(-x, y));

    /// <summary>A sword from the lower left to the upper right: blade, guard and pommel.</summary>
    private static float Sword(float x, float y)
    {
        // Subtracting a radius from the distance to a segment gives it thickness and round ends.
        // Blade and grip lie on one diagonal and share the point (-0.45, 0.45), which is also the
        // middle of the guard that crosses them.
        float blade = Segment(x, y, -0.45f, 0.45f, 0.78f, -0.78f) - 0.09f;
        float guard = Segment(x, y, -0.62f, 0.28f, -0.28f, 0.62f) - 0.07f;
        float grip = Segment(x, y, -0.45f, 0.45f, -0.72f, 0.72f) - 0.06f;
        float pommel = ShapeRaster.Circle(x, y, -0.76f, 0.76f, 0.11f);
        return Math.Min(Math.Min(blade, guard), Math.Min(grip, pommel));
    }

    /// <summary>A small flag in the seat colour waving from a wooden pole with a gold knob.</summary>
    private static (int, int, Color[]) PaintFlag(int size, Color seat)
    {
        var cloth = seat.ToVector3();
        var gold = new Vector3(1f, 0.82f, 0.36f);
        // The flag is laid out for a picture of 96 pixels. Positions are divided by s, and each
        // distance is multiplied by s again before Coverage, so the edge softness stays in pixels
        // at any size.
        float s = size / 96f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            x /= s;
            y /= s;
            float ground = ShapeRaster.Ellipse(x + 24f, y - 42f, 14f, 3.5f);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Zero, 0.3f * ShapeRaster.Coverage(ground * s));
            // The cloth: from the pole to the right, its rows shifted by a wave.
            float wave = 4f * MathF.Sin((x + 24f) * 0.11f);
            // The shift grows from nothing at the pole (x = -24) to the full wave at the free end
            // (x = 34), 58 units away, so the cloth stays attached. Without that factor the whole
            // cloth would ripple.
            float cy = y + 20f - wave * ((x + 24f) / 58f);
            float flag = MathF.Max(ShapeRaster.RoundBox(x - 5f, cy, 29f, 16f, 2f), -(x + 24f)) * s;
            // The cosine of the wave's own phase follows the wave's slope, so the cloth is lighter
            // or darker where it tilts; the factor runs from 0.6 to 1.04.
            float shade = 0.82f + 0.22f * MathF.Cos((x + 24f) * 0.11f);
            var fill = cloth * shade;
            c = ShapeRaster.Over(c, cloth * 0.5f, ShapeRaster.Coverage(flag));
            c = ShapeRaster.Over(c, fill, ShapeRaster.Coverage(flag + 1.6f));
            c = ShapeRaster.Over(c, Vector3.One, 0.18f * ShapeRaster.Coverage(flag + 1.6f) * (1f - ShapeRaster.SmoothStep(-16f, 0f, cy)));
            // The pole and its knob.
            float pole = ShapeRaster.RoundBox(x + 26f, y - 2f, 2.6f, 41f, 1.5f) * s;
            // Position across the pole, -1 to 1 from edge to edge. The square below makes the
            // middle lightest (1.15) and the sides darkest (0.8), so the pole looks round.
            float ax = (x + 26f) / 2.6f;
            c = ShapeRaster.Over(c, Wood * (1.15f - 0.35f * ax * ax), ShapeRaster.Coverage(pole));
            float knob = ShapeRaster.Circle(x, y, -26f, -41f, 5f) * s;
            c = ShapeRaster.Over(c, gold * 0.55f, ShapeRaster.Coverage(knob));
            // The highlight's centre is 1.5 units up and left of the knob's centre, so the light
            // appears to come from the upper left.
            float lit = 1f - ShapeRaster.SmoothStep(0f, 5f, MathF.Sqrt((x + 27.5f) * (x + 27.5f) + (y + 42.5f) * (y + 42.5f)));
            c = ShapeRaster.Over(c, Vector3.Lerp(gold, Vector3.One, 0.5f * lit), ShapeRaster.Coverage(knob + 1.2f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>The picture of a seat whose player is out: the empty seat's grey swatch crossed out.</summary>
    private static (int, int, Color[]) PaintDeadSeat(int size)
    {
        // The panel arrives as finished pixels, so the cross is painted into a clear picture of
        // the same size and the two are merged by Layer.
        var (_, _, panel) = PaintPanel(size, 12, new Color(118, 116, 112), new Color(80, 78, 74), new Color(52, 50, 48), 2f);
        var red = new Vector3(0.78f, 0.14f, 0.1f);
        var cross = Paint(size, size, (x, y) =>
        {
            // Two diagonals 9 pixels thick with fixed ends at 15, whatever the size; the shadow
            // below is the same shape widened by 1.5.
            float d = Math.Min(Segment(x, y, -15f, -15f, 15f, 15f), Segment(x, y, 15f, -15f, -15f, 15f)) - 4.5f;
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Zero, 0.4f * ShapeRaster.Coverage(d - 1.5f));
            return ShapeRaster.ToColor(ShapeRaster.Over(c, red, ShapeRaster.Coverage(d)));
        });
        return (size, size, Layer(panel, cross));
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="below"/> (both premultiplied, the same size).</summary>
    private static Color[] Layer(Color[] below, Color[] top)
    {
        // A new array is filled, so neither input changes. The loop follows the length of the
        // lower picture; a shorter top one would throw an index error.
        var result = new Color[below.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var b = below[i].ToVector4();
            var t = top[i].ToVector4();
            // With premultiplied colours the top is added as it is and only the lower pixel is
            // scaled by what shows through: where the top's alpha is 0 the lower pixel stays,
            // where it is 1 the top replaces it.
            result[i] = ShapeRaster.ToColor(t + b * (1f - t.W));
        }
        return result;
    }

    /// <summary>A green pill with a white check: this player is ready.</summary>
    private static (int, int, Color[]) PaintReady(int w, int h)
    {
        var top = new Vector3(0.46f, 0.82f, 0.4f);
        var bottom = new Vector3(0.18f, 0.55f, 0.22f);
        var rim = new Vector3(0.08f, 0.3f, 0.1f);
        float hx = w / 2f - 1f, hy = h / 2f - 1f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            // A corner radius equal to half the height turns the short sides into half circles.
            float d = ShapeRaster.RoundBox(x, y, hx, hy, hy);
            float v = (y + hy) / (2f * hy);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(top, bottom, v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, Vector3.One, 0.25f * ShapeRaster.Coverage(d + 3f) * (1f - ShapeRaster.SmoothStep(0f, 0.5f, v)));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            // Two strokes that share the point (-5, 12), 10 pixels thick. The coordinates are
            // fixed for 128 x 64 and do not scale with w and h.
            float check = Math.Min(Segment(x, y, -16f, 1f, -5f, 12f), Segment(x, y, -5f, 12f, 17f, -12f)) - 5f;
            c = ShapeRaster.Over(c, rim, 0.5f * ShapeRaster.Coverage(check - 1.5f));
            c = ShapeRaster.Over(c, Vector3.One, ShapeRaster.Coverage(check));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A rounded pill that stretches (its ends are its nine-slice corners).</summary>
    private static (int, int, Color[]) PaintPill(int size, Vector3 top, Vector3 bottom, Vector3 border)
    {
        // The shape is square, nearly a disc, and becomes a pill when the middle is stretched. For
        // size 72, h is 35.5 and the corner radius 32, which fits the margin of 34 given in
        // GameRecipe.
        float h = size / 2f - 0.5f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, h, h, h * 0.9f);
            float v = (y + h) / (2f * h);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(top, bottom, ShapeRaster.SmoothStep(0.1f, 0.9f, v)), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, Vector3.One, 0.18f * ShapeRaster.Coverage(d + 2f) * (1f - ShapeRaster.SmoothStep(0f, 0.45f, v)));
            // The border is size / 32 thick but at least 1.5 pixels: 2.25 for the switches at 72,
            // 1.5 for the scrollbar at 24.
            c = ShapeRaster.Over(c, border, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + Math.Max(1.5f, size / 32f)));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A cream pill with three brown dots: this player is choosing a move.</summary>
    private static (int, int, Color[]) PaintThinking(int w, int h)
    {
        float hx = w / 2f - 1f, hy = h / 2f - 1f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float d = ShapeRaster.RoundBox(x, y, hx, hy, hy);
            var c = ShapeRaster.Over(Vector4.Zero, Cream * (1f - 0.1f * (y + hy) / (2f * hy)), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, Wood, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            // The dots stand at x = -20, 0 and 20, and their brown darkens from left to right
            // (factors 1.3, 1.1, 0.9).
            for (int i = -1; i <= 1; i++)
                c = ShapeRaster.Over(c, Wood * (1.1f - 0.2f * i), ShapeRaster.Coverage(ShapeRaster.Circle(x, y, i * 20f, 0, 6.5f)));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A gold five-pointed star: the local player's seat.</summary>
    private static (int, int, Color[]) PaintStar(int size)
    {
        var top = new Vector3(1f, 0.92f, 0.5f);
        var bottom = new Vector3(0.92f, 0.6f, 0.12f);
        var rim = new Vector3(0.45f, 0.25f, 0.04f);
        float r = size / 2f - 3f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            // Adding 2 to y raises the star by 2 pixels while its shadow stays at the centre. The
            // margin of 3 in r leaves room for this: at size 64 the tip reaches y = -31, inside
            // the edge at -32.
            float d = Star(x, y + 2f, r, 0.45f);
            float v = (y + r) / (2f * r);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Zero, 0.35f * ShapeRaster.Coverage(Star(x, y, r, 0.45f) - 1f));
            c = ShapeRaster.Over(c, Vector3.Lerp(top, bottom, v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>Distance to a five-pointed star of outer radius r, a point upwards (y down); rf sets the inner
    /// radius as a part of r.</summary>
    private static float Star(float px, float py, float r, float rf)
    {
        // The cosine of 36 degrees and the negated sine: the normals of the fold lines that
        // five-fold symmetry needs. They must stay unit length or the folds below would distort
        // the distance.
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        // Mirrors left onto right and turns y upwards, since the rest of the method has the first
        // point at positive y.
        float x = MathF.Abs(px), y = -py;
        // If the position lies beyond the first fold line it is reflected back across it,
        // otherwise d1 is 0 and nothing moves. After the second fold and another mirror, all ten
        // edges coincide with one, so a single edge is measured.
        float d1 = 2f * MathF.Max(k1x * x + k1y * y, 0);
        x -= d1 * k1x;
        y -= d1 * k1y;
        float d2 = 2f * MathF.Max(k2x * x + k2y * y, 0);
        x -= d2 * k2x;
        y -= d2 * k2y;
        x = MathF.Abs(x);
        // Moves the origin to the star's tip, from which the edge towards the inner corner is
        // measured.
        y -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1f;
        // The nearest place along that edge, clamped between the tip (0) and the inner corner (r).
        // With rf = 0.45 and r = 29 the inner corner is 13 from the centre.
        float h = Math.Clamp((x * bax + y * bay) / (bax * bax + bay * bay), 0f, r);
        float ex = x - bax * h, ey = y - bay * h;
        // The length gives the distance and the cross product the side of the edge: negative
        // inside the star, as Coverage expects.
        return MathF.Sqrt(ex * ex + ey * ey) * MathF.Sign(y * bax - x * bay);
    }

    /// <summary>A plug on a light disc, circled and struck through in red: the player's connection is lost.</summary>
    private static (int, int, Color[]) PaintDisconnect(int size)
    {
        var red = new Vector3(0.86f, 0.16f, 0.14f);
        var grey = new Vector3(0.3f, 0.29f, 0.28f);
        float r = size / 2f - 3f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float len = MathF.Sqrt(x * x + y * y);
            var c = ShapeRaster.Over(Vector4.Zero, new Vector3(0.96f, 0.94f, 0.9f), 0.92f * ShapeRaster.Coverage(len - r));
            float plug = ShapeRaster.RoundBox(x, y - 2f, 9f, 7f, 3f);
            float prongs = Math.Min(ShapeRaster.RoundBox(x - 4.5f, y + 9f, 1.6f, 5f, 0.8f), ShapeRaster.RoundBox(x + 4.5f, y + 9f, 1.6f, 5f, 0.8f));
            // The cable runs out to the disc's edge; its end disappears under the red ring because
            // grey is painted first.
            float cable = Segment(x, y, 0, 8f, 0, r) - 2.2f;
            c = ShapeRaster.Over(c, grey, ShapeRaster.Coverage(Math.Min(Math.Min(plug, prongs), cable)));
            // A ring 6 pixels thick whose outer edge is the disc's edge: the distance to the
            // circle of radius r - 3, less half the thickness.
            float ring = MathF.Abs(len - r + 3f) - 3f;
            // The distance to the line x + y = 0, scaled by 1 / sqrt(2) to be in pixels; it runs
            // from lower left to upper right. The next step clips the bar inside the circle, or it
            // would cross the whole picture.
            float bar = (MathF.Abs(x + y) * 0.70710678f - 3f);
            bar = MathF.Max(bar, len - r + 1f);
            c = ShapeRaster.Over(c, red, ShapeRaster.Coverage(Math.Min(ring, bar)));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A speech bubble whose tail sits in the lower left corner, so it keeps its shape when the bubble is
    /// stretched as nine slices.</summary>
    private static (int, int, Color[]) PaintBubble(int size)
    {
        var fill = new Vector3(0.99f, 0.97f, 0.91f);
        var border = new Vector3(0.47f, 0.34f, 0.22f);
        float h = size / 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            // The body is raised 5 pixels and made shorter to leave room for the tail. At size 64
            // it ends at y = 21 while the picture goes on to 32. The tail stays at x = -12 or
            // less, within the 20-pixel left slice, so stretching the middle leaves it alone.
            float body = ShapeRaster.RoundBox(x, y + 5f, h - 1f, h - 6f, 10f);
            // Tail: a wedge from the bottom edge down to a point near the lower left corner.
            float tail = MathF.Max(MathF.Max(y - (h - 1.5f), -(y - 10f)),
                MathF.Max((-(x + 20f) - 0.7f * (y - 10f)) * 0.8f, ((x + 12f) + 0.4f * (y - 10f)) * 0.93f));
            // Body and tail are joined before colouring, with a slightly rounded joint, so the
            // border runs around the whole outline and not across the place where they meet.
            float d = ShapeRaster.SmoothMin(body, tail, 2f);
            var c = ShapeRaster.Over(Vector4.Zero, fill, ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, border, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A bold gold arrow pointing right.</summary>
    private static (int, int, Color[]) PaintBoldArrow(int w, int h)
    {
        var top = new Vector3(1f, 0.9f, 0.5f);
        var bottom = new Vector3(0.92f, 0.58f, 0.14f);
        var rim = new Vector3(0.42f, 0.24f, 0.06f);
        float hy = h / 2f - 4f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float shaft = ShapeRaster.RoundBox(x + 16f, y, 26f, hy * 0.38f, 3f);
            // The head: a triangle from x = 2 to the tip at w / 2 - 4.
            float tip = w / 2f - 4f;
            // The length of the head's slanted side, which turns the line equation below into
            // pixels. For 96 x 72 the tip is at 44 and hy is 32, so the line runs from (44, 0) to
            // (2, 32) and gives 0 at both ends.
            float len = MathF.Sqrt(hy * hy + (tip - 2f) * (tip - 2f));
            float slant = ((x - tip) * hy + MathF.Abs(y) * (tip - 2f)) / len;
            float head = MathF.Max(2f - x, slant);
            // The shaft reaches x = 10, past the head's back edge at 2, so the two overlap and
            // merge without a gap.
            float d = ShapeRaster.SmoothMin(shaft, head, 1.5f);
            float v = (y + hy) / (2f * hy);
            // The shadow repeats shaft and head with y moved by 3 pixels; a change to the arrow's
            // shape has to be made here too.
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Zero, 0.3f * ShapeRaster.Coverage(ShapeRaster.SmoothMin(ShapeRaster.RoundBox(x + 16f, y - 3f, 26f, hy * 0.38f, 3f), MathF.Max(2f - x, ((x - tip) * hy + MathF.Abs(y - 3f) * (tip - 2f)) / len), 1.5f) - 1f));
            c = ShapeRaster.Over(c, Vector3.Lerp(top, bottom, ShapeRaster.SmoothStep(0f, 1f, v)), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2.2f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A round red button with a cream X.</summary>
    private static (int, int, Color[]) PaintClose(int size)
    {
        var top = new Vector3(0.88f, 0.36f, 0.24f);
        var bottom = new Vector3(0.6f, 0.16f, 0.1f);
        var rim = new Vector3(0.3f, 0.08f, 0.04f);
        float r = size / 2f - 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y) - r;
            float v = (y + r) / (2f * r);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(top, bottom, v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, Vector3.One, 0.25f * ShapeRaster.Coverage(d + 4f) * (1f - ShapeRaster.SmoothStep(0f, 0.5f, v)));
            // A thin gold line from 2 to 3.5 pixels inside the edge, right next to the dark rim,
            // which takes the outer 2 pixels.
            c = ShapeRaster.Over(c, new Vector3(1f, 0.84f, 0.5f), ShapeRaster.Coverage(d + 2f) - ShapeRaster.Coverage(d + 3.5f));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            // The X scales with the button: at size 64, r is 30, the arms reach 10.8 each way and
            // are 7.2 thick.
            float q = r * 0.36f;
            float cross = Math.Min(Segment(x, y, -q, -q, q, q), Segment(x, y, q, -q, -q, q)) - r * 0.12f;
            c = ShapeRaster.Over(c, rim, 0.5f * ShapeRaster.Coverage(cross - 1.5f));
            c = ShapeRaster.Over(c, Cream, ShapeRaster.Coverage(cross));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>The switch knob: a cream disc with a soft shadow.</summary>
    private static (int, int, Color[]) PaintKnob(int w, int h)
    {
        // The smaller side sets the radius, so the disc stays round in a 72 x 64 picture; the 4
        // pixels left over give the shadow room.
        float r = Math.Min(w, h) / 2f - 4f;
        return (w, h, Paint(w, h, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y) - r;
            float shadow = MathF.Sqrt(x * x + (y - 2.5f) * (y - 2.5f)) - r;
            // A wide ramp from 1 pixel inside to 3 outside replaces Coverage here, which makes the
            // shadow's edge soft.
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Zero, 0.4f * (1f - ShapeRaster.SmoothStep(-1f, 3f, shadow)));
            float v = (y + r) / (2f * r);
            c = ShapeRaster.Over(c, Vector3.Lerp(Vector3.One, new Vector3(0.86f, 0.8f, 0.7f), v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, new Vector3(0.55f, 0.47f, 0.38f), ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 1.5f));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A ring of dots, the brightest at <paramref name="step"/> of <paramref name="count"/>, the others
    /// fading behind it clockwise.</summary>
    private static (int, int, Color[]) PaintSpinner(int size, int step, int count)
    {
        var gold = new Vector3(1f, 0.84f, 0.42f);
        float ring = size / 2f * 0.68f;
        float dot = size / 2f * 0.15f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            // Clockwise on screen from the top: angle 0 up.
            float angle = MathF.Atan2(x, -y);
            // The angle in units of one dot spacing; rounding it finds the nearest dot, and only
            // that one is measured. Dots must therefore fit within their own slot, so a higher
            // count or a larger dot would be cut off halfway to its neighbour.
            float slot = angle / (MathF.Tau / count);
            int nearest = (int)MathF.Round(slot);
            float a = nearest * MathF.Tau / count;
            float cx = ring * MathF.Sin(a), cy = -ring * MathF.Cos(a);
            // The remainder of a negative number is negative in C#, so count is added and the
            // remainder taken again: -1 of 8 becomes 7. A count of 0 would throw here.
            int index = ((nearest % count) + count) % count;
            // How many places the dot trails the brightest one. For step 2 of 8, dot 1 is 1 behind
            // (strength 7/8), while dot 3, just ahead, is 7 behind (strength 1/8), so the tail
            // fades against the direction of travel.
            int behind = ((step - index) % count + count) % count;
            float strength = 1f - behind / (float)count;
            float d = ShapeRaster.Circle(x, y, cx, cy, dot * (0.65f + 0.35f * strength));
            var c = ShapeRaster.Over(Vector4.Zero, gold * 0.35f, 0.6f * strength * ShapeRaster.Coverage(d - 1.5f));
            c = ShapeRaster.Over(c, Vector3.Lerp(gold * 0.6f, Vector3.One, strength * strength), (0.25f + 0.75f * strength) * ShapeRaster.Coverage(d));
            return ShapeRaster.ToColor(c);
        }));
    }

    /// <summary>A round gold button with a play triangle or pause bars.</summary>
    private static (int, int, Color[]) PaintRoundButton(int size, bool pause)
    {
        var top = new Vector3(0.95f, 0.7f, 0.32f);
        var bottom = new Vector3(0.64f, 0.38f, 0.14f);
        var rim = new Vector3(0.36f, 0.21f, 0.08f);
        float r = size / 2f - 2f;
        return (size, size, Paint(size, size, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y) - r;
            float v = (y + r) / (2f * r);
            var c = ShapeRaster.Over(Vector4.Zero, Vector3.Lerp(top, bottom, v), ShapeRaster.Coverage(d));
            c = ShapeRaster.Over(c, Vector3.One, 0.22f * ShapeRaster.Coverage(d + 4f) * (1f - ShapeRaster.SmoothStep(0f, 0.5f, v)));
            c = ShapeRaster.Over(c, rim, ShapeRaster.Coverage(d) - ShapeRaster.Coverage(d + 2f));
            float q = r * 0.42f;
            float sign;
            if (pause)
                sign = Math.Min(ShapeRaster.RoundBox(x - q * 0.42f, y, q * 0.2f, q * 0.8f, 1.5f), ShapeRaster.RoundBox(x + q * 0.42f, y, q * 0.2f, q * 0.8f, 1.5f));
            else
            {
                // Shifts the triangle left so it looks centred in the disc. With q = 12.6 its back
                // edge is at x = -10.7 and its tip at 10.1; len brings the slanted sides close to
                // pixel units.
                float px = x + q * 0.3f;
                float len = MathF.Sqrt(q * q + 1.7f * q * 1.7f * q);
                sign = MathF.Max(-q * 0.55f - px, (px * q * 0.9f + MathF.Abs(y) * 1.7f * q - 1.1f * q * q * 0.9f) / len);
            }
            c = ShapeRaster.Over(c, Cream, ShapeRaster.Coverage(sign));
            return ShapeRaster.ToColor(c);
        }));
    }
}
