using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>Marks an object that a release build disables; no behaviour at run time.</summary>
    public class DisableInBuild : Component
    {
    }

    /// <summary>Marks an object that a release build removes; no behaviour at run time.</summary>
    public class RemoveFromBuild : Component
    {
    }
}
