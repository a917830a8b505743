/*
 * Gives callers a logger that is resolved only when first used. LogManager.GetLogger returns a
 * LazyLogger, whose first LogException asks the provider for a logger, wraps it in a SafeLogger
 * when CatchLogCalls is set, and keeps the result for later calls. The provider is fixed to
 * NoopLoggerProvider, so exceptions passed in end in an empty method.
 */
namespace Zentaro.Foundation
{
    public interface ILogger
    {
        void LogException(Exception exception);
    }

    public sealed class NoopLogger : ILogger
    {
        public void LogException(Exception exception)
        {
        }
    }

    /// <summary>A logger made on its first use.</summary>
    public sealed class LazyLogger : Lazy<ILogger>, ILogger
    {
        public LazyLogger(Func<ILogger> factory) : base(factory)
        {
        }

        public void LogException(Exception exception) => Value.LogException(exception);
    }

    /// <summary>Forwards to the wrapped logger and swallows its failures.</summary>
    public sealed class SafeLogger : ILogger
    {
        public SafeLogger(ILogger wrapped)
        {
            Wrapped = wrapped ?? throw new ArgumentNullException("wrapped");
        }

        public ILogger Wrapped { get; }

        public void LogException(Exception exception)
        {
            try
            {
                Wrapped.LogException(exception);
            }
            catch (Exception)
            {
                // A broken logger must never break its caller.
            }
        }
    }

    public interface ILoggerProvider
    {
        ILogger GetLogger(string name);
    }

    public interface ILoggerProvider2
    {
        ILogger GetLogger(Type type, string? tag);
    }

    public sealed class NoopLoggerProvider : ILoggerProvider
    {
        public ILogger GetLogger(string name) => new NoopLogger();
    }

    public static class ILoggerProviderExt
    {
        public static ILogger GetLogger(ILoggerProvider self, Type type, string? tag)
        {
            // A provider that accepts a type gets it directly. Others, NoopLoggerProvider among
            // them, get a name built from both parts, where a null tag formats as empty: the type
            // String with no tag gives "String/".
            if (self is ILoggerProvider2 typed) return typed.GetLogger(type, tag);
            return self.GetLogger(string.Format("{0}/{1}", type.Name, tag));
        }
    }

    /// <summary>The logging facade. Its provider discards everything.</summary>
    public static class LogManager
    {
        private static readonly ILoggerProvider loggerProvider = new NoopLoggerProvider();

        /// <summary>
        /// Read when a logger is first used, not when GetLogger is called, so a change leaves
        /// loggers that are already resolved as they were.
        /// </summary>
        public static bool CatchLogCalls { get; set; } = true;

        internal static ILoggerProvider Provider => loggerProvider;

        public static ILogger GetLogger(Type type, string? tag)
        {
            return new LazyLogger(() =>
            {
                var logger = ILoggerProviderExt.GetLogger(loggerProvider, type, tag);
                return CatchLogCalls ? new SafeLogger(logger) : logger;
            });
        }

        public static ILogger GetLogger<T>() => GetLogger(typeof(T), null);
    }
}
