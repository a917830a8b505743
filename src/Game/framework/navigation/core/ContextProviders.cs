using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>A configuration asset that produces a panel's context.</summary>
    public abstract class AbstractPanelContextProvider : ConfigAsset, IPanelContextProvider
    {
        public abstract Task<IPanelContext?> GetContext(IPanelContextProviderArgs? args, CancellationToken cancellationToken = default);
    }

    /// <summary>A context provider that keeps what it fetched until told to forget it.</summary>
    public abstract class AbstractCachingPanelContextProvider : AbstractPanelContextProvider
    {
        public abstract void InvalidateCachedContext();
    }

    /// <summary>Fetches a context once and hands the same one to every later caller; concurrent callers share
    /// one fetch. A failed fetch is forgotten, so the next request fetches again.</summary>
    public abstract class CachingPanelContextProvider<TContext, TArgs> : AbstractCachingPanelContextProvider
        where TContext : class, IPanelContext
        where TArgs : class, IPanelContextProviderArgs
    {
        protected TContext? cachedContext;
        protected Task<TContext?>? fetchingTask;

        public override async Task<IPanelContext?> GetContext(IPanelContextProviderArgs? args, CancellationToken cancellationToken = default)
        {
            if (cachedContext != null) return cachedContext;
            if (fetchingTask != null) return await AwaitFetch(fetchingTask);

            var typedArgs = args == null ? null : (TArgs)args;
            var fetch = Fetch(typedArgs);
            fetchingTask = fetch;
            return await AwaitFetch(fetch);
        }

        public override void InvalidateCachedContext()
        {
            cachedContext = null;
            fetchingTask = null;
        }

        /// <summary>Produces the context; the caller's cancellation does not reach it.</summary>
        protected abstract Task<TContext?> DoGetContext(TArgs? args, CancellationToken cancellationToken);

        private async Task<TContext?> Fetch(TArgs? args)
        {
            var context = await DoGetContext(args, CancellationToken.None);
            cachedContext = context;
            return context;
        }

        private async Task<IPanelContext?> AwaitFetch(Task<TContext?> fetch)
        {
            try
            {
                return await fetch;
            }
            catch
            {
                if (ReferenceEquals(fetchingTask, fetch)) fetchingTask = null;
                throw;
            }
        }
    }
}
