using System.Reflection;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>The class-wide events of the game, seen from the tests: raised as their owner would, and their handlers counted.</summary>
internal static class ClassEvents
{
    private static Delegate? Handlers(Type owner, string eventName) =>
        (Delegate?)owner.GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);

    public static void Raise(Type owner, string eventName, params object?[] args) => Handlers(owner, eventName)?.DynamicInvoke(args);

    /// <summary>How many handlers of the event belong to that object.</summary>
    public static int HandlersOf(Type owner, string eventName, object target) =>
        Handlers(owner, eventName)?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;
}
