using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Screens;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Scenes;

/// <summary>The menus' yes-or-no popups as their scenes build them: the navigator finds each through its scene's
/// dispatcher as a popup, its box is hidden until it is entered and again once it is left, and its second button
/// goes back.</summary>
public sealed class QuestionPopupTests : IDisposable
{
    private readonly ScreenWorld _w = new();

    public QuestionPopupTests()
    {
        HomeSceneBuilder.Register();
        SettingsScene.Register();
    }

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, string, string, string> Popups => new()
    {
        // scene, popup, its question, the button that goes back
        // the exit popup lives in the home scene, beside the home's panels
        { HomeSceneBuilder.SceneName, SceneConst.EXIT_GAME_POPUP, "exit_question", "Close" },
        // the logout popup is a scene of its own; without the settings page under it, its No goes back by itself
        { SceneConst.LOGOUT_POPUP, SceneConst.LOGOUT_POPUP, "settings_logout_question", "No" },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void ThePopupShowsItsQuestionOnlyWhileEnteredAndItsSecondButtonGoesBack(string scene, string id, string question, string back)
    {
        _w.Host.Run(SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive).AsTask());
        var dispatcher = NavigatorService.FindDispatcher(SceneManager.GetSceneByName(scene))!;
        Assert.Equal(Stackability.POPUP, Assert.Single(dispatcher.GetDescriptors(scene), d => d.ID == id).Stackability);
        var root = GameObject.Find(id + "Root")!;
        var label = Assert.Single(root.GetComponentsInChildren<LocalizedText>(true), t => t.name == "Question");
        Assert.Equal(question, label.phrase.key);
        Assert.False(label.gameObject.activeInHierarchy);

        _w.Host.Run(dispatcher.Enter(id, null, null, new NavigationArgs()));
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Single(root.GetComponentsInChildren<Button>(), b => b.name == back).onClick.Invoke();
        _w.Host.StepFrames(2);
        Assert.Single(_w.Navigator.Backs);

        _w.Host.Run(dispatcher.Exit(id, new NavigationArgs()));
        Assert.False(label.gameObject.activeInHierarchy);
    }
}
