using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>
/// The main menu's news panel: the title and text of the news last received (or "no_news"), grown from a hundredth
/// of its size at the top left to full size in the centre. Links in the text open in the system's browser.
/// </summary>
public sealed class PanNews : DialogBase
{
    public const float GrowSeconds = 0.4f;
    public static readonly Vector2 PanelSize = new(640, 440);
    public static readonly Vector2 RestPosition = new(-331, 350);
    private const float ContentWidth = 572f;
    private const float ContentHeight = 320f;
    private const float ContentFont = 26f;
    /// <summary>The colour of links in the text.</summary>
    public const string LinkColour = "[8FD0FF]";

    public readonly Label lblTitle;
    public readonly Label lblContent;
    public IPlatform? platform;

    public PanNews(GameLoop loop, ClientServices services, DialogBackground? background = null, string name = "PanNews")
        : base(name, loop, services, background)
    {
        DialogStyle.Panel(Root, PanelSize);
        var close = DialogStyle.CloseButton(Root, PanelSize);
        close.Clicked += _ => BtnCloseClicked();
        lblTitle = DialogStyle.Text(Root, "LblTitle", DialogStyle.TitleFont, 178);
        lblTitle.Color = new Rgba(1f, 0.9f, 0.62f);
        var contentArea = Root.AddChild(new Sprite("ContentArea", null, new Vector2(ContentWidth, ContentHeight)) { LocalPosition = new Vector3(0, -20, 1) });
        contentArea.FitCollider();
        lblContent = contentArea.AddChild(new Label("LblContent", "", ContentFont) { UseMarkup = true, Alignment = TextAlign.Left });
        contentArea.Clicked += _ => OnLinkClicked(Loop.Input.Pointer.Position);
        Root.LocalPosition = new Vector3(RestPosition, 0);
    }

    /// <summary>Grows the panel in with the news; nothing when it is already shown.</summary>
    public void ShowNews()
    {
        if (isDisplaying)
            return;
        var api = APIUtil.GetInstance();
        if (api.HasNews())
        {
            lblTitle.Text = api.newsTitle;
            lblContent.Text = DialogStyle.Wrap(ColourLinks(api.newsContent), ContentWidth, ContentFont);
            // The text starts at the top left of its area.
            float height = lblContent.Measure().Y;
            lblContent.LocalPosition = new Vector3(-ContentWidth / 2, (ContentHeight / 2) - (height / 2), 1);
        }
        else
        {
            lblTitle.Text = L("no_news");
        }
        isDisplaying = true;
        dialogUtil.AddToDialogList(this);
        imgBackground.Active = true;
        var p = Root.LocalPosition;
        Root.Scale = new Vector3(0.01f, 0.01f, Root.Scale.Z);
        Root.Active = true;
        Tweener.MoveTo(Root, new Vector3(0, 0, p.Z), GrowSeconds, Ease.BackInOut, id: Name + "Grow");
        Tweener.ScaleTo(Root, new Vector3(1, 1, Root.Scale.Z), GrowSeconds, Ease.BackInOut, id: Name + "Scale");
        Scheduler.Invoke(this, "SetActive", GrowSeconds, () => isActive = true);
    }

    /// <summary>Links the text gives no colour of its own are shown in <see cref="LinkColour"/>.</summary>
    public static string ColourLinks(string text) =>
        text.Contains("[url=", StringComparison.OrdinalIgnoreCase)
            ? text.Replace("[url=", LinkColour + "[url=", StringComparison.OrdinalIgnoreCase).Replace("[/url]", "[/url][-]", StringComparison.OrdinalIgnoreCase)
            : text;

    /// <summary>Opens the link under <paramref name="screenPoint"/> in the text, if there is one.</summary>
    public void OnLinkClicked(Vector2 screenPoint)
    {
        if (!lblContent.TryWorldToLocal(screenPoint, out var local))
            return;
        if (lblContent.LinkAt(local) is { Length: > 0 } link)
            platform?.OpenUrl(link);
    }

    public void BtnCloseClicked()
    {
        audioUtil.PlayButtonClickSound();
        Tweener.Stop(Root, Name + "Grow");
        Tweener.Stop(Root, Name + "Scale");
        Scheduler.CancelInvoke(this, "SetActive");
        isActive = true;
        HideDialog(true);
        Root.LocalPosition = new Vector3(RestPosition, Root.LocalPosition.Z);
    }

    /// <summary>Back and a tap on the background close it as its button does.</summary>
    public override void OnCloseClicked(Node? clickedBtn)
    {
        if (isActive && IsTop)
            BtnCloseClicked();
    }
}
