using Vantella.Screens.UIServices;

namespace Vantella.Game.Tests.Screens;

/// <summary>The blocking spinner: records what runs under it and runs the completion action when the work ends.</summary>
public sealed class SpinnerDouble : ISpinnerService
{
    public readonly List<Task> Shown = new();

    public void Show(float duration, Action? onComplete = null, Action? onDelete = null) => onComplete?.Invoke();

    public void Show(Task task, Action? onComplete = null, Action? onDelete = null)
    {
        Shown.Add(task);
        if (onComplete != null) CompleteAfter(task, onComplete);
    }

    private static async void CompleteAfter(Task task, Action onComplete)
    {
        try { await task; } catch (Exception) { }
        onComplete();
    }

    public bool AllDone => Shown.All(t => t.IsCompleted);
}
