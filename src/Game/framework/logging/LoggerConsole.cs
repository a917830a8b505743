using System.Runtime.CompilerServices;
using Vantella.Platform.Engine;
using Vantella.Service.Match;
using Zentaro.Tamboro.Service;

/// <summary>The engine console as the logger's console.</summary>
internal sealed class EngineLogConsole : ILogConsole
{
    public void Info(string text) => Debug.Log(text);

    public void Warning(string text) => Debug.LogWarning(text);

    public void Error(string text) => Debug.LogError(text);

    public void Exception(System.Exception e) => Debug.LogException(e);
}

/// <summary>
/// Points the match core at the game as soon as the game's code loads: log lines go to the engine
/// console, and the running match is the one of the registered match service.
/// </summary>
internal static class MatchCoreSeams
{
    [ModuleInitializer]
    internal static void Install()
    {
        LoggerConsole.Target = new EngineLogConsole();
        RunningMatch.Locator = () => Services.GetIfExists<MatchService>()?.Running;
    }
}
