/*
 * Checks the device-facing services: the stored device id, language mapping, link opening, key
 * input, reachability and system texts. Id tests work in a folder made for the test instance.
 * Several of the other services keep static state, so tests that replace a launcher, a platform or
 * a network state put it back at the end. Where a test waits for log lines or key states it steps
 * a headless host, because those are seen frame by frame.
 */
using System.Globalization;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Device;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so a stored id cannot leak from one
    /// test to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-device-" + Guid.NewGuid().ToString("N"));

    public DeviceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException while cleaning up is ignored, so a leftover folder does not turn a passed
        // test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKept()
    {
        var first = DeviceIdentity.LoadOrCreate(_dir);
        Assert.True(DeviceIdentity.IsValid(first));
        // The second call must find the stored id; a newly made one would differ.
        Assert.Equal(first, DeviceIdentity.LoadOrCreate(_dir));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_dir, DeviceIdentity.FileName)).Trim());
    }

    [Fact]
    public void UnreadableStoredIdIsReplacedWithAWarning()
    {
        using var host = new HeadlessHost();
        var lines = new List<(string, LogType)>();
        Application.logMessageReceived += (m, _, t) => lines.Add((m, t));
        File.WriteAllText(Path.Combine(_dir, DeviceIdentity.FileName), "not an id");
        var id = DeviceIdentity.LoadOrCreate(_dir);
        // The step lets log lines that wait for the next frame reach the listener before they are
        // checked.
        host.Step();
        Assert.True(DeviceIdentity.IsValid(id));
        // Shows that the replacement was written back; otherwise the bad text would be found again
        // and another id made.
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(_dir));
        Assert.Contains(lines, l => l.Item2 == LogType.Warning && l.Item1.Contains("device id"));
    }

    /// <summary>
    /// Chinese is split by region, while other cultures map by language. A language without a name
    /// of its own here, such as sw-KE, gives Unknown, but the empty name is .NET's invariant
    /// culture and gives English.
    /// </summary>
    [Theory]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.English)]
    public void CultureMapsToItsLanguageName(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Accepted are http and https with a host, and mailto. Refused are other schemes, a missing
    /// scheme, a missing host, a line break inside the address, and empty text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:support@example.com?subject=Hi%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/no-scheme", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksAreOpened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var launched = new List<Uri>();
        // Collects the links in a list, so running the tests starts no browser or mail program.
        UrlOpener.LauncherOverride = launched.Add;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
            host.Step();
            Assert.Equal(opened ? 1 : 0, launched.Count);
            // A refusal is both returned as false and logged, once per link.
            Assert.Equal(opened ? 0 : 1, errors.Count(e => e.Contains("Refused to open")));
        }
        finally
        {
            // The override is static and would otherwise carry on into later tests.
            UrlOpener.Reset();
        }
    }

    [Fact]
    public void WithoutAWindowLinksAreStillCheckedAndNothingIsLaunched()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        try
        {
            Application.OpenURL("file:///etc/passwd");
            // No launcher is set here: the accepted link is only recorded in UrlOpener.opened, and
            // the refused one is missing from that list.
            Application.OpenURL("mailto:support@example.com");
            Assert.Single(errors, e => e.Contains("Refused to open"));
            Assert.Equal(new[] { "mailto:support@example.com" }, UrlOpener.opened);
        }
        finally
        {
            UrlOpener.Reset();
        }
    }

    [Fact]
    public void ApplicationRequestsGoThroughTheDevicePlatform()
    {
        using var host = new HeadlessHost();
        var previous = Application.Platform;
        var platform = new DevicePlatform();
        Application.Platform = platform;
        var launched = new List<Uri>();
        UrlOpener.LauncherOverride = launched.Add;
        try
        {
            // The ftp link goes through the same check as a direct UrlOpener call, so only the
            // https one reaches the launcher.
            Application.OpenURL("ftp://example.com/file");
            Application.OpenURL("https://example.com/privacy");
            Application.Quit();
            Assert.Equal(new[] { "https://example.com/privacy" }, launched.Select(u => u.OriginalString));
            // The platform counts the request to quit, which the test can read because the process
            // goes on running.
            Assert.Equal(1, platform.quitRequests);
        }
        finally
        {
            Application.Platform = previous;
            UrlOpener.Reset();
        }
    }

    [Fact]
    public void KeyPressReadsAsDownForExactlyOneFrame()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool down, bool held, bool up)>();
        // Samples the three key states once per frame, so the list holds one entry for each Step
        // below.
        EngineLoop.AddSystem(FrameStage.Update, () =>
            seen.Add((Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape))));

        Input.PressKey(KeyCode.Escape);
        host.Step();
        host.Step();
        Input.ReleaseKey(KeyCode.Escape);
        host.Step();
        host.Step();
        // Press and release both fall between two frames. The press is still shown for one full
        // frame and the release follows in the next, so a quick tap is not lost.
        Input.TapKey(KeyCode.Escape);
        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            (true, true, false), (false, true, false), (false, false, true), (false, false, false),
            (true, true, false), (false, false, true),
        }, seen);
    }

    [Fact]
    public void ReachabilityCanBeForcedAndProbedAgain()
    {
        NetworkStatus.SetOverride(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, NetworkStatus.internetReachability);
        NetworkStatus.SetOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkStatus.internetReachability);
        // Null removes the forced value, so later readers get the probed state again.
        NetworkStatus.SetOverride(null);
    }

    [Fact]
    public void SystemTextsAreFilled()
    {
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
    }
}
