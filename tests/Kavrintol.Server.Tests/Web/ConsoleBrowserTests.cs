using Kavrintol.Protocol;
using Kavrintol.Server.Tests.EndToEnd;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace Kavrintol.Server.Tests.Web;

/// <summary>The operator console in a real headless Chromium against a live server with a match in play.</summary>
public sealed class ConsoleBrowserTests
{
    [ChromiumFact]
    public async Task The_operator_logs_in_sees_the_match_messages_a_player_and_bans_another()
    {
        await using var web = await WebServer.StartAsync();
        using var table = await Table.StartAsync(web.Server, 12);
        var (driver, profile) = Chromium.Start();
        try
        {
            string root = $"http://127.0.0.1:{web.Server.HttpPort}";
            var wait = new WebDriverWait(driver, TimeSpan.FromSeconds(20));
            // Clicks a form's button and waits until the answer replaced the page.
            void Submit(By button)
            {
                var page = driver.FindElement(By.TagName("html"));
                driver.FindElement(button).Click();
                wait.Until(_ =>
                {
                    try
                    {
                        return page.TagName.Length < 0;
                    }
                    catch (WebDriverException e) when (e is StaleElementReferenceException
                        || e.Message.Contains("does not belong to the document", StringComparison.Ordinal))
                    {
                        // The old page is gone (the browser may say so either way).
                        return true;
                    }
                });
            }

            // Every console page sends a stranger to the login page; a wrong key keeps them there.
            driver.Navigate().GoToUrl(root + "/admin/users");
            Assert.EndsWith("/admin/login", driver.Url);
            driver.FindElement(By.Id("key")).SendKeys("not the key");
            Submit(By.Id("login"));
            Assert.Contains("not the admin key", driver.FindElement(By.ClassName("error")).Text);
            driver.FindElement(By.Id("key")).SendKeys(WebServer.AdminKey);
            Submit(By.Id("login"));
            Assert.NotEmpty(driver.FindElements(By.Id("counters")));
            Assert.DoesNotContain(WebServer.AdminKey, driver.PageSource);

            // The room of the running match with its four players and the seat on turn.
            var row = driver.FindElement(By.CssSelector($"tr.room[data-room='{table.BySeat[0].RoomId}']"));
            foreach (var p in table.BySeat)
                Assert.Contains(p.UserId, row.Text);
            Assert.Single(row.FindElements(By.CssSelector("td.turn")));
            Assert.Contains("turn", row.Text);
            Shot(driver, "console-overview");

            // A moderator message to one connected player.
            var p0 = table.BySeat[0];
            driver.Navigate().GoToUrl(root + "/admin/messages");
            driver.FindElement(By.Id("to")).SendKeys(p0.UserId);
            driver.FindElement(By.Id("text")).SendKeys("Please keep the chat friendly");
            Submit(By.Id("send"));
            Assert.Contains("Sent to " + p0.UserId, driver.FindElement(By.Id("note")).Text);
            var heard = await p0.WaitForAsync<ModeratorMessage>();
            Assert.Equal("Please keep the chat friendly", heard.Text);

            // A ban closes the player's session, and the next login with its id and secret is refused.
            var p1 = table.BySeat[1];
            driver.Navigate().GoToUrl(root + "/admin/users?q=" + p1.UserId);
            Submit(By.CssSelector($"tr.user[data-user='{p1.UserId}'] button[name='ban']"));
            Assert.Contains("is banned", driver.FindElement(By.Id("note")).Text);
            Shot(driver, "console-users");
            while (await p1.NextAsync() is not null)
            {
            }
            using var again = await web.Server.ConnectAsync("banned-again");
            var answer = await again.LoginAsync(p1.UserId, p1.Secret);
            Assert.Equal(ErrorCodes.Banned, Assert.IsType<LoginError>(answer).ErrorCode);

            // News written on the console reaches the info service at once.
            driver.Navigate().GoToUrl(root + "/admin/news");
            driver.FindElement(By.CssSelector("select[name=language] option[value=tc]")).Click();
            driver.FindElement(By.Name("country")).SendKeys("tw");
            driver.FindElement(By.Name("newsId")).SendKeys("winter-cup");
            driver.FindElement(By.Name("title")).SendKeys("冬季盃");
            driver.FindElement(By.Name("content")).SendKeys("本週六開賽");
            Submit(By.Id("save-news"));
            Assert.Contains("News saved", driver.FindElement(By.Id("note")).Text);
            var info = await web.GetJsonAsync("kavrin_tol/get_info.php?p=A&l=tc&c=TW");
            Assert.Equal("winter-cup", info.GetProperty("nid").GetString());
            Assert.Equal("冬季盃", info.GetProperty("nti").GetString());

            // Logging out ends the session: the console is closed again.
            Submit(By.Id("logout"));
            Assert.EndsWith("/admin/login", driver.Url);
            driver.Navigate().GoToUrl(root + "/admin");
            Assert.EndsWith("/admin/login", driver.Url);
        }
        finally
        {
            driver.Quit();
            driver.Dispose();
            try
            {
                Directory.Delete(profile, true);
            }
            catch (IOException)
            {
            }
        }
        Assert.DoesNotContain(web.Server.Log.Lines, l => l.Text.Contains(WebServer.AdminKey, StringComparison.Ordinal));
    }

    /// <summary>A screenshot of the page into the artifacts folder, when one is set.</summary>
    private static void Shot(WebDriver driver, string name)
    {
        if (Environment.GetEnvironmentVariable("KAVRINTOL_ARTIFACTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            driver.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
        }
    }
}
