/*
 * Confirms a nickname on a bare controller and checks where the name ends up: in the online store,
 * or only in the local data together with a failure toast. Each test prepares the store double,
 * runs Init on the world and then calls ConfirmNickname, which enters the screen, types and
 * confirms. What decides the outcome is whether the store answered when the player was loaded.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Shell;

/// <summary>The nickname screen's save, against the real user data service and the online store double.</summary>
public sealed class NicknameSaveTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();
    private readonly ToastDouble _toasts = new();

    public NicknameSaveTests()
    {
        Services.RegisterInstance<IToastService>(_toasts);
        Services.RegisterInstance<ISpinnerService>(new SpinnerDouble());
        Services.RegisterInstance<INavigator>(new NavigatorDouble());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The context is built with null, so no follow-up action runs. The 0.2 seconds at the end give
    /// the asynchronous save frames to run in before the caller looks at the store.
    /// </summary>
    private void ConfirmNickname(string name)
    {
        var go = new GameObject("Nickname");
        var controller = go.AddComponent<NicknameController>();
        controller.nicknameInput = new GameObject("Input", go.transform).AddComponent<InputField>();
        // the screen is entered, then the name typed
        controller.OnEnter(new NicknameCtx(null));
        controller.nicknameInput.text = name;
        controller.ConfirmName();
        _world.Host.StepSeconds(0.2f);
    }

    [Fact]
    public void ANicknameIsSavedOnlineForAPlayerTheStoreAnswered()
    {
        _world.Init();
        // Creating the player causes a save of its own. Waiting for it keeps the two apart, so the
        // nickname is the second save, at index 1.
        _world.WaitUntil(() => _world.Online.SavedCount == 1);
        ConfirmNickname("Marta99");
        Assert.True(_world.WaitUntil(() => _world.Online.SavedCount == 2));
        Assert.Equal("Marta99", _world.Online.Saved[1].Nickname);
        Assert.DoesNotContain(_toasts.Shown, t => t.key == NicknameController.SaveFailedToast);
    }

    [Fact]
    public void ANicknameOfAPlayerMadeAfterAFailedLoadStaysOnTheDevice()
    {
        _world.Online.Store(_world.NewUser(PlayerDataWorld.DeviceId, "Stored name"));
        // Set after the record is stored and before Init, so a record exists online but the load
        // fails and the player is made anew.
        _world.Online.FailLoads = true;
        _world.Init();
        ConfirmNickname("Marta99");
        _world.Host.StepSeconds(0.5f);
        Assert.Equal(0, _world.Online.SavedCount);
        // The online record has to survive: saving the new player over it would replace data that
        // merely could not be read.
        Assert.Equal("Stored name", _world.Online.Users[PlayerDataWorld.DeviceId].Nickname);
        Assert.Contains("\"Nickname\":\"Marta99\"", _world.LocalData.GetString(Const.USER, ""));
        Assert.Contains(_toasts.Shown, t => t.key == NicknameController.SaveFailedToast);
    }
}
