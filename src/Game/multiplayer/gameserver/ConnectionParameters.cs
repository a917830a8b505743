using System.Text.Json.Serialization;

namespace Zentaro.Tamboro
{
    /// <summary>One game-server connection set: the server, its key, the session options, the live flag and the socket options.</summary>
    [Serializable]
    public class TamboroConnectionParameters
    {
        /// <summary>The key the client presents when the game does not configure one.</summary>
        public const string DefaultServerKey = "sampleCode";

        public string scheme = "http";
        public string host = "127.0.0.1";
        public int port = 7350;
        public string serverKey = DefaultServerKey;
        public bool autoRefreshSession = true;
        public int preemptiveSessionExpiration = 300;
        public bool live;
        public SocketConnectionParameters socketParameters = new();

        [JsonIgnore] public string Scheme => scheme;
        [JsonIgnore] public string Host => host;
        [JsonIgnore] public int Port => port;
        [JsonIgnore] public string ServerKey => serverKey;
        [JsonIgnore] public bool AutoRefreshSession => autoRefreshSession;
        [JsonIgnore] public int PreemptiveSessionExpiration => preemptiveSessionExpiration;
        [JsonIgnore] public bool Live => live;
        [JsonIgnore] public SocketConnectionParameters SocketParameters => socketParameters;
    }

    /// <summary>The options of the real-time socket.</summary>
    [Serializable]
    public class SocketConnectionParameters
    {
        public bool useMainThread = true;
        public string langTag = "en";
        /// <summary>Connect time-out in seconds.</summary>
        public int connectTimeout = 30;
        public bool appearOnline = true;
        /// <summary>The server procedure that creates a match (kept with the set; nothing calls it here).</summary>
        public string createMatchRpc = "multiplayer_creatematch";

        [JsonIgnore] public bool UseMainThread => useMainThread;
        [JsonIgnore] public string LangTag => langTag;
        [JsonIgnore] public int ConnectTimeout => connectTimeout;
        [JsonIgnore] public bool AppearOnline => appearOnline;
    }

    /// <summary>A named connection set.</summary>
    [Serializable]
    public class ConnectionParametersItem
    {
        public string setName = "default";
        public TamboroConnectionParameters parameters = new();
    }

    /// <summary>The stored custom connection sets.</summary>
    [Serializable]
    public class ConnectionParametersCollection
    {
        public List<ConnectionParametersItem> list = new();
    }
}
