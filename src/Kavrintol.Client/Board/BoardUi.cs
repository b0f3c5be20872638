using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// Shared pieces of the board screen's panels: design-pixel layout (1280 × 800, origin at the centre, y up; the
/// board takes the middle 800 × 800, so panels sit in the 240-pixel strips at the left and right edges), the sprite
/// names the panels use, the colours, and small builders for labels and buttons.
/// </summary>
public static class BoardUi
{
    public const float DesignWidth = DesignSurface.Width, DesignHeight = DesignSurface.Height;
    /// <summary>Centre x of the left and right strips beside the board.</summary>
    public const float LeftStripX = -520, RightStripX = 520;

    // Sprite names.
    public const string PanelSprite = "panel";
    public const string ButtonSprite = "btn";
    public const string SlotButtonSprite = "slot_btn";
    public const string ArrowTabletSprite = "imgArorw_ipad";
    public const string ArrowPhoneSprite = "imgArorw_iphone";
    public const string ReadyMarkSprite = "ready_mark";
    public const string TimerSprite = "timer_bg";
    public const string ThinkingSprite = "thinking";
    public const string MeMarkSprite = "me_mark";
    public const string DisconnectSprite = "disconnect";
    public const string BubbleSprite = "chat_bubble";
    public const string SelectionSprite = "ImgSelectedBg";
    public const string CantSprite = "ImgCant";
    public const string ResultRowSprite = "result_row";
    public const string StartBannerSprite = "banner_start";
    public const string DeadSignSprite = "img_dead";
    public const string RockSprite = "img_rock";

    /// <summary>Grey of an unselected slot or default button.</summary>
    public static readonly Rgba Grey = new(0.4f, 0.4f, 0.4f, 1f);
    /// <summary>Text of a slot or preset button that is not the chosen one: light, so it reads as a choice to make.</summary>
    public static readonly Rgba SlotText = new(0.93f, 0.9f, 0.82f, 1f);
    /// <summary>Yellow of the selected slot.</summary>
    public static readonly Rgba Yellow = new(1f, 0.972549f, 0f, 1f);
    /// <summary>Colour of a negative score change.</summary>
    public static readonly Rgba NegativeScore = new(0f, 1f, 0.99607843f, 1f);
    /// <summary>Tint of a play photo after its piece died in a battle.</summary>
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    public static Label AddLabel(Node parent, string name, Vector2 at, float size = 22, string text = "") =>
        parent.AddChild(new Label(name, text, size) { LocalPosition = new Vector3(at, 2) });

    public static Button AddButton(Node parent, string name, string text, Vector2 at, Vector2 size, Action onClick, string sprite = ButtonSprite)
    {
        var b = parent.AddChild(new Button(name, text, size, sprite, 22) { LocalPosition = new Vector3(at, 2) });
        b.Clicked += _ => onClick();
        return b;
    }

    public static Sprite AddSprite(Node parent, string name, string? sprite, Vector2 at, Vector2 size, float depth = 1) =>
        parent.AddChild(new Sprite(name, sprite, size) { LocalPosition = new Vector3(at, depth) });
}
