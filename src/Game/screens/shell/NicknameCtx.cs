using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "Nickname": what to do once the name is saved (none: go back).</summary>
    public record struct NicknameCtx(Action? OnComplete) : IPanelContext;
}
