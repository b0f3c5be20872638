using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Dialogs;

/// <summary>
/// Settings: the interface language and sound effects. The language switch toggles between traditional ("ZH-HK",
/// on) and simplified Chinese ("ZH-CN", off); a button beside it selects English. The sound switch stores "ifo".
/// </summary>
public sealed class DialogSetting : DialogBase
{
    public const float KnobX = 80f;
    public const float KnobSeconds = 0.2f;
    public static readonly Vector2 SwitchSize = new(240, 72);
    public static readonly Vector2 PanelSize = new(560, 400);

    private readonly Localization? localization;
    public readonly Sprite BtnLang;
    public readonly Sprite BtnSFX;
    public readonly Button BtnEnglish;
    private readonly Label lblLangName;

    /// <summary>A language's name in that language ("繁體中文", "简体中文", "English").</summary>
    public static string OwnName(string language) => language switch
    {
        GameUtil.LANGUAGE_ZH_CN => "简体中文",
        GameUtil.LANGUAGE_EN_US => "English",
        _ => "繁體中文",
    };

    /// <summary>The name of the language shown now.</summary>
    public string ShownLanguageName => lblLangName.Text;

    public DialogSetting(GameLoop loop, ClientServices services, Localization? localization, DialogBackground? background = null, string name = "DialogSetting")
        : base(name, loop, services, background)
    {
        this.localization = localization;
        var panel = DialogStyle.Panel(Root, PanelSize);
        Bind(DialogStyle.Text(Root, "Title", DialogStyle.TitleFont, 150), "setting");
        DialogStyle.CloseButton(Root, panel.Size).Clicked += b => OnCloseClicked(b);
        Bind(Row("LblLang", 60), "language");
        // The language shown now, in its own words, under the row's title.
        lblLangName = Row("LblLangName", 22);
        lblLangName.FontSize = DialogStyle.TextFont * 0.8f;
        lblLangName.Color = new Rgba(1f, 0.86f, 0.5f, 1f);
        BtnLang = Switch("BtnLang", 60);
        BtnLang.Clicked += _ => OnLangClicked();
        BtnEnglish = DialogStyle.NewButton(Root, "BtnEnglish", new Vector2(100, -20), new Vector2(200, 56));
        Bind(BtnEnglish.Label, "lang_en");
        BtnEnglish.Clicked += _ => OnEnglishClicked();
        Bind(Row("LblSFX", -110), "sound");
        BtnSFX = Switch("BtnSFX", -110);
        BtnSFX.Clicked += _ => OnSFXClicked();
    }

    /// <summary>The language the localisation service shows (ZH-HK without one).</summary>
    public string CurrentLanguage => localization?.CurrentLanguage ?? GameUtil.LANGUAGE_ZH_HK;

    public bool IsLangSwitchOn => BtnLang.SpriteName == DialogStyle.SwitchOnSprite;

    public bool IsSFXSwitchOn => BtnSFX.SpriteName == DialogStyle.SwitchOnSprite;

    public Node LangKnob => BtnLang.FindChild("Knob")!;

    public Node SFXKnob => BtnSFX.FindChild("Knob")!;

    public void OnSettingClicked()
    {
        audioUtil.PlayButtonClickSound();
        ShowDialog(true);
    }

    public override void ShowDialog(bool _immediately)
    {
        base.ShowDialog(_immediately);
        SetSwitch(BtnLang, CurrentLanguage == GameUtil.LANGUAGE_ZH_HK, false);
        SetSwitch(BtnSFX, !audioUtil.isFXOff, false);
        lblLangName.Text = OwnName(CurrentLanguage);
    }

    public void OnLangClicked()
    {
        if (!isActive)
            return;
        var next = CurrentLanguage == GameUtil.LANGUAGE_ZH_HK ? GameUtil.LANGUAGE_ZH_CN : GameUtil.LANGUAGE_ZH_HK;
        SetLanguage(next);
    }

    public void OnEnglishClicked()
    {
        if (!isActive)
            return;
        SetLanguage(GameUtil.LANGUAGE_EN_US);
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
        SetSwitch(BtnLang, CurrentLanguage == GameUtil.LANGUAGE_ZH_HK, true);
        lblLangName.Text = OwnName(CurrentLanguage);
        audioUtil.PlayButtonClickSound();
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
