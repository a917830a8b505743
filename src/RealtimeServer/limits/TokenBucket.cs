using System.Diagnostics;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Limits
{
    /// <summary>
    /// A token bucket kept inline in its owner (a value, nothing allocated): full at first, one token taken per
    /// request, refilled one token per refill time up to the burst.
    /// </summary>
    internal struct TokenBucket
    {
        private double _tokens;
        private long _stamp;

        /// <summary>Takes a token if one is there; false means the request is over the limit.</summary>
        /// <param name="refillTicks">The refill time of one token, in <see cref="Stopwatch"/> ticks (already scaled).</param>
        public bool TryTake(int burst, long refillTicks, long now)
        {
            if (_stamp == 0)
            {
                _tokens = burst;
            }
            else if (refillTicks > 0)
            {
                _tokens = Math.Min(burst, _tokens + (double)(now - _stamp) / refillTicks);
            }
            _stamp = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>One session's buckets and the limits they apply, on the service's clock.</summary>
    internal sealed class SessionLimits
    {
        private readonly RealtimeServerOptions _options;
        private TokenBucket _privateChats, _presence, _searches, _profile, _creations;

        public SessionLimits(RealtimeServerOptions options) => _options = options;

        public bool PrivateChat() => Take(ref _privateChats, _options.PrivateChats);
        public bool Presence() => Take(ref _presence, _options.PresenceNotices);
        public bool Search() => Take(ref _searches, _options.Searches);
        public bool ProfileUpdate() => Take(ref _profile, _options.ProfileUpdates);
        public bool RoomCreation() => Take(ref _creations, _options.RoomCreations);

        private bool Take(ref TokenBucket bucket, RateLimit limit) =>
            bucket.TryTake(limit.Burst, (long)(_options.Scaled(limit.Refill).TotalSeconds * Stopwatch.Frequency), Stopwatch.GetTimestamp());
    }
}
