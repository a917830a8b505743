/*
 * Replaces the spinner so that code waiting on it goes on without any frames or animation.
 */
using Vantella.Screens.UIServices;

namespace Vantella.Game.Tests.Screens.UIServices.Spinner;

/// <summary>Counts the spinners shown and runs a completion once its task has completed successfully.</summary>
public sealed class SpinnerDouble : ISpinnerService
{
    public readonly List<Task> Tasks = new();

    /// <summary>
    /// Completes at once whatever the duration, and leaves no entry in Tasks.
    /// </summary>
    public void Show(float duration, Action? onComplete = null, Action? onDelete = null) => onComplete?.Invoke();

    public void Show(Task task, Action? onComplete = null, Action? onDelete = null)
    {
        Tasks.Add(task);
        // Not awaited, as Show returns void; Run catches a failed or cancelled task itself and
        // skips onComplete.
        _ = Run(task, onComplete);
    }

    private static async Task Run(Task task, Action? onComplete)
    {
        try
        {
            await task;
        }
        catch (Exception)
        {
            return;
        }
        onComplete?.Invoke();
    }
}
