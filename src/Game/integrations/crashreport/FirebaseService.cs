using System.Security.Cryptography;
using System.Text;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Crash;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.CrashReport
{
    /// <summary>
    /// The crash reporter's set-up: building the service starts the crash reporter's dependency check;
    /// once it has finished, <see cref="Logger.FirebaseInitialized"/> tells whether crash-report logging is
    /// on, and the player's identity can be attached to reports. The check may finish on a worker thread;
    /// it only publishes the application object and the two flags, the initialised flag last. A check that
    /// fails outright counts as an unusable crash reporter and still marks the service initialised.
    /// The player id goes to the crash reporter only as a pseudonym, and never appears whole in a report.
    /// </summary>
    public class FirebaseService : LazyScriptableService<FirebaseService>
    {
        public const string CheckFailedMessage = "Could not resolve all Firebase dependencies: {0}";

        private volatile bool _initialized;
        private volatile FirebaseApp? _app;

        /// <summary>Whether the dependency check has finished, whatever its outcome.</summary>
        public bool IsInitialized => _initialized;

        /// <summary>The crash reporter's application object; set once the check found it usable.</summary>
        public FirebaseApp? App => _app;

        protected override FirebaseService CreateInstance()
        {
            _initialized = false;
            Task<DependencyStatus> check;
            try
            {
                check = FirebaseApp.CheckAndFixDependenciesAsync();
            }
            catch (Exception e)
            {
                check = Task.FromException<DependencyStatus>(e);
            }
            check.ContinueWith(OnChecked, TaskScheduler.Default);
            return this;
        }

        private void OnChecked(Task<DependencyStatus> check)
        {
            try
            {
                if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
                {
                    _app = FirebaseApp.DefaultInstance;
                    Logger.CrashReporterLog = Crashlytics.Log;
                    Logger.FirebaseInitialized = true;
                }
                else
                {
                    var reason = check.IsCompletedSuccessfully
                        ? check.Result.ToString()
                        : check.Exception?.GetBaseException().Message ?? "the check was cancelled";
                    Debug.LogError(string.Format(CheckFailedMessage, reason));
                    Logger.FirebaseInitialized = false;
                }
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format(CheckFailedMessage, e.Message));
                Logger.FirebaseInitialized = false;
            }
            finally
            {
                _initialized = true;
            }
        }

        /// <summary>Returns at once; once the dependency check has finished, sets the crash-report user id
        /// and one custom key per entry, in the map's order.</summary>
        public void SetUserIdAndKeys(string id, IReadOnlyDictionary<string, string> keys)
        {
            var entries = keys.ToList();
            // The flag is tested once per frame on the main thread; the identity is set inside the frame step
            // that first sees it.
            _ = FrameTask.WaitUntil(() =>
            {
                if (!_initialized) return false;
                Apply(id, entries);
                return true;
            });
        }

        private static void Apply(string id, List<KeyValuePair<string, string>> keys)
        {
            try
            {
                Crashlytics.Redact(id);
                Crashlytics.Redact(ShortId(id));
                Crashlytics.SetUserId(Pseudonym(id));
                foreach (var entry in keys) Crashlytics.SetCustomKey(entry.Key, entry.Value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        /// <summary>The id under which crash reports of a player are grouped: a one-way digest of the player
        /// id, the same for the same player.</summary>
        public static string Pseudonym(string? id)
        {
            if (string.IsNullOrEmpty(id)) return string.Empty;
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(id));
            return "u-" + Convert.ToHexString(digest, 0, 8).ToLowerInvariant();
        }

        /// <summary>The player's identity on the multiplayer service: the last 25 characters of a long id.</summary>
        private static string ShortId(string? id) => id is { Length: >= 25 } ? id[^25..] : id ?? string.Empty;
    }
}
