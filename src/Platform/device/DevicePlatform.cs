using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;

namespace Vantella.Platform.Device;

/// <summary>
/// The application's links and quit requests on this machine: links go through <see cref="UrlOpener"/>
/// (http, https and mailto only); quit closes the window host when one runs, else it is recorded.
/// </summary>
public sealed class DevicePlatform : IApplicationPlatform
{
    /// <summary>How many times quitting was asked for without a window (tests read it).</summary>
    public int quitRequests { get; private set; }

    public void OpenURL(string url) => UrlOpener.Open(url);

    public void Quit()
    {
        if (HostBridge.RequestQuit()) return;
        quitRequests++;
        Debug.Log("[Device] Quit requested without a window");
    }
}
