using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.App;

/// <summary>The menu's notices are answered with OK; the advice mail names the real system; links that cannot be
/// opened tell the player and offer the address for the clipboard.</summary>
public sealed class LinkAndNoticeTests : AppFlowFixture
{
    /// <summary>A message as wrapped or not: without its line breaks and spaces.</summary>
    private static string Plain(string text) => text.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// Fails the test when no dialog is open or the top one is of another type, so callers need no
    /// check of their own.
    /// </summary>
    private static DialogMessage Top() => Assert.IsType<DialogMessage>(DialogUtil.GetInstance().GetTopDialog());

    [Fact]
    public void Coming_soon_and_the_setting_time_out_are_answered_with_OK()
    {
        Click(Menu.buttons["BtnMoreGame"]);
        Assert.Equal(app.Localization.Get("ok"), Top().button1.Text);
        // The second button is hidden, leaving OK as the one answer.
        Assert.False(Top().button2.ActiveInHierarchy);
        // The first notice is answered before the next is raised, so that Top cannot return the
        // old one.
        Top().Btn1Clicked();
        Step(0.5f);
        // The flag takes effect when the menu starts, so Start is called by hand after setting it.
        app.Hub.isTimeoutLeaveTable = true;
        Menu.Start();
        Step(0.2f);
        Assert.Equal(Plain(app.Localization.Get("timeout")), Plain(Top().lblMessage.Text));
        Assert.Equal(app.Localization.Get("ok"), Top().button1.Text);
    }

    [Fact]
    public void The_advice_mail_names_the_system_it_runs_on_not_a_phone()
    {
        platform.System = new("Windows", "Windows 10.0.22631", "Desktop x64");
        Click(Menu.buttons["BtnSubmitAdvise"]);
        Step(0.2f);
        // The mail's text travels percent-encoded in the address and must be decoded before it is
        // searched. Single also proves that one click opened one address.
        string mail = Uri.UnescapeDataString(Assert.Single(platform.OpenedUrls));
        Assert.DoesNotContain("Android", mail, StringComparison.Ordinal);
        Assert.Contains("(Windows ", mail, StringComparison.Ordinal);
        Assert.Contains("Device OS: Windows 10.0.22631", mail, StringComparison.Ordinal);
        Assert.Contains("Game Version: " + app.About.VersionName, mail, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ZH-HK", "zhtw")]
    [InlineData("ZH-CN", "zhcn")]
    [InlineData("EN-US", "en")]
    public void The_privacy_page_is_asked_for_in_the_interface_language(string language, string asked)
    {
        app.Localization.CurrentLanguage = language;
        var dialogs = app.CurrentParts!.DialogController!;
        dialogs.OnHelpClicked();
        Step(0.3f);
        dialogs.DialogHelp.OnPrivacyPolicyClicked();
        // The page uses its own language codes: ZH-HK, for example, is asked for as zhtw.
        Assert.EndsWith("&lang=" + asked, platform.OpenedUrls[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("mail", "link_mail_failed")]
    [InlineData("web", "link_web_failed")]
    public void A_link_that_cannot_be_opened_says_so_and_copies_the_address_on_request(string link, string messageKey)
    {
        platform.OpenFails = true;
        // The address that the message must name and the button must copy: the support mail or the
        // web page, depending on the link.
        string address;
        if (link == "mail")
        {
            Click(Menu.buttons["BtnSubmitAdvise"]);
            address = app.About.SupportEmail;
        }
        else
        {
            var dialogs = app.CurrentParts!.DialogController!;
            dialogs.OnHelpClicked();
            Step(0.3f);
            dialogs.DialogHelp.BtnWebClicked();
            address = app.About.WebAddress;
        }
        Step(0.2f);
        var top = Top();
        Assert.Equal(Plain(app.Localization.Get(messageKey).Replace("#", address, StringComparison.Ordinal)), Plain(top.lblMessage.Text));
        Assert.Equal(app.Localization.Get(LinkOpener.CopyButton), top.button1.Text);
        // A failed link alone must leave the clipboard untouched; only the button fills it.
        Assert.Null(platform.Clipboard);
        top.Btn1Clicked();
        Step(0.5f);
        Assert.Equal(address, platform.Clipboard);
        Assert.Contains(((MemoryLog)app.Log).Entries, e => e.Message.StartsWith("Could not open", StringComparison.Ordinal));
    }
}
