using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;

namespace Kavrintol.Client.BoardScreen;

/// <summary>
/// The battle log beside the board: the match's lines (<see cref="BattleLog"/>) in words, newest at the bottom. On a
/// tablet it fills the corner the board leaves free at the upper left (on the two-player board the free right side)
/// and collapses to its title bar; on a phone it is a drawer that slides in from the left edge over the board and
/// away again. Its button and the log key (L) open and close it. The wheel over it and dragging scroll it; it follows
/// the newest line unless the player scrolled back.
/// </summary>
public sealed class BattleLogPanel
{
    /// <summary>The lines' size: the board's smallest text, legible at the smallest window.</summary>
    public const float FontSize = 16f;
    public const float DrawerSeconds = 0.25f;

    /// <summary>Where a phone's tab that opens the drawer lies.</summary>
    public static readonly Vector2 PhoneTabAt = new(410, 362);
    private const float Padding = 10, TitleHeight = 34;

    public readonly Node Root;
    public readonly Sprite Background;
    public readonly Label Title;
    /// <summary>One label per visible line, top to bottom (each placed on its own, so the lines keep their pitch in
    /// any font).</summary>
    public readonly List<Label> LineLabels = [];
    public readonly Button Toggle;
    /// <summary>The phone's tab at the left edge that opens the drawer (null on a tablet).</summary>
    public readonly Button? Tab;

    private readonly GameController game;
    private readonly BattleLog log;
    private readonly Func<string, string> localize;
    private readonly Input input;
    private readonly Camera2D uiCamera;
    private readonly Vector2 openSize;
    private readonly Vector2 openCentre;
    private List<string>? wrapped;
    private float dragStartY;
    private int dragStartScroll;

    /// <summary>A phone's drawer rather than a panel that collapses in place.</summary>
    public bool IsDrawer { get; }

    /// <summary>The log shows its lines (on a phone: the drawer is open).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Wrapped lines scrolled back from the newest (0: the newest line is at the bottom, and new lines follow).</summary>
    public int Scroll { get; private set; }

    public BattleLogPanel(Node ui, GameController game, Func<string, string> localize, Input input, Camera2D uiCamera, bool tablet)
    {
        this.game = game;
        log = game.battleLog;
        this.localize = localize;
        this.input = input;
        this.uiCamera = uiCamera;
        IsDrawer = !tablet;
        (openCentre, openSize) = IsDrawer
            ? (new Vector2(-640 + 236, 0), new Vector2(460, 600))
            : game.playerCount == 2 ? (new Vector2(395, 95), new Vector2(450, 370)) : (new Vector2(-258, 226), new Vector2(290, 228));
        Root = ui.AddChild(new Node("BattleLog") { LocalPosition = new Vector3(openCentre, IsDrawer ? 30 : 9) });
        Background = Root.AddChild(new LogSurface(this, openSize));
        Title = Root.AddChild(new Label("Title", "", 18) { Alignment = TextAlign.Left, Color = new Rgba(1f, 0.86f, 0.5f, 1f) });
        for (int i = 0; i < VisibleLines; i++)
            LineLabels.Add(Root.AddChild(new Label("Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", FontSize) { Alignment = TextAlign.Left }));
        Toggle = Root.AddChild(new Button("BtnToggle", "", new Vector2(44, 28), BoardUi.ButtonSprite, 18));
        Toggle.Clicked += _ => SetOpen(!IsOpen);
        if (IsDrawer)
        {
            // The tab sits in the top row's free stretch, right of the marquee and clear of the clock.
            Tab = ui.AddChild(new Button("BtnLogTab", "", new Vector2(110, 44), BoardUi.ButtonSprite, 20) { LocalPosition = new Vector3(PhoneTabAt, 12) });
            Tab.Clicked += _ => SetOpen(!IsOpen);
        }
        log.Changed += OnLogChanged;
        SeatPalette.Changed += OnLogChanged;
        Root.Destroyed += _ =>
        {
            log.Changed -= OnLogChanged;
            SeatPalette.Changed -= OnLogChanged;
        };
        Root.Ticked += _ => Update();
        // Over the log the wheel scrolls it, and the board does not zoom.
        game.wheelTakenAt = pixel => Root.ActiveInHierarchy && Background.ContainsWorldPoint(uiCamera.ScreenToWorld(pixel));
        SetOpen(!IsDrawer, animate: false);
        Relabel();
        // The formation editor plays no match: it has no log.
        if (game.mode == MatchMode.Formation)
        {
            Root.Active = false;
            if (Tab is not null)
                Tab.Active = false;
        }
    }

    /// <summary>After a language change (or a palette switch): every text again.</summary>
    public void Relabel()
    {
        Title.Text = localize("log_title");
        if (Tab is not null)
            Tab.Text = localize("log_tab");
        OnLogChanged();
    }

    /// <summary>Opens or closes the log: a tablet's panel folds to its title bar, a phone's drawer slides away.</summary>
    public void SetOpen(bool open, bool animate = true)
    {
        IsOpen = open;
        Toggle.Text = IsDrawer ? "×" : open ? "−" : "+";
        if (IsDrawer)
        {
            var target = new Vector2(open ? openCentre.X : -640 - (openSize.X / 2) - 8, openCentre.Y);
            game.tweener.Stop(Root, "drawer");
            if (animate)
                game.tweener.MoveTo(Root, target, DrawerSeconds, Ease.QuadOut, id: "drawer");
            else
                Root.LocalPosition = new Vector3(target, Root.LocalPosition.Z);
            if (Tab is not null)
                Tab.Active = !open && game.mode != MatchMode.Formation;
        }
        Lay();
    }

    /// <summary>Size of the panel as drawn now (a folded tablet panel is its title bar).</summary>
    public Vector2 Size => IsDrawer || IsOpen ? openSize : new Vector2(openSize.X, TitleHeight + 8);

    /// <summary>Distance between two lines.</summary>
    public const float LinePitch = FontSize * 1.3f;

    public int VisibleLines => Math.Max(1, (int)((openSize.Y - TitleHeight - (2 * Padding)) / LinePitch));

    /// <summary>The lines shown now, top to bottom.</summary>
    public IEnumerable<string> ShownLines => LineLabels.Where(l => l.Active && l.Text.Length > 0).Select(l => l.Text);

    /// <summary>Every shown line of the log wrapped to the panel's width.</summary>
    public IReadOnlyList<string> WrappedLines => wrapped ??= Wrap();

    /// <summary>The lines in words, oldest first, as the panel shows them (before wrapping).</summary>
    public IReadOnlyList<string> Texts()
    {
        var text = Text();
        return log.Shown.Select(text.Line).ToList();
    }

    private BattleLogText Text() => new(localize, seat => seat >= 1 && seat < game.players.Length && game.players[seat] is { } p ? p.serverIndex : -1, game.playerCount);

    private List<string> Wrap()
    {
        var result = new List<string>();
        float width = openSize.X - (2 * Padding) - 8;
        foreach (var line in Texts())
        {
            var pieces = DialogStyle.Wrap(line, width, FontSize).Split('\n');
            KeepNamesWhole(pieces);
            for (int i = 0; i < pieces.Length; i++)
                result.Add(i == 0 ? pieces[i] : "  " + pieces[i]);
        }
        return result;
    }

    /// <summary>Text without spaces (Chinese) breaks between any two characters: a point's file and row ("a2") and a
    /// turn's number are moved whole to the next line rather than cut.</summary>
    private static void KeepNamesWhole(string[] pieces)
    {
        for (int i = 0; i + 1 < pieces.Length; i++)
        {
            string line = pieces[i], next = pieces[i + 1];
            if (next.Length == 0 || !char.IsAsciiLetterOrDigit(next[0]))
                continue;
            int cut = line.Length;
            while (cut > 0 && char.IsAsciiLetterOrDigit(line[cut - 1]))
                cut--;
            // A run that is the whole line, or one after a space (a word the wrap already kept whole), stays.
            if (cut == line.Length || cut == 0 || line[cut - 1] == ' ' || line[cut - 1] == ']')
                continue;
            pieces[i] = line[..cut];
            pieces[i + 1] = line[cut..] + next;
        }
    }

    private void OnLogChanged()
    {
        int before = wrapped?.Count ?? 0;
        wrapped = null;
        int added = WrappedLines.Count - before;
        // Scrolled back, the lines read stay where they are; otherwise the newest line shows.
        if (Scroll > 0 && added > 0)
            Scroll += added;
        Scroll = Math.Clamp(Scroll, 0, MaxScroll);
        Lay();
    }

    private int MaxScroll => Math.Max(0, WrappedLines.Count - VisibleLines);

    /// <summary>Scrolls by <paramref name="lines"/> wrapped lines (positive: older lines).</summary>
    public void ScrollBy(int lines)
    {
        Scroll = Math.Clamp(Scroll + lines, 0, MaxScroll);
        Lay();
    }

    private void Lay()
    {
        var size = Size;
        Background.Size = size;
        Background.Collider = new RectCollider(size);
        // A folded panel keeps its title bar where the open panel's top was.
        float top = IsDrawer || IsOpen ? size.Y / 2 : openSize.Y / 2;
        Background.LocalPosition = new Vector3(0, top - (size.Y / 2), 0);
        Title.LocalPosition = new Vector3(-(size.X / 2) + Padding + 2, top - (TitleHeight / 2) - 4, 2);
        Toggle.LocalPosition = new Vector3((size.X / 2) - 30, top - (TitleHeight / 2) - 4, 2);
        bool showLines = IsDrawer || IsOpen;
        var all = WrappedLines;
        int count = Math.Min(VisibleLines, all.Count);
        int first = Math.Max(0, all.Count - count - Scroll);
        for (int i = 0; i < LineLabels.Count; i++)
        {
            var label = LineLabels[i];
            label.Active = showLines && (i < count || (i == 0 && all.Count == 0));
            label.Text = i < count ? all[first + i] : i == 0 && all.Count == 0 ? "[B8A890]" + localize("log_empty") + "[-]" : "";
            label.LocalPosition = new Vector3(-(size.X / 2) + Padding, top - TitleHeight - Padding - (LinePitch * (i + 0.5f)), 2);
        }
    }

    /// <summary>Per frame (the screen ticks it): the log key, and the wheel over the panel.</summary>
    public void Update()
    {
        if (input.Keys.WentDown(Key.Log) && DialogUtil.GetInstance().GetDialogCount() == 0 && !game.isQuickChatOpen)
            SetOpen(!IsOpen);
        float wheel = input.Pointer.Wheel;
        if (wheel != 0 && (IsOpen || IsDrawer) && game.wheelTakenAt?.Invoke(input.Pointer.Position) == true)
            ScrollBy((int)MathF.Round(wheel * 3));
    }

    /// <summary>The panel's face: takes the drags that scroll it.</summary>
    private sealed class LogSurface(BattleLogPanel panel, Vector2 size) : Sprite("Background", BoardUi.PanelSprite, size)
    {
        protected override void OnPointerDown(Vector2 worldPoint)
        {
            panel.dragStartY = worldPoint.Y;
            panel.dragStartScroll = panel.Scroll;
        }

        protected override void OnPointerDrag(Vector2 worldPoint)
        {
            // Dragging down shows older lines.
            int lines = (int)((panel.dragStartY - worldPoint.Y) / LinePitch);
            panel.Scroll = panel.dragStartScroll;
            panel.ScrollBy(lines);
        }
    }
}
