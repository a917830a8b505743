using Vantella.Platform.Engine;

namespace Zentaro.Tamboro
{
    /// <summary>The client's clock (kept with the client; no operation here reads it).</summary>
    public interface ITimeProvider
    {
    }

    public sealed class UtcNowTimeProvider : ITimeProvider
    {
        public static UtcNowTimeProvider Instance { get; } = new();
    }

    /// <summary>A clock set up as a configuration asset.</summary>
    public abstract class ScriptableNowProvider : ConfigAsset, ITimeProvider
    {
        public abstract DateTime GetUtcNow();
    }

    /// <summary>Where sessions would be kept (kept with the client; no operation here uses it).</summary>
    public interface ISessionProvider
    {
    }

    public sealed class TamboroSessionProvider : ISessionProvider
    {
        public static TamboroSessionProvider Instance { get; } = new();
    }

    /// <summary>The session variables a client would send, set up as a configuration asset.</summary>
    public abstract class SessionVarProvider : ConfigAsset
    {
        public abstract Dictionary<string, string> GetVars();
    }
}
