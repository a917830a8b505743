using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.Social;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens;

/// <summary>
/// A headless host with the services the screens look up, each a double registered here: the preferences, the
/// player's data (<typeparamref name="TUserData"/>), the navigator, the ads, the sign-in, the spinner, the toasts and
/// the texts; and the errors logged meanwhile. A screen's test registers what only it needs and loads its scene.
/// </summary>
public class ScreenWorld<TUserData> : IDisposable where TUserData : class, IUserDataService, new()
{
    public readonly HeadlessHost Host = new();
    public readonly FakeLocalData LocalData = new();
    public readonly TUserData UserData = new();
    public readonly NavigatorDouble Navigator = new();
    public readonly AdsDouble Ads = new();
    public readonly SocialDouble Social = new();
    public readonly SpinnerDouble Spinner = new();
    public readonly ToastDouble Toasts = new();
    public readonly KeyLocalization Texts = new();
    public readonly List<string> Errors = new();

    public ScreenWorld()
    {
        Services.RemoveAll(false);
        Application.logMessageReceived += OnLog;
        Services.RegisterInstance<ILocalDataService>(LocalData);
        Services.RegisterInstance<IUserDataService>(UserData);
        Services.RegisterInstance<INavigator>(Navigator);
        Services.RegisterInstance<IAdsService>(Ads);
        Services.RegisterInstance<ISocialService>(Social);
        Services.RegisterInstance<ISpinnerService>(Spinner);
        Services.RegisterInstance<IToastService>(Toasts);
        Services.RegisterInstance<ILocalization>(Texts);
        // the components that look the navigator up only if it exists find it made
        Services.Get<INavigator>();
        Host.Step();
    }

    /// <summary>Registers the scene with <paramref name="register"/>, loads it beside the others and finds the component on the object named <paramref name="root"/>.</summary>
    public T Load<T>(Action register, string scene, string root) where T : Component
    {
        register();
        _ = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        Host.StepFrames(2);
        return GameObject.Find(root)?.GetComponent<T>()
            ?? throw new InvalidOperationException("the scene " + scene + " has no " + typeof(T).Name + " on " + root + ": " + string.Join(" | ", Errors));
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        SocialIdentity.DeviceId = () => Vantella.Platform.Device.SystemInfo.deviceUniqueIdentifier;
        // a sign-in keeps its object across scenes: it goes with the test
        DontDestroyOnLoadManager.DestroyAll();
        Services.RemoveAll(false);
        Host.Dispose();
    }
}

/// <summary>The screens' world over the player's data double.</summary>
public sealed class ScreenWorld : ScreenWorld<FakeUserData>
{
}
