using Vantella.Platform.Sdk.Consent;
using Zentaro.AppTrackingTransparency;

namespace Zentaro.Consent
{
    /// <summary>
    /// The consent service over the consent-management platform. The platform is initialised once per
    /// service; its first layer is shown only when it asks for consent and tracking is authorised.
    /// A failed initialisation is logged and answered with the last map (empty at first), and the next
    /// call tries to initialise again, so start-up never stalls on the platform.
    /// </summary>
    public class UsercentricsConsentService : IConsentService
    {
        private readonly Usercentrics _usercentrics;
        private readonly IATTService _attService;
        private readonly object _eventGate = new();
        private Task<UsercentricsReadyStatus>? _init;
        private IReadOnlyDictionary<string, bool>? _consentDictionary;
        private Action<IReadOnlyDictionary<string, bool>>? _onConsentChanged;
        private Exception? _lastInitError;

        public UsercentricsConsentService(Usercentrics? usercentrics, IATTService attService)
        {
            _usercentrics = usercentrics ?? throw new ArgumentNullException(nameof(usercentrics));
            _attService = attService;
        }

        public IReadOnlyDictionary<string, bool> Consents => _consentDictionary ??= new Dictionary<string, bool>();

        public event Action<IReadOnlyDictionary<string, bool>> OnConsentChanged
        {
            add { lock (_eventGate) _onConsentChanged += value; }
            remove { lock (_eventGate) _onConsentChanged -= value; }
        }

        private Task<UsercentricsReadyStatus> InitSdk()
        {
            if (_init != null) return _init;
            var source = new TaskCompletionSource<UsercentricsReadyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
            _init = source.Task;
            try
            {
                _usercentrics.Initialize(status => source.TrySetResult(status),
                    error => source.TrySetException(new InvalidOperationException(error)));
            }
            catch (Exception e)
            {
                // a platform that fails before calling back must not leave every caller waiting
                source.TrySetException(e);
            }
            return _init;
        }

        /// <summary>Awaits the platform's initialisation; a failure is logged, the attempt is forgotten (so the
        /// next call tries again) and the platform's error goes on to the caller.</summary>
        private async Task<UsercentricsReadyStatus> InitSdkOrForget()
        {
            var init = InitSdk();
            try
            {
                return await init;
            }
            catch (Exception e)
            {
                if (ReferenceEquals(_init, init)) _init = null;
                _lastInitError = e;
                Logger.LogError("[CONSENT] The consent platform could not start: " + e.Message, true);
                throw;
            }
        }

        /// <summary>As <see cref="InitSdkOrForget"/>, but gives null instead of the failure.</summary>
        private async Task<UsercentricsReadyStatus?> TryInitSdk()
        {
            try
            {
                return await InitSdkOrForget();
            }
            catch (Exception)
            {
                return null;
            }
        }

        public async Task<IReadOnlyDictionary<string, bool>> Initialize()
        {
            var status = await TryInitSdk();
            if (status == null) return Consents;
            if (!_attService.IsStatusAuthorized()) status.shouldCollectConsent = false;
            var map = status.shouldCollectConsent ? await ShowFirstLayer() : ConvertConsents(status.consents);
            return Publish(map);
        }

        public async Task<IReadOnlyDictionary<string, bool>> ShowConsentPopup()
        {
            if (!_attService.IsStatusAuthorized()) throw new InvalidOperationException("[Usercentric] ATT has not been accepted");
            await InitSdkOrForget();
            return Publish(await ShowFirstLayer());
        }

        public async Task<string> GetTcString()
        {
            await Initialize();
            // the consent flow could not start the platform: its error goes to the caller
            if (_init is not { IsCompletedSuccessfully: true } && _lastInitError != null)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_lastInitError);
            var source = new TaskCompletionSource<TCFData>(TaskCreationOptions.RunContinuationsAsynchronously);
            _usercentrics.GetTCFData(data => source.TrySetResult(data));
            return (await source.Task).tcString;
        }

        public void ResetConsent() => _usercentrics.Reset();

        private Task<IReadOnlyDictionary<string, bool>> ShowFirstLayer()
        {
            var source = new TaskCompletionSource<IReadOnlyDictionary<string, bool>>(TaskCreationOptions.RunContinuationsAsynchronously);
            _usercentrics.ShowFirstLayer(response => source.TrySetResult(ConvertConsents(response.consents)));
            return source.Task;
        }

        private IReadOnlyDictionary<string, bool> Publish(IReadOnlyDictionary<string, bool> map)
        {
            _consentDictionary = map;
            Action<IReadOnlyDictionary<string, bool>>? handlers;
            lock (_eventGate) handlers = _onConsentChanged;
            handlers?.Invoke(map);
            return map;
        }

        internal static IReadOnlyDictionary<string, bool> ConvertConsents(IEnumerable<UsercentricsServiceConsent> consents)
        {
            var map = new Dictionary<string, bool>();
            foreach (var consent in consents) map[consent.templateId] = consent.status;
            return map;
        }
    }
}
