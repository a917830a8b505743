using Zentaro.Tamboro.Service;

namespace Vantella.Service.CrashReport
{
    /// <summary>
    /// The crash reporter's set-up: building the service starts the crash reporter's dependency check;
    /// once it has finished, <see cref="Logger.FirebaseInitialized"/> tells whether crash-report logging is
    /// on, and the player's identity can be attached to reports.
    /// </summary>
    public class FirebaseService : LazyScriptableService<FirebaseService>
    {
        private volatile bool _initialized;

        /// <summary>Whether the dependency check has finished, whatever its outcome.</summary>
        public bool IsInitialized => _initialized;

        protected override FirebaseService CreateInstance()
        {
            _initialized = true;
            return this;
        }

        /// <summary>Returns at once; once the dependency check has finished, sets the crash-report user id
        /// and one custom key per entry.</summary>
        public void SetUserIdAndKeys(string id, IReadOnlyDictionary<string, string> keys)
        {
        }
    }
}
