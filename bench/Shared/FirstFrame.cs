using System.Diagnostics;
using Vantella.Platform.Hosting;

namespace Vantella.Benches;

/// <summary>
/// The seconds from process start to the first frame handed to the window that shows something (the frames
/// before the first scene is up are the clear colour alone), as the bare window's first frame is taken.
/// </summary>
internal static class FirstFrame
{
    public static void Watch(WindowHost host, Action<double> seen)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        void Presented(WindowHost h)
        {
            // the time of the frame, not of the look at it (reading the frame back takes a while)
            var at = (DateTime.UtcNow - started).TotalSeconds;
            if (!ShowsSomething(h.ReadBackBuffer())) return;
            h.FramePresented -= Presented;
            seen(at);
        }
        host.FramePresented += Presented;
    }

    private static bool ShowsSomething(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4 * 97)
            if (rgba[i] != 0 || rgba[i + 1] != 0 || rgba[i + 2] != 0) return true;
        return false;
    }
}
