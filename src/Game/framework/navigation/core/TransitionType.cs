namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The kinds of per-panel transition handler. The "To" kinds fire on the panel navigated to,
    /// the "From" kinds on the panel navigated from.</summary>
    public enum TransitionType
    {
        StartTransitionTo = 0,
        TransitionTo = 1,
        EndTransitionTo = 2,
        StartTransitionFrom = 3,
        TransitionFrom = 4,
        EndTransitionFrom = 5,
    }
}
