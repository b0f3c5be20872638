using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>The maker's details shown on the About page and used by its links.</summary>
public sealed record AboutInfo(
    string CompanyName = "Kavrintol Games",
    string WebAddress = "https://www.kavrintol.example",
    string SupportEmail = "support@kavrintol.example",
    string ProductCode = "kavrintol",
    string InfoHost = "https://info.kavrintol.example",
    string VersionName = "1.0.18")
{
    /// <summary>The privacy page on the info host, in <paramref name="language"/> (an interface language id).</summary>
    public string PrivacyUrl(string language) => InfoHost + "/privacy_policy.php?app=" + ProductCode + "&lang=" + PrivacyLanguage(language);

    /// <summary>The info host's name of an interface language: "zhtw" for traditional Chinese, "zhcn" for simplified,
    /// "en" for English.</summary>
    public static string PrivacyLanguage(string language) => language switch
    {
        Languages.ZhCn => "zhcn",
        Languages.EnUs => "en",
        _ => "zhtw",
    };
}

/// <summary>
/// Help: the rules page ("help_rules", scrolled by dragging the text or the scroll bar) and the About page with
/// the maker's details, the version and the web, mail and privacy links.
/// </summary>
public sealed class DialogHelp : DialogBase
{
    public enum Page
    {
        Help = 0,
        About = 1,
    }

    public const string RulesKey = "help_rules";
    public static readonly Vector2 PanelSize = new(PanelWidth, 640);
    /// <summary>The visible part of the rules text: the panel's width less its margins and the scroll bar.</summary>
    public static readonly Vector2 ViewportSize = new(PanelWidth - 100, 470);
    private const float PanelWidth = 920;
    private const float ViewportCentreX = -25f, ViewportCentreY = -25f;

    /// <summary>Lines moved by one notch of the mouse wheel.</summary>
    public const int LinesPerWheelNotch = 3;
    private const float RulesFont = DialogStyle.TextFont;

    private readonly Func<string> language;
    private readonly LinkOpener links;
    private readonly IFontMetrics metrics;
    private string[] ruleLines = [];
    private float scrollOffset;

    public readonly AboutInfo about;
    public readonly Button lblHelp;
    public readonly Button lblAbout;
    public readonly Node helpPage;
    public readonly Node aboutPage;
    public Rgba colorSelected = new(1f, 0.85f, 0.3f);
    public Rgba colorUnselected = new(0.75f, 0.75f, 0.75f);
    public readonly Label lblCompany;
    public readonly Button lblWebsite;
    public readonly Button lblEmail;
    public readonly Label lblVersion;
    public readonly Button btnPrivacy;
    /// <summary>The visible lines of the rules text.</summary>
    public readonly Label rule;
    public readonly Slider scrollBar;
    public Page curPage;

    public DialogHelp(GameLoop loop, ClientServices services, IPlatform? platform, AboutInfo? about = null, DialogBackground? background = null, IFontMetrics? metrics = null, string name = "DialogHelp",
        Func<string>? language = null, Func<IDialogService?>? messages = null)
        : base(name, loop, services, background)
    {
        this.language = language ?? (() => Languages.ZhHk);
        links = new LinkOpener(platform, messages ?? (() => null), L, loop.Log);
        this.about = about ?? new AboutInfo();
        this.metrics = metrics ?? MonospaceFontMetrics.Instance;
        var panel = DialogStyle.Panel(Root, PanelSize);
        DialogStyle.CloseButton(Root, panel.Size).Clicked += b => OnCloseClicked(b);
        lblHelp = DialogStyle.NewButton(Root, "TabHelp", new Vector2(-120, 270), new Vector2(220, 60));
        lblHelp.SpriteName = DialogStyle.TabSprite;
        lblAbout = DialogStyle.NewButton(Root, "TabAbout", new Vector2(120, 270), new Vector2(220, 60));
        lblAbout.SpriteName = DialogStyle.TabSprite;
        Bind(lblHelp.Label, "help");
        Bind(lblAbout.Label, "help_tab_about");
        lblHelp.Clicked += _ => OnHelpPageClicked();
        lblAbout.Clicked += _ => OnAboutPageClicked();

        helpPage = Root.AddChild(new Node("HelpPage") { Depth = 1 });
        var dragArea = helpPage.AddChild(new RulesDragArea(this, ViewportSize) { LocalPosition = new Vector3(ViewportCentreX, ViewportCentreY, 0) });
        rule = dragArea.AddChild(new Label("Rule", "", RulesFont) { Alignment = TextAlign.Left, Depth = 1 });
        scrollBar = helpPage.AddChild(new Slider("ScrollBar", new Vector2(ViewportSize.Y, 24), 0, DialogStyle.ScrollBarSprite, DialogStyle.SwitchKnobSprite)
        {
            LocalPosition = new Vector3(ViewportCentreX + (ViewportSize.X / 2) + 25, ViewportCentreY, 1),
            Rotation = -90, // value 0 at the top, 1 at the bottom
        });
        scrollBar.ValueChanged += v => ScrollOffset = v;

        aboutPage = Root.AddChild(new Node("AboutPage") { Depth = 1, Active = false });
        lblAboutText = DialogStyle.Text(aboutPage, "LblAboutText", 20, 200);
        lblCompany = DialogStyle.Text(aboutPage, "LblCompany", DialogStyle.TextFont, 140);
        lblWebsite = DialogStyle.NewButton(aboutPage, "LblWebsite", new Vector2(0, 70), new Vector2(700, 48));
        lblWebsite.SpriteName = null;
        lblEmail = DialogStyle.NewButton(aboutPage, "LblEmail", new Vector2(0, 0), new Vector2(700, 48));
        lblEmail.SpriteName = null;
        lblVersion = DialogStyle.Text(aboutPage, "LblVersion", DialogStyle.TextFont, -70);
        btnPrivacy = DialogStyle.NewButton(aboutPage, "BtnPrivacy", new Vector2(0, -170), new Vector2(260, 64));
        Bind(btnPrivacy.Label, "privacy_policy");
        lblWebsite.Clicked += _ => BtnWebClicked();
        lblEmail.Clicked += _ => BtnEmailClicked();
        btnPrivacy.Clicked += _ => OnPrivacyPolicyClicked();
    }

    /// <summary>How far the rules are scrolled: 0 at the top, 1 at the end.</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (MaxScroll <= 0)
                v = 0;
            scrollOffset = v;
            scrollBar.Value = v;
            ShowVisibleLines();
        }
    }

    /// <summary>Height of the whole rules text in design pixels.</summary>
    public float PageHeight => ruleLines.Length * LineHeight;

    /// <summary>Height of the visible part.</summary>
    public float ViewportHeight => VisibleLineCount * LineHeight;

    /// <summary>Distance the text can move: page height less viewport height, never negative.</summary>
    public float MaxScroll => Math.Max(0, PageHeight - ViewportHeight);

    /// <summary>The index of the first visible line.</summary>
    public int FirstVisibleLine => (int)MathF.Round(scrollOffset * Math.Max(0, ruleLines.Length - VisibleLineCount));

    public int VisibleLineCount => Math.Max(1, (int)(ViewportSize.Y / LineHeight));

    public int LineCount => ruleLines.Length;

    private float LineHeight => metrics.LineHeight(RulesFont);

    /// <summary>Moves the rules by <paramref name="lines"/> lines (negative towards the top), within the page.</summary>
    public void ScrollLines(float lines)
    {
        int movable = ruleLines.Length - VisibleLineCount;
        if (movable > 0)
            ScrollOffset = ((FirstVisibleLine + lines) / movable);
    }

    /// <summary>A turn of the wheel while the rules are shown: away from the player goes back towards the top.</summary>
    public void OnWheel(float notches)
    {
        if (isActive && helpPage.ActiveInHierarchy && notches != 0)
            ScrollLines(-notches * LinesPerWheelNotch);
    }

    public void OnHelpClicked()
    {
        audioUtil.PlayButtonClickSound();
        ShowDialog(true);
    }

    /// <summary>Every opening starts at the top of the rules.</summary>
    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        ScrollOffset = 0;
    }

    protected override void Start()
    {
        FillAbout();
        LoadRules();
        switchPage(Page.Help);
    }

    public void OnHelpPageClicked()
    {
        audioUtil.PlayButtonClickSound();
        switchPage(Page.Help);
    }

    public void OnAboutPageClicked()
    {
        audioUtil.PlayButtonClickSound();
        switchPage(Page.About);
    }

    public void switchPage(Page page)
    {
        curPage = page;
        helpPage.Active = page == Page.Help;
        aboutPage.Active = page == Page.About;
        lblHelp.Label.Color = page == Page.Help ? colorSelected : colorUnselected;
        lblAbout.Label.Color = page == Page.About ? colorSelected : colorUnselected;
    }

    public void BtnEmailClicked()
    {
        audioUtil.PlayButtonClickSound();
        services.SendAdviceMail();
    }

    public void BtnWebClicked()
    {
        audioUtil.PlayButtonClickSound();
        links.Open(about.WebAddress, about.WebAddress);
    }

    public void OnPrivacyPolicyClicked()
    {
        audioUtil.PlayButtonClickSound();
        string url = about.PrivacyUrl(language());
        links.Open(url, url);
    }

    /// <inheritdoc />
    public override void Relabel()
    {
        base.Relabel();
        if (!hasStarted)
            return;
        FillAbout();
        var offset = scrollOffset;
        LoadRules();
        ScrollOffset = offset;
    }

    private readonly Label lblAboutText;

    private void FillAbout()
    {
        var blurb = L("help_about").Split('\n', 2)[^1].Split("\n\n", 2)[0];
        lblAboutText.Text = DialogStyle.Wrap(blurb, 700, 20, metrics);
        lblCompany.Text = L("company") + " " + about.CompanyName;
        lblWebsite.Text = L("web") + " " + about.WebAddress;
        lblEmail.Text = L("email") + " " + about.SupportEmail;
        lblVersion.Text = "v" + about.VersionName;
    }

    private void LoadRules()
    {
        var text = DialogStyle.Wrap(L(RulesKey).Replace("\r", "", StringComparison.Ordinal), ViewportSize.X - 20, RulesFont, metrics);
        ruleLines = text.Split('\n');
        ShowVisibleLines();
    }

    private void ShowVisibleLines()
    {
        var first = FirstVisibleLine;
        var count = Math.Min(VisibleLineCount, Math.Max(0, ruleLines.Length - first));
        rule.Text = string.Join('\n', ruleLines, first, count);
        // The block is centred on the label's origin: keep its top edge at the viewport's top.
        rule.LocalPosition = new Vector3(-(ViewportSize.X / 2) + 10, (ViewportSize.Y / 2) - (count * LineHeight / 2), 1);
    }

    /// <summary>Drags on the rules text scroll it: dragging up shows what follows.</summary>
    private sealed class RulesDragArea : Node
    {
        private readonly DialogHelp help;
        private float startY;
        private float startOffset;

        public RulesDragArea(DialogHelp help, Vector2 size)
            : base("RulesArea")
        {
            this.help = help;
            Collider = new RectCollider(size);
        }

        protected override void OnTick(float dt) => help.OnWheel(help.Loop.Input.Pointer.Wheel);

        protected override void OnPointerDown(Vector2 worldPoint)
        {
            startY = worldPoint.Y;
            startOffset = help.scrollOffset;
        }

        protected override void OnPointerDrag(Vector2 worldPoint)
        {
            if (help.MaxScroll > 0)
                help.ScrollOffset = startOffset + ((worldPoint.Y - startY) / help.MaxScroll);
        }
    }
}
