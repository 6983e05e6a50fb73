using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>The dashboard in a real browser: Debian's chromium, driven through chromedriver.</summary>
public sealed class DashboardBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";
    private const string ChromeDriver = "/usr/bin/chromedriver";

    [Fact]
    public async Task The_page_draws_its_charts_shows_the_funnel_and_logs_no_console_error()
    {
        Assert.True(File.Exists(Chromium) && File.Exists(ChromeDriver),
            "the browser test needs Debian's chromium and chromium-driver (apt-get install chromium chromium-driver)");
        await using var backend = await TestBackend.StartAsync(typeData: """
            {"time":"t1","data":{"bucket_tests":{"1":{"id":1,"name":"Forward speed"}},
             "bucket_test_buckets":{"1":{"id":1,"name":"Control: speed 2.0"},"2":{"id":2,"name":"Faster: speed 2.4"}}}}
            """);
        await PlayedSet.SendAsync(backend);
        await DashboardClient.WaitForEventsAsync(backend, PlayedSet.Events);

        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--window-size=1280,1500");
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriver)!, Path.GetFileName(ChromeDriver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        using var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));

        driver.Navigate().GoToUrl(backend.Server.Address.ToString());
        // A bound for a loaded machine, where the browser and the page's first figures can take a while.
        var wait = new WebDriverWait(driver, TimeSpan.FromSeconds(90));
        wait.Until(d => d.FindElement(By.TagName("body")).GetAttribute("data-loaded") is not null);
        // Chart.js has drawn when each canvas holds a chart object.
        wait.Until(d => (bool)((IJavaScriptExecutor)d).ExecuteScript(
            "return ['funnelChart','activityChart'].every(id => Chart.getChart(id) && Chart.getChart(id).data.datasets.length > 0);")!);

        // The page redraws its tables every few seconds: a read that a redraw cut short is read again.
        wait.IgnoreExceptionTypes(typeof(StaleElementReferenceException));
        var rows = wait.Until(d => d.FindElements(By.CssSelector("#funnelTable tbody tr"))
            .Select(r => (r.GetAttribute("data-level"), Text(r, "started"), Text(r, "finished"))).ToList());
        const int winners = PlayedSet.WinnersOfFiveInBucket1 + PlayedSet.WinnersOfFiveInBucket2;
        Assert.Equal([("1", "40", "40"), ("2", "40", "40"), ("3", "40", "40"), ("4", "40", "40"),
            ("5", "40", winners.ToString()), ("6", winners.ToString(), winners.ToString())], rows);
        Assert.Equal(["control", "thin"], driver.FindElements(By.CssSelector("#buckets .bucket")).Select(b => b.GetAttribute("data-verdict")));
        // The readout's words for the faster bucket, and the retention card's one cohort of 40 players, none back yet.
        Assert.Contains(driver.FindElements(By.CssSelector("#buckets .bucket[data-bucket='2'] ul.diffs li")),
            li => li.GetAttribute("textContent")!.StartsWith("Faster: speed 2.4: level completion \u2212", StringComparison.Ordinal));
        Assert.Equal("Too short to call yet.", driver.FindElement(By.CssSelector("#buckets .test .short")).GetAttribute("textContent")!.Trim());
        var cohort = Assert.Single(driver.FindElements(By.CssSelector("#retentionTable tbody tr")));
        Assert.Equal("40", Text(cohort, "players"));
        Assert.Equal("", Text(cohort, "day1"));
        Assert.Equal("40", driver.FindElement(By.CssSelector("[data-total=players]")).Text);

        // Kept beside the test assembly for a person to look at after a run.
        var screenshot = Path.Combine(AppContext.BaseDirectory, "dashboard.png");
        driver.GetScreenshot().SaveAsFile(screenshot);
        Assert.True(new FileInfo(screenshot).Length > 10_000, "the screenshot holds a drawn page");

        var errors = driver.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= LogLevel.Severe).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "console errors: " + string.Join("\n", errors));
    }

    private static string Text(IWebElement row, string cell)
    {
        // The table sits in a closed <details>; its text is read from the DOM, not from what is painted.
        return row.FindElement(By.CssSelector("td." + cell)).GetAttribute("textContent")!.Trim();
    }
}
