using Vantella.Platform.Tasks;

namespace Zentaro.AsyncUtils
{
    public static class PlayModeTask
    {
        /// <summary>A delay in unscaled frame time (a paused or slowed game does not stretch it) that ends
        /// cancelled when the token is cancelled first; a zero span completes at once.</summary>
        public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default)
        {
            if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
            if (delay <= TimeSpan.Zero) return Task.CompletedTask;
            return FrameTask.Delay(delay, cancellationToken, ignoreTimeScale: true);
        }
    }
}
