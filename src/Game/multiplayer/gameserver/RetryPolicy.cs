using Vantella.Platform.Tasks;

namespace Zentaro.Tamboro
{
    /// <summary>When and how soon a failed connection is tried again.</summary>
    public interface IRetryPolicy
    {
        /// <summary>The wait after the failed attempt <paramref name="currentAttempt"/>.</summary>
        Task Delay(int currentAttempt);

        /// <summary>Whether the attempt numbered <paramref name="currentAttempt"/> (from 0) may be made.</summary>
        bool ShouldRetry(int currentAttempt);
    }

    /// <summary>The same wait after every failure, in frame time; optionally a limit on the attempts.</summary>
    public class ConstantDelayRetryPolicy : IRetryPolicy
    {
        /// <summary>One second between attempts, without a limit.</summary>
        public static ConstantDelayRetryPolicy Instance { get; } = new();

        private readonly int _delayMs;
        private readonly int? _maxAttempts;

        public ConstantDelayRetryPolicy(int delayMs = 1000, int? maxAttempts = null)
        {
            _delayMs = delayMs;
            _maxAttempts = maxAttempts;
        }

        public Task Delay(int currentAttempt) => FrameTask.Delay(_delayMs);

        public bool ShouldRetry(int currentAttempt) => _maxAttempts == null || currentAttempt < _maxAttempts.Value;
    }
}
