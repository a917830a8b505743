/*
 * Keeps a real-time connection to the game server for the client's user and relays the server
 * socket's events to this class's own subscribers. The constructor hooks up the relays and starts
 * a connection round: WaitForSessionAndConnect awaits the session, then ConnectAsync loops over
 * the attempts. Success attaches ReconnectOnClosed, which starts the next round when the
 * connection drops; a change of user instead cancels the round, closes the socket and calls
 * ConnectAsync directly. Each round replaces the shared token source and task, while the same
 * server socket is reused until dispose. A deliberate close must detach ReconnectOnClosed first,
 * or it would start a reconnect.
 */
using Nakama;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Zentaro.Tamboro
{
    /// <summary>The game server's real-time socket: connects once the client has a session.</summary>
    public interface ITamboroSocketV2
    {
        event Action Closed;
        event Action Connected;
    }

    /// <summary>
    /// The real-time socket over the server client's socket. Once the client has a session it connects,
    /// retrying failed attempts under its retry policy; when the server closes it, it waits for the session
    /// again and reconnects; a session of another user closes it and connects anew. Its events reach the
    /// main thread when its options ask for it. All waits are in frame time.
    /// </summary>
    public class TamboroSocket : ITamboroSocketV2, IDisposable
    {
        public const string Tag = "[TAMBORO SOCKET]";

        public sealed class Config
        {
            /// <summary>
            /// Either argument may be left null: the shared constant-delay policy and the default
            /// console logger then take its place, so the socket never has to check for them.
            /// </summary>
            public Config(IRetryPolicy? retryPolicy = null, IEngineLogger? engineLogger = null)
            {
                RetryPolicy = retryPolicy ?? ConstantDelayRetryPolicy.Instance;
                EngineLogger = engineLogger ?? ConsoleEngineLogger.Default;
            }

            /// <summary>
            /// Read once, when a socket is constructed; assigning another value here later does not
            /// reach a socket that already exists.
            /// </summary>
            public SocketConnectionParameters ConnectionParameters { get; set; } = new();
            public IRetryPolicy RetryPolicy { get; }
            public IEngineLogger EngineLogger { get; }
        }

        private readonly ITamboroClientV2 _tamboroClient;
        private readonly IRetryPolicy _retryPolicy;
        private readonly IEngineLogger _logger;
        /// <summary>
        /// Cancels the current connection round. It is null between a cancel and the start of the
        /// next round, which lets CancelConnection run twice without touching a disposed source.
        /// </summary>
        private CancellationTokenSource? _tokenSourceConnect;
        /// <summary>
        /// The latest connection round. A failure to connect stays in this task as its exception
        /// and is not thrown to any caller.
        /// </summary>
        private Task _taskConnect;
        /// <summary>
        /// The user the latest round connects for, set as ConnectAsync starts. It is null before
        /// that, so a session change arriving earlier counts as a switch of user.
        /// </summary>
        private string? _sessionUserId;
        private bool _isDisposed;

        /// <summary>
        /// Closed and Connected are raised through RaiseGuarded, so an exception in a subscriber is
        /// logged. The Received events below go through Raise, which lets such an exception pass on
        /// to whatever runs the handler.
        /// </summary>
        public virtual event Action? Closed;
        public virtual event Action? Connected;
        public event Action<IApiChannelMessage>? ReceivedChannelMessage;
        public event Action<IChannelPresenceEvent>? ReceivedChannelPresence;
        public event Action<Exception>? ReceivedError;
        public event Action<IMatchmakerMatched>? ReceivedMatchmakerMatched;
        public event Action<IMatchState>? ReceivedMatchState;
        public event Action<IMatchPresenceEvent>? ReceivedMatchPresence;
        public event Action<IApiNotification>? ReceivedNotification;
        public event Action<IParty>? ReceivedParty;
        public event Action<IPartyClose>? ReceivedPartyClose;
        public event Action<IPartyData>? ReceivedPartyData;
        public event Action<IPartyJoinRequest>? ReceivedPartyJoinRequest;
        public event Action<IPartyLeader>? ReceivedPartyLeader;
        public event Action<IPartyMatchmakerTicket>? ReceivedPartyMatchmakerTicket;
        public event Action<IPartyPresenceEvent>? ReceivedPartyPresence;
        public event Action<IStatusPresenceEvent>? ReceivedStatusPresence;
        public event Action<IStreamPresenceEvent>? ReceivedStreamPresence;
        public event Action<IStreamState>? ReceivedStreamState;

        public TamboroSocket(ITamboroClientV2 tamboroClient, Config config)
            : this(tamboroClient, config, null)
        {
        }

        /// <param name="serverSocket">The server client's socket to use; none makes one from the client.</param>
        public TamboroSocket(ITamboroClientV2 tamboroClient, Config config, ISocket? serverSocket)
        {
            _tamboroClient = tamboroClient;
            ConnectionParameters = config.ConnectionParameters;
            _retryPolicy = config.RetryPolicy;
            _logger = config.EngineLogger;
            if (serverSocket == null)
            {
                _logger.Log(Tag, "Creating Socket");
                // The server client is needed only on this path; when the caller passes a socket,
                // it may be missing.
                IClient client = tamboroClient.ServerClient
                    ?? throw new InvalidOperationException("The game-server client has no server client to make a socket from");
                serverSocket = Socket.From(client);
            }
            ServerSocket = serverSocket;
            // The relays are attached before the first round starts, so that subscribers can also
            // see the events of the first connect.
            RegisterEvents(ServerSocket);
            _tokenSourceConnect = new CancellationTokenSource();
            _taskConnect = WaitForSessionAndConnect(_tokenSourceConnect.Token);
            _tamboroClient.SessionChanged += OnSessionChanged;
        }

        public virtual ISocket? ServerSocket { get; private set; }

        public virtual SocketConnectionParameters ConnectionParameters { get; }

        /// <summary>The running connection operation (nobody awaits it; tests look at how it ended).</summary>
        internal Task ConnectionTask => _taskConnect;

        public virtual void Dispose()
        {
            // The close is started but not awaited, so this returns possibly before the server
            // socket has finished closing.
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        ~TamboroSocket()
        {
            Dispose(false);
        }

        protected virtual void Dispose(bool disposing) => DisposeAsync(disposing).Forget();

        private async Task DisposeAsync(bool disposing)
        {
            if (_isDisposed) return;
            // Marked at once, so a second dispose during the close below does nothing.
            _isDisposed = true;
            // On the finalizer path the object is only marked as disposed; other managed objects
            // are left alone, since they may already have been finalized.
            if (!disposing) return;
            // Detached before the awaited close, so a session change during it cannot start a new
            // round on a socket that is going away.
            _tamboroClient.SessionChanged -= OnSessionChanged;
            try
            {
                await DisposeInternalSocket(ServerSocket);
                ServerSocket = null;
            }
            catch (Exception e)
            {
                _logger.LogException(e);
            }
        }

        private async Task WaitForSessionAndConnect(CancellationToken token)
        {
            // This wait does not observe the token. A round cancelled meanwhile still resumes
            // here, and ends at the token check that precedes the first connect.
            ISession session = await _tamboroClient.CurrentSession;
            // The socket is read after the wait, so one disposed in the meantime is seen as null.
            await ConnectAsync(ServerSocket, session, 0, token);
        }

        // The socket is none only once it has been disposed; an attempt then ends like a cancelled one.
        private async Task ConnectAsync(ISocket? socket, ISession session, int delayMs, CancellationToken token)
        {
            // Recorded before the delay and the attempts, so another change to the same user
            // during them is ignored by SwitchSession instead of restarting the round.
            _sessionUserId = session.UserId;
            int attempt = 0;
            bool connected = false;
            if (delayMs > 0) await FrameTask.Delay(delayMs, token);

            // The policy is asked before the first attempt too, with 0. If it allows numbers below
            // 3, attempts 0, 1 and 2 run, and the refusal of 3 ends the loop.
            while (!connected && _retryPolicy.ShouldRetry(attempt))
            {
                try
                {
                    _logger.LogFormat("{0}: Connecting socket to session: {1}", Tag, session.UserId);
                    token.ThrowIfCancellationRequested();
                    if (socket == null) throw new OperationCanceledException("The socket has been disposed");
                    await socket.ConnectAsync(session, ConnectionParameters.appearOnline, ConnectionParameters.connectTimeout,
                        ConnectionParameters.langTag);
                    // The connect call is not given the token, so a cancel during it shows only
                    // here. Leaving now keeps ReconnectOnClosed from being attached for a round
                    // that has been replaced.
                    token.ThrowIfCancellationRequested();
                    // A connect that returns without a connection is a failed attempt, retried like any other.
                    if (!socket.IsConnected)
                        throw new IOException("Connection failed: closed by user");
                    connected = true;
                }
                catch (OperationCanceledException)
                {
                    // A cancelled round ends quietly: no retry, no log entry and no failed task,
                    // because whoever cancelled it decides what comes next.
                    return;
                }
                catch (Exception e)
                {
                    _logger.LogException(e);
                    // The policy gets the number of the attempt that just failed, so the first
                    // failure waits with 0 and the count rises afterwards. A cancel during this
                    // wait is noticed at the start of the next attempt.
                    await _retryPolicy.Delay(attempt);
                    attempt++;
                }
            }

            // Reached when the policy refuses another attempt. ReconnectOnClosed is not attached
            // at this point, so it takes a session of another user to start connecting again.
            if (!connected) throw new InvalidOperationException("Connection failed: stopped retrying");
            _logger.Log(Tag, "Connected");
            // Attached only after success, so a close during a failed attempt is left to the retry
            // loop. The socket cannot be null here, because an attempt with a null one has already
            // returned.
            socket!.Closed += ReconnectOnClosed;
        }

        // The server closed the connected socket: wait for the session again and reconnect.
        private void ReconnectOnClosed(string reason) => OnMainThread(() =>
        {
            ISocket? socket = ServerSocket;
            // The next successful connect attaches the handler again. Without this removal it
            // would be attached twice, and one close would start two rounds.
            if (socket != null) socket.Closed -= ReconnectOnClosed;
            _logger.Log(Tag, "Socket closed by the server");
            // A new source lets a later change of user or a dispose cancel this round as well.
            _tokenSourceConnect = new CancellationTokenSource();
            _taskConnect = WaitForSessionAndConnect(_tokenSourceConnect.Token);
        });

        private void OnSessionChanged(ISession session) => SwitchSession(session).Forget();

        private async Task SwitchSession(ISession session)
        {
            // A new session for the same user, such as a renewed one, leaves the running
            // connection or round untouched.
            if (session.UserId == _sessionUserId) return;
            _logger.Log(Tag, "Session changed");
            // The old round is cancelled before the close, so its retry loop does not reopen the
            // socket for the previous user.
            CancelConnection();
            ISocket? socket = ServerSocket;
            if (socket == null) return;
            await CloseAsync(socket);
            _tokenSourceConnect = new CancellationTokenSource();
            // The new session is already at hand, so the wait for one is skipped; the round pauses
            // 250 ms after the close before its first attempt.
            _taskConnect = ConnectAsync(socket, session, 250, _tokenSourceConnect.Token);
        }

        private void CancelConnection()
        {
            _logger.Log(Tag, "Canceling socket connection");
            if (_tokenSourceConnect != null)
            {
                // Cancel comes before Dispose: tokens already handed out keep reporting the
                // cancellation, while cancelling a disposed source would throw.
                _tokenSourceConnect.Cancel();
                _tokenSourceConnect.Dispose();
            }
            _tokenSourceConnect = null;
        }

        private async Task CloseAsync(ISocket socket)
        {
            if (!socket.IsConnected && !socket.IsConnecting) return;
            _logger.Log(Tag, "Closing socket");
            // Only the reconnect handler is detached. The relays stay, as the same socket is used
            // for the next user, so subscribers of Closed can still hear of this close.
            socket.Closed -= ReconnectOnClosed;
            await socket.CloseAsync();
        }

        private async Task DisposeInternalSocket(ISocket? socket)
        {
            CancelConnection();
            if (socket == null) return;
            // Relays and reconnect handler are both removed before the close, so closing for good
            // neither reaches subscribers nor starts another round.
            UnRegisterEvents(socket);
            socket.Closed -= ReconnectOnClosed;
            try
            {
                // A failed close still disposes the socket in the finally block; the exception
                // then goes on to DisposeAsync, which logs it.
                await socket.CloseAsync();
            }
            finally
            {
                (socket as IDisposable)?.Dispose();
            }
        }

        // The server socket may raise its events on its own thread; they are handed to the main thread
        // when the options ask for it.
        private void OnMainThread(Action action)
        {
            // Posting happens only when asked for, with the engine loop running and the caller on
            // another thread. Otherwise the action runs at once on the calling thread, before this
            // method returns.
            if (ConnectionParameters.useMainThread && EngineLoop.IsRunning && !EngineLoop.IsMainThread)
                EngineLoop.MainContext.Post(_ => action(), null);
            else
                action();
        }

        /// <summary>
        /// Takes a function rather than the delegate itself, so the subscriber list is read when
        /// the action runs. A handler removed while the action was waiting in the main thread's
        /// queue is not called.
        /// </summary>
        private void RaiseGuarded(Func<Action?> handlers) => OnMainThread(() =>
        {
            Action? raise = handlers();
            if (raise == null) return;
            try
            {
                raise();
            }
            catch (Exception e)
            {
                _logger.LogException(e);
            }
        });

        private void Raise<T>(Func<Action<T>?> handlers, T value) => OnMainThread(() => handlers()?.Invoke(value));

        private void OnServerClosed(string reason) => RaiseGuarded(() => Closed);
        private void OnServerConnected() => RaiseGuarded(() => Connected);
        private void OnChannelMessage(IApiChannelMessage m) => Raise(() => ReceivedChannelMessage, m);
        private void OnChannelPresence(IChannelPresenceEvent e) => Raise(() => ReceivedChannelPresence, e);
        private void OnError(Exception e) => Raise(() => ReceivedError, e);
        private void OnMatchmakerMatched(IMatchmakerMatched m) => Raise(() => ReceivedMatchmakerMatched, m);
        private void OnMatchState(IMatchState s) => Raise(() => ReceivedMatchState, s);
        private void OnMatchPresence(IMatchPresenceEvent e) => Raise(() => ReceivedMatchPresence, e);
        private void OnNotification(IApiNotification n) => Raise(() => ReceivedNotification, n);
        private void OnParty(IParty p) => Raise(() => ReceivedParty, p);
        private void OnPartyClose(IPartyClose c) => Raise(() => ReceivedPartyClose, c);
        private void OnPartyData(IPartyData d) => Raise(() => ReceivedPartyData, d);
        private void OnPartyJoinRequest(IPartyJoinRequest r) => Raise(() => ReceivedPartyJoinRequest, r);
        private void OnPartyLeader(IPartyLeader l) => Raise(() => ReceivedPartyLeader, l);
        private void OnPartyMatchmakerTicket(IPartyMatchmakerTicket t) => Raise(() => ReceivedPartyMatchmakerTicket, t);
        private void OnPartyPresence(IPartyPresenceEvent e) => Raise(() => ReceivedPartyPresence, e);
        private void OnStatusPresence(IStatusPresenceEvent e) => Raise(() => ReceivedStatusPresence, e);
        private void OnStreamPresence(IStreamPresenceEvent e) => Raise(() => ReceivedStreamPresence, e);
        private void OnStreamState(IStreamState s) => Raise(() => ReceivedStreamState, s);

        /// <summary>
        /// Each line here needs its counterpart in UnRegisterEvents. ReconnectOnClosed is left out
        /// because it comes and goes with each successful connection.
        /// </summary>
        private void RegisterEvents(ISocket socket)
        {
            socket.Closed += OnServerClosed;
            socket.Connected += OnServerConnected;
            socket.ReceivedChannelMessage += OnChannelMessage;
            socket.ReceivedChannelPresence += OnChannelPresence;
            socket.ReceivedError += OnError;
            socket.ReceivedMatchmakerMatched += OnMatchmakerMatched;
            socket.ReceivedMatchState += OnMatchState;
            socket.ReceivedMatchPresence += OnMatchPresence;
            socket.ReceivedNotification += OnNotification;
            socket.ReceivedParty += OnParty;
            socket.ReceivedPartyClose += OnPartyClose;
            socket.ReceivedPartyData += OnPartyData;
            socket.ReceivedPartyJoinRequest += OnPartyJoinRequest;
            socket.ReceivedPartyLeader += OnPartyLeader;
            socket.ReceivedPartyMatchmakerTicket += OnPartyMatchmakerTicket;
            socket.ReceivedPartyPresence += OnPartyPresence;
            socket.ReceivedStatusPresence += OnStatusPresence;
            socket.ReceivedStreamPresence += OnStreamPresence;
            socket.ReceivedStreamState += OnStreamState;
        }

        /// <summary>
        /// Removal works because the same named methods are passed as in RegisterEvents; a lambda
        /// written anew here would match nothing and stay attached.
        /// </summary>
        private void UnRegisterEvents(ISocket socket)
        {
            socket.Closed -= OnServerClosed;
            socket.Connected -= OnServerConnected;
            socket.ReceivedChannelMessage -= OnChannelMessage;
            socket.ReceivedChannelPresence -= OnChannelPresence;
            socket.ReceivedError -= OnError;
            socket.ReceivedMatchmakerMatched -= OnMatchmakerMatched;
            socket.ReceivedMatchState -= OnMatchState;
            socket.ReceivedMatchPresence -= OnMatchPresence;
            socket.ReceivedNotification -= OnNotification;
            socket.ReceivedParty -= OnParty;
            socket.ReceivedPartyClose -= OnPartyClose;
            socket.ReceivedPartyData -= OnPartyData;
            socket.ReceivedPartyJoinRequest -= OnPartyJoinRequest;
            socket.ReceivedPartyLeader -= OnPartyLeader;
            socket.ReceivedPartyMatchmakerTicket -= OnPartyMatchmakerTicket;
            socket.ReceivedPartyPresence -= OnPartyPresence;
            socket.ReceivedStatusPresence -= OnStatusPresence;
            socket.ReceivedStreamPresence -= OnStreamPresence;
            socket.ReceivedStreamState -= OnStreamState;
        }
    }
}
