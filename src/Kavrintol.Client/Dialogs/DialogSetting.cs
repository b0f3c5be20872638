using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// Settings: the interface language, sound effects and the seats' colours. The language row is one choice of three
/// buttons, each naming its language in that language (English, 简体中文, 繁體中文); the chosen one is lit. The sound
/// switch stores "ifo"; the colour-blind switch chooses the colour-blind-safe palette (<see cref="SeatPalette"/>).
/// </summary>
public sealed class DialogSetting : DialogBase
{
    public const float KnobX = 80f;
    public const float KnobSeconds = 0.2f;
    public static readonly Vector2 SwitchSize = new(240, 72);
    public static readonly Vector2 PanelSize = new(600, 460);
    public static readonly Vector2 LanguageButtonSize = new(168, 60);

    /// <summary>The languages offered, in the order of their buttons.</summary>
    public static readonly IReadOnlyList<string> LanguageChoices = [GameUtil.LANGUAGE_EN_US, GameUtil.LANGUAGE_ZH_CN, GameUtil.LANGUAGE_ZH_HK];

    /// <summary>The colour of the chosen language's name and of the others'.</summary>
    public static readonly Rgba ChosenColour = new(1f, 1f, 1f, 1f), OtherColour = new(0.8f, 0.76f, 0.7f, 1f);

    private readonly Localization? localization;
    public readonly Sprite BtnSFX;
    /// <summary>The colour-blind-safe palette's switch (the stored setting of <see cref="SeatPalette"/>).</summary>
    public readonly Sprite BtnPalette;
    /// <summary>One button a language, in the order of <see cref="LanguageChoices"/>.</summary>
    public readonly Button[] BtnLanguage;

    /// <summary>A language's name in that language ("繁體中文", "简体中文", "English").</summary>
    public static string OwnName(string language) => language switch
    {
        GameUtil.LANGUAGE_ZH_CN => "简体中文",
        GameUtil.LANGUAGE_EN_US => "English",
        _ => "繁體中文",
    };

    /// <summary>The name of the language whose button is lit.</summary>
    public string ShownLanguageName => BtnLanguage.FirstOrDefault(IsChosen)?.Label.Text ?? "";

    /// <summary>Whether <paramref name="button"/> is the lit one.</summary>
    public static bool IsChosen(Button button) => button.SpriteName == DialogStyle.ButtonSprite;

    public DialogSetting(GameLoop loop, ClientServices services, Localization? localization, DialogBackground? background = null, string name = "DialogSetting")
        : base(name, loop, services, background)
    {
        this.localization = localization;
        var panel = DialogStyle.Panel(Root, PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 150), "setting");
        DialogStyle.CloseButton(Root, panel.Size).Clicked += b => OnCloseClicked(b);
        Bind(Row("LblLang", 80), "language");
        BtnLanguage = new Button[LanguageChoices.Count];
        for (int i = 0; i < LanguageChoices.Count; i++)
        {
            string language = LanguageChoices[i];
            float x = (i - 1) * (LanguageButtonSize.X + 16);
            var button = DialogStyle.NewButton(Root, "BtnLang" + language, new Vector2(x, 10), LanguageButtonSize);
            // Each language is named in its own words, whatever the interface shows.
            button.Text = OwnName(language);
            button.Clicked += _ => OnLanguageChosen(language);
            BtnLanguage[i] = button;
        }
        Bind(Row("LblSFX", -110), "sound");
        BtnSFX = Switch("BtnSFX", -110);
        BtnSFX.Clicked += _ => OnSFXClicked();
        Bind(Row("LblPalette", -172), "setting_palette");
        BtnPalette = Switch("BtnPalette", -172);
        BtnPalette.Scale = new Vector3(0.8f, 0.8f, 1);
        BtnPalette.LocalPosition = BtnPalette.LocalPosition with { X = 140 };
        BtnPalette.Clicked += _ => OnPaletteClicked();
    }

    public bool IsPaletteSwitchOn => BtnPalette.SpriteName == DialogStyle.SwitchOnSprite;

    /// <summary>Switches the colour-blind-safe palette and stores the choice; the board repaints in it at once.</summary>
    public void OnPaletteClicked()
    {
        if (!isActive)
            return;
        bool on = !SeatPalette.ColourBlind;
        SeatPalette.SetColourBlind(on);
        SetSwitch(BtnPalette, on, true);
        audioUtil.PlayButtonClickSound();
    }

    /// <summary>The language the localisation service shows (ZH-HK without one).</summary>
    public string CurrentLanguage => localization?.CurrentLanguage ?? GameUtil.LANGUAGE_ZH_HK;

    public bool IsSFXSwitchOn => BtnSFX.SpriteName == DialogStyle.SwitchOnSprite;

    public Node SFXKnob => BtnSFX.FindChild("Knob")!;

    public void OnSettingClicked()
    {
        audioUtil.PlayButtonClickSound();
        ShowDialog(true);
    }

    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        ShowChosenLanguage();
        SetSwitch(BtnSFX, !audioUtil.isFXOff, false);
        SetSwitch(BtnPalette, SeatPalette.ColourBlind, false);
    }

    /// <summary>A language button: that language is shown from now on and remembered.</summary>
    public void OnLanguageChosen(string language)
    {
        if (!isActive)
            return;
        SetLanguage(language);
    }

    public void OnSFXClicked()
    {
        if (!isActive)
            return;
        var off = !audioUtil.isFXOff;
        PrefsUtil.SaveValue(PrefsUtil.IsFXOff, off, false);
        SetSwitch(BtnSFX, !off, true);
        audioUtil.PlayButtonClickSound(); // heard only when sound was switched on
    }

    private void SetLanguage(string language)
    {
        if (localization is not null)
            localization.CurrentLanguage = language;
        ShowChosenLanguage();
        audioUtil.PlayButtonClickSound();
    }

    private void ShowChosenLanguage()
    {
        for (int i = 0; i < BtnLanguage.Length; i++)
        {
            bool chosen = LanguageChoices[i] == CurrentLanguage;
            // The chosen language is the one bright button; the others sit back on the darker tab picture.
            BtnLanguage[i].SpriteName = chosen ? DialogStyle.ButtonSprite : DialogStyle.TabSprite;
            BtnLanguage[i].Label.Color = chosen ? ChosenColour : OtherColour;
        }
    }

    private void SetSwitch(Sprite sw, bool on, bool animate)
    {
        sw.SpriteName = on ? DialogStyle.SwitchOnSprite : DialogStyle.SwitchOffSprite;
        var knob = sw.FindChild("Knob")!;
        var id = sw.Name + "Knob";
        Tweener.Stop(knob, id);
        var x = on ? KnobX : -KnobX;
        if (animate)
            Tweener.MoveTo(knob, new Vector2(x, knob.LocalPosition.Y), KnobSeconds, Ease.QuadOut, id: id);
        else
            knob.LocalPosition = knob.LocalPosition with { X = x };
    }

    private Label Row(string name, float y)
    {
        var label = DialogStyle.Text(Root, name, DialogStyle.TextFont, y, -230);
        label.Alignment = TextAlign.Left;
        return label;
    }

    private Sprite Switch(string name, float y)
    {
        var sw = Root.AddChild(new Sprite(name, DialogStyle.SwitchOffSprite, SwitchSize) { LocalPosition = new Vector3(100, y, 1) });
        sw.FitCollider();
        sw.AddChild(new Sprite("Knob", DialogStyle.SwitchKnobSprite, new Vector2(72, 64)) { LocalPosition = new Vector3(-KnobX, 0, 1) });
        return sw;
    }
}
