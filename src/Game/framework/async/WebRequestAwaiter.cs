using System.Runtime.CompilerServices;
using Vantella.Platform.Net;
using Zentaro.AsyncUtils;

namespace Zentaro.WebRequestAsync
{
    /// <summary>
    /// Lets an async flow await a web request. The flow resumes on the synchronization context it awaited
    /// from (the main thread for the game's flows); the result is the body text, and network and HTTP
    /// failures come out as <see cref="NetworkErrorException"/> and <see cref="HttpErrorException"/>.
    /// </summary>
    public readonly struct WebRequestAwaiter : INotifyCompletion
    {
        private readonly WebRequestOperation? _operation;
        private readonly bool _crossExitPlayMode;

        public WebRequestAwaiter(WebRequestOperation? operation, bool crossExitPlayMode = false)
        {
            _operation = operation;
            _crossExitPlayMode = crossExitPlayMode;
        }

        public bool IsCompleted => _operation == null || _operation.isDone;

        public void OnCompleted(Action continuation)
        {
            if (continuation == null) throw new ArgumentNullException(nameof(continuation));
            var context = SynchronizationContext.Current;
            var crossing = _crossExitPlayMode || PlayModeCancellation.ExitPlayMode.IsCancellationRequested;
            if (_operation == null)
            {
                continuation();
                return;
            }
            _operation.completed += _ =>
            {
                if (!crossing && PlayModeCancellation.ExitPlayMode.IsCancellationRequested)
                {
                    LoggerConsole.Info("The web request completed after play mode was left; its continuation is skipped");
                    return;
                }
                if (context != null) context.Post(_ => continuation(), null);
                else continuation();
            };
        }

        /// <summary>The downloaded body text, or nothing when there is no request.</summary>
        public string? GetResult()
        {
            if (_operation == null) return null;
            if (!_operation.isDone) throw new InvalidOperationException("The web request is not done yet");
            var request = _operation.webRequest;
            switch (request.result)
            {
                case WebRequestResult.ConnectionError:
                    throw new NetworkErrorException("a network error occurred: " + request.error);
                case WebRequestResult.ProtocolError:
                    throw new HttpErrorException("an HTTP error occurred: " + request.error + "\n" + request.text, request.responseCode);
                default:
                    return request.text;
            }
        }
    }

    /// <summary>A web request awaitable with a chosen play-mode crossing.</summary>
    public readonly struct ConfiguredWebRequestAwaitable
    {
        private readonly WebRequestOperation? _operation;
        private readonly bool _crossExitPlayMode;

        public ConfiguredWebRequestAwaitable(WebRequestOperation? operation, bool crossExitPlayMode)
        {
            _operation = operation;
            _crossExitPlayMode = crossExitPlayMode;
        }

        public WebRequestAwaiter GetAwaiter() => new WebRequestAwaiter(_operation, _crossExitPlayMode);
    }

    public static class WebRequestExtension
    {
        /// <summary>Starts the request and returns its operation.</summary>
        public static WebRequestOperation SendWebRequestAsync(this WebRequest request) => request.SendWebRequest();

        public static WebRequestAwaiter GetAwaiter(this WebRequestOperation operation) => new WebRequestAwaiter(operation);

        /// <summary>With <paramref name="crossExitPlayMode"/> true the flow also resumes after play mode ended.</summary>
        public static ConfiguredWebRequestAwaitable ConfigureAwait(this WebRequestOperation operation, bool crossExitPlayMode)
        {
            return new ConfiguredWebRequestAwaitable(operation, crossExitPlayMode);
        }
    }
}
