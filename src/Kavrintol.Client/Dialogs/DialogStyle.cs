using System.Numerics;
using System.Text;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// The screen-sized dimmer behind the dialogs, with a touch area over the whole screen. A tap on it goes to the
/// top dialog of the stack when that dialog uses this background and was shown cancellable.
/// </summary>
public sealed class DialogBackground : Sprite
{
    /// <summary>Large enough to cover the design screen and any letterbox margin.</summary>
    public static readonly Vector2 CoverSize = new(2560, 1600);

    public DialogBackground(string name = "DialogBackground")
        : base(name, DialogStyle.DimSprite, CoverSize)
    {
        Collider = new RectCollider(CoverSize);
        Color = new Rgba(0, 0, 0, 0.6f);
    }

    /// <inheritdoc />
    protected override void OnClick()
    {
        var top = DialogUtil.GetInstance().GetTopDialog();
        if (top is not null && ReferenceEquals(top.imgBackground, this))
            top.BackgroundTapped();
    }
}

/// <summary>Sizes, fonts and sprite names of the dialogs (design pixels, 1280 × 800, origin at the centre, y up).</summary>
public static class DialogStyle
{
    public const string PanelSprite = "dialog_panel";
    public const string ButtonSprite = "dialog_button";
    public const string DimSprite = "dialog_dim";
    public const string CloseSprite = "dialog_close";
    public const string TabSprite = "dialog_tab";
    public const string ScrollBarSprite = "dialog_scrollbar";
    public const string SwitchOnSprite = "btn_dialog_setting_on";
    public const string SwitchOffSprite = "btn_dialog_setting_off";
    public const string SwitchKnobSprite = "dialog_switch_knob";
    public const string LoaderSpritePrefix = "page-loader_00";
    public const string SpinnerSprite = "dialog_spinner";

    /// <summary>Every sprite name the dialogs use (the loader frames included).</summary>
    public static IReadOnlyList<string> SpriteNames { get; } =
    [
        PanelSprite, ButtonSprite, DimSprite, CloseSprite, TabSprite, ScrollBarSprite, SwitchOnSprite, SwitchOffSprite,
        SwitchKnobSprite, SpinnerSprite, .. Enumerable.Range(0, 8).Select(i => LoaderSpritePrefix + i),
    ];

    public static readonly Vector2 PanelSize = new(560, 320);
    public static readonly Vector2 ButtonSize = new(180, 64);
    /// <summary>Three buttons side by side are a little narrower so they fit the panel.</summary>
    public static readonly Vector2 NarrowButtonSize = new(160, 64);
    public static readonly Vector2 CloseSize = new(56, 56);
    public const float TitleFont = 30f;
    public const float TextFont = 24f;
    public const float ButtonFont = 26f;
    public const float TitleY = 118f;
    public const float MessageY = 22f;
    public const float ButtonY = -100f;
    /// <summary>The message wraps at this width.</summary>
    public const float MessageWidth = 500f;
    /// <summary>Two buttons sit at ± this x.</summary>
    public const float TwoButtonX = 100f;
    /// <summary>The two buttons of the in-game exit dialog sit at ± this x.</summary>
    public const float ExitTwoButtonX = 120f;
    /// <summary>With three, the second and third sit at ± this x.</summary>
    public const float ThreeButtonX = 180f;
    /// <summary>The dialogs of the tablet set are drawn at this scale (a tablet's screen is physically larger).</summary>
    public const float TabletScale = 0.85f;
    /// <summary>Dialogs draw above everything else of their layer.</summary>
    public const float DialogLayerDepth = 500f;

    public static Sprite Panel(Node parent, Vector2 size, string name = "Panel")
    {
        // The panel's touch area keeps taps on it from reaching the background behind.
        var panel = parent.AddChild(new Sprite(name, PanelSprite, size));
        panel.FitCollider();
        return panel;
    }

    public static Label Text(Node parent, string name, float fontSize, float y, float x = 0)
    {
        var label = parent.AddChild(new Label(name, "", fontSize));
        label.LocalPosition = new Vector3(x, y, 1);
        return label;
    }

    public static Button NewButton(Node parent, string name, Vector2 position, Vector2? size = null)
    {
        var button = parent.AddChild(new Button(name, "", size ?? ButtonSize, ButtonSprite, ButtonFont));
        button.LocalPosition = new Vector3(position, 1);
        return button;
    }

    public static Button CloseButton(Node parent, Vector2 panelSize)
    {
        var button = parent.AddChild(new Button("BtnClose", "", CloseSize, CloseSprite));
        button.LocalPosition = new Vector3((panelSize.X / 2) - 24, (panelSize.Y / 2) - 24, 2);
        return button;
    }

    /// <summary>Sets a button's width (and its touch area).</summary>
    public static void Resize(Button button, Vector2 size)
    {
        button.Size = size;
        button.Collider = new RectCollider(size);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/>: at spaces when it can,
    /// between any two characters otherwise (Chinese text has no spaces), never before closing punctuation (a comma
    /// or stop hangs at the end of the line instead) nor after an opening bracket. Colour codes ("[RRGGBB]", "[-]")
    /// and link codes take no width and are never split.
    /// </summary>
    public static string Wrap(string text, float width, float fontSize, IFontMetrics? metrics = null)
    {
        metrics ??= MonospaceFontMetrics.Instance;
        if (string.IsNullOrEmpty(text) || width <= 0)
            return text ?? "";
        var output = new StringBuilder(text.Length + 8);
        foreach (var line in text.Split('\n'))
        {
            if (output.Length > 0)
                output.Append('\n');
            WrapLine(line, width, fontSize, metrics, output);
        }
        return output.ToString();
    }

    private static void WrapLine(string line, float width, float fontSize, IFontMetrics metrics, StringBuilder output)
    {
        var current = new StringBuilder();
        var currentWidth = 0f;
        var lastSpace = -1; // index in current of the last space
        var widthAtSpace = 0f;
        var i = 0;
        while (i < line.Length)
        {
            var code = MarkupCodeLength(line, i);
            if (code > 0)
            {
                current.Append(line, i, code);
                i += code;
                continue;
            }
            var len = char.IsSurrogatePair(line, i) ? 2 : 1;
            var piece = line.Substring(i, len);
            var w = metrics.MeasureWidth(piece, fontSize);
            if (currentWidth + w > width && currentWidth > 0)
            {
                // Closing punctuation never starts a line: it hangs at the end of this one.
                if (NeverStartsLine(piece))
                {
                    current.Append(piece);
                    currentWidth += w;
                    i += len;
                    continue;
                }
                if (piece == " ")
                {
                    output.Append(current).Append('\n');
                    current.Clear();
                    currentWidth = 0;
                    lastSpace = -1;
                    i += len;
                    continue;
                }
                if (lastSpace >= 0)
                {
                    output.Append(current, 0, lastSpace).Append('\n');
                    var rest = current.ToString(lastSpace + 1, current.Length - lastSpace - 1);
                    current.Clear().Append(rest);
                    currentWidth -= widthAtSpace;
                }
                else if (current.Length > 1 && NeverEndsLine(current[^1]))
                {
                    // An opening bracket or quote goes down with what it opens.
                    char opener = current[^1];
                    output.Append(current, 0, current.Length - 1).Append('\n');
                    current.Clear().Append(opener);
                    currentWidth = metrics.MeasureWidth(opener.ToString(), fontSize);
                }
                else
                {
                    output.Append(current).Append('\n');
                    current.Clear();
                    currentWidth = 0;
                }
                lastSpace = -1;
            }
            if (piece == " ")
            {
                lastSpace = current.Length;
                widthAtSpace = currentWidth + w;
            }
            current.Append(piece);
            currentWidth += w;
            i += len;
        }
        output.Append(current);
    }

    /// <summary>Punctuation that closes what comes before it (commas, stops, closing brackets and quotes, the
    /// iteration and prolonged-sound marks): a line never starts with it.</summary>
    public const string ClosingPunctuation = "，。、；：？！）」』】》〉〕｝］”’…—・·％,.;:?!)]}%\u3005\u30FC\uFF5E";

    /// <summary>Opening brackets and quotes: a line never ends with one.</summary>
    public const string OpeningPunctuation = "（「『【《〈〔｛［“‘([{";

    /// <summary>Whether <paramref name="piece"/> (one character) may not start a line.</summary>
    public static bool NeverStartsLine(string piece) => piece.Length == 1 && ClosingPunctuation.Contains(piece[0], StringComparison.Ordinal);

    private static bool NeverEndsLine(char c) => OpeningPunctuation.Contains(c, StringComparison.Ordinal);

    private static int MarkupCodeLength(string s, int i)
    {
        if (s[i] != '[')
            return 0;
        if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']')
            return 3;
        // Links ("[url=ADDRESS]" … "[/url]") take no width either.
        if (string.CompareOrdinal(s, i, "[/url]", 0, 6) == 0)
            return 6;
        if (string.CompareOrdinal(s, i, "[url=", 0, 5) == 0 && s.IndexOf(']', i) is int close and > 0)
            return close - i + 1;
        if (i + 7 < s.Length && s[i + 7] == ']')
        {
            for (var k = 1; k <= 6; k++)
            {
                if (!Uri.IsHexDigit(s[i + k]))
                    return 0;
            }
            return 8;
        }
        return 0;
    }
}
