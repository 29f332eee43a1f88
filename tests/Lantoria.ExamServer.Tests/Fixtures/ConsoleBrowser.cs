using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Lantoria.ExamServer.Tests.Fixtures;

/// <summary>
/// Debian's headless chromium driven through Debian's chromedriver, with a fresh empty profile; nothing is
/// downloaded and no network beyond the test server is used.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    private const string Chromium = "/usr/bin/chromium";
    private const string ChromeDriver = "/usr/bin/chromedriver";
    private readonly string _profile;
    private readonly string _baseUrl;

    public ConsoleBrowser(string baseUrl)
    {
        _baseUrl = baseUrl.TrimEnd('/');
        _profile = Path.Combine(Path.GetTempPath(), "lantoria-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_profile);
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-first-run", "--disable-dev-shm-usage", "--window-size=1366,900", "--user-data-dir=" + _profile,
            "--autoplay-policy=no-user-gesture-required");
        if (geteuid() == 0)
            options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriver)!, Path.GetFileName(ChromeDriver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public static void SkipIfUnavailable() =>
        Skip.IfNot(File.Exists(Chromium) && File.Exists(ChromeDriver), "chromium and chromium-driver are not installed");

    public ChromeDriver Driver { get; }

    public void Open(string path) => Driver.Navigate().GoToUrl(_baseUrl + path);

    public IWebElement Find(string css) => Wait(d => d.FindElement(By.CssSelector(css)));

    public T Wait<T>(Func<IWebDriver, T> until, int seconds = 15) =>
        new WebDriverWait(Driver, TimeSpan.FromSeconds(seconds)) { PollingInterval = TimeSpan.FromMilliseconds(50) }
            .Until(d =>
            {
                try
                {
                    return until(d);
                }
                catch (NoSuchElementException)
                {
                    return default;
                }
            })!;

    public void Type(string css, string text)
    {
        var field = Find(css);
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Sets a field by script (date inputs take typed text in the browser's locale).</summary>
    public void SetValue(string css, string value) =>
        Driver.ExecuteScript("document.querySelector(arguments[0]).value = arguments[1];", css, value);

    public void LogIn(string loginName, string password)
    {
        Open("/teacher/class");
        Wait(d => d.Url.Contains("/teacher/login"));
        Type("input[name=loginName]", loginName);
        Type("input[name=password]", password);
        Find("form button[type=submit].primary").Click();
        Wait(d => d.Url.EndsWith("/teacher/class"));
    }

    // Chromium's sandbox cannot start for root; only then is it turned off.
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    public void Dispose()
    {
        Driver.Quit();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

