using System.Globalization;
using Vantella.Platform.Engine;
using Vantella.Platform.Net;
using Zentaro.Analytics;
using Zentaro.WebRequestAsync;

namespace Vantella.Service.SafeTime
{
    /// <summary>
    /// The game's trusted clock: the device's UTC time corrected by an offset learned once, when the asset
    /// is loaded, from the Date header of one request to a reference site. <see cref="IsSafe"/> tells whether
    /// the offset was learned. Readable from any thread.
    /// </summary>
    public class SafeTimeProvider : ConfigAsset, ISafeTimeProvider
    {
        /// <summary>The reference page whose answer carries the Date header; an HTTPS address.</summary>
        public string referenceWebsite = "https://duckduckgo.com/";

        private long _dateDeltaTicks;
        private volatile bool _isSafe;

        /// <summary>The device's clock; replaced in tests.</summary>
        internal Func<DateTime> DeviceUtcNow = () => DateTime.UtcNow;

        /// <summary>The reference server's UTC time minus the device's UTC time, as measured once.</summary>
        public TimeSpan dateDelta => TimeSpan.FromTicks(Interlocked.Read(ref _dateDeltaTicks));

        public bool IsSafe => _isSafe;

        public DateTime UtcNow => DeviceUtcNow() + dateDelta;

        public DateTime LocalNow => UtcNow.ToLocalTime();

        public (DateTime utcNow, bool isSafe) GetUtcNow() => (UtcNow, IsSafe);

        protected override void OnLoaded()
        {
            base.OnLoaded();
            _ = LearnOffsetAsync();
        }

        /// <summary>Sends the one reference request and learns the offset. Never fails: a failure is logged
        /// and leaves the clock on the device's time.</summary>
        internal async Task LearnOffsetAsync()
        {
            _isSafe = false;
            WebRequest? request = null;
            try
            {
                request = WebRequest.Get(referenceWebsite);
                await request.SendWebRequestAsync();
                var header = request.GetResponseHeader("DATE");
                if (header == null) throw new FormatException("The answer of " + referenceWebsite + " has no Date header");
                var serverTime = DateTime.Parse(header, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                var delta = serverTime - DeviceUtcNow();
                Interlocked.Exchange(ref _dateDeltaTicks, delta.Ticks);
                _isSafe = true;
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Logger.LogError(e.Message, true);
            }
            finally
            {
                request?.Dispose();
            }
        }
    }
}
