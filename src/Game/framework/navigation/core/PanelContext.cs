namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The value handed to a panel when it is entered or updated. Screens pass their own records.</summary>
    public interface IPanelContext
    {
    }

    /// <summary>Arguments a caller may pass to a panel's context provider.</summary>
    public interface IPanelContextProviderArgs
    {
    }

    /// <summary>The empty provider arguments, for context providers that take none.</summary>
    public class NoArgs : IPanelContextProviderArgs
    {
    }
}
