namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The context of a panel opened to get an answer back: the panel sets the result, and the
    /// navigator hands it to the caller once it has gone back from the panel.</summary>
    public class ModalPanelContext<T> : IPanelContext
    {
        // continuations run on a later pump, never inside the controller that sets the result
        private readonly TaskCompletionSource<T> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ModalPanelContext(IPanelContext? innerContext = null)
        {
            InnerContext = innerContext;
        }

        /// <summary>The context the panel itself needs.</summary>
        public IPanelContext? InnerContext { get; }

        /// <summary>Completes when the result is set.</summary>
        public Task<T> Result => tcs.Task;

        /// <summary>Sets the result; it can be set once.</summary>
        public void SetResult(T result)
        {
            if (!tcs.TrySetResult(result))
                throw new InvalidOperationException("The result of this modal panel is already set");
        }
    }
}
