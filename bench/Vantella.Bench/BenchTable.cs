using Vantella.Platform.Engine;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Zentaro.Tamboro.Service;

namespace Vantella.Bench
{
    /// <summary>
    /// What a game needs around it: a headless engine, the match service in the registry and the
    /// preferences (kept in memory, so the bench leaves the user's settings alone). The reasoning lines of
    /// the computer players are kept off the console.
    /// </summary>
    internal sealed class BenchTable : IDisposable
    {
        readonly bool _wasWriting;
        readonly HeadlessHost _host;
        readonly GameObject _holder;

        public MatchService Service { get; }

        public BenchTable()
        {
            _wasWriting = Debug.WriteToConsole;
            Debug.WriteToConsole = false;
            _host = new HeadlessHost();
            Services.RegisterInstance<ILocalDataService>(new MemoryPreferences());
            _holder = new GameObject("Bench match");
            Service = _holder.AddComponent<MatchService>();
            Services.Register<MatchService>(Service);
        }

        public void Dispose()
        {
            Services.Remove<MatchService>(Service);
            Services.Remove<ILocalDataService>();
            EngineObject.DestroyImmediate(_holder);
            _host.Dispose();
            Debug.WriteToConsole = _wasWriting;
        }

        /// <summary>Preferences in memory; every key starts at the default its reader passes.</summary>
        sealed class MemoryPreferences : ILocalDataService
        {
            readonly Dictionary<string, object> _values = new();

            T Get<T>(string key, T defaultValue) => _values.TryGetValue(key, out object? v) && v is T t ? t : defaultValue;

            public void SetBool(string key, bool value) => _values[key] = value;
            public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue);
            public void SetInt(string key, int value) => _values[key] = value;
            public int GetInt(string key, int defaultValue) => Get(key, defaultValue);
            public void SetFloat(string key, float value) => _values[key] = value;
            public float GetFloat(string key, float defaultValue) => Get(key, defaultValue);
            public void SetString(string key, string value) => _values[key] = value;
            public string GetString(string key, string defaultValue) => Get(key, defaultValue);
            public void SetDateTime(string key, DateTime value) => _values[key] = value;
            public DateTime GetDateTime(string key, DateTime defaultValue) => Get(key, defaultValue);
        }
    }
}
