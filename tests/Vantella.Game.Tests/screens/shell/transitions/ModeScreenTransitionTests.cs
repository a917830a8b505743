/*
 * Plays the home stage's card-to-screen transitions frame by frame and checks that a card's texts
 * and the screen growing out of it are not visible together. The constructor loads the home scene
 * into a ScreenWorld and finds the Controllers object, from which each test takes its panel. The
 * transition tests first move the navigator to the new step, then start the panel's transition,
 * and RunWatching steps frames until the task is done.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Screens.Shell.Transitions;

/// <summary>The real home stage: a mode card growing into its screen and back, frame by frame.</summary>
public sealed class ModeScreenTransitionTests : IDisposable
{
    /// <summary>
    /// Expected lengths in seconds: 3 x 0.35 = 1.05 to grow and 1.5 x 0.35 = 0.525 to shrink.
    /// </summary>
    private const float Grow = 3 * 0.35f, Shrink = 1.5f * 0.35f;
    private readonly ScreenWorld _w = new();
    private readonly GameObject _controllers;

    public ModeScreenTransitionTests()
    {
        HomeSceneBuilder.Register();
        _w.Host.Run(SceneManager.LoadSceneAsync(HomeSceneBuilder.SceneName, LoadSceneMode.Additive).AsTask());
        _controllers = GameObject.Find("Controllers")!;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The alpha field keeps its value when the group's object is switched off, so an inactive or
    /// disabled group is counted as 0.
    /// </summary>
    private static float Alpha(CanvasGroup group) => group.isActiveAndEnabled ? group.alpha : 0f;

    /// <summary>Steps frames until the task completes; fails when the screen fading in (or out) ever shows over
    /// the card while the card's own texts can still be seen. The time taken.</summary>
    private float RunWatching(Task transition, GameObject modeContent, CanvasGroup screen, CanvasGroup texts, float limit)
    {
        var start = Time.time;
        while (!transition.IsCompleted)
        {
            // Without this limit a transition that never completes would keep the loop running for
            // ever.
            Assert.True(Time.time - start < limit, "the transition did not complete");
            _w.Host.Step(1f / 60f);
            if (modeContent.activeInHierarchy && Alpha(screen) > 0f)
                Assert.True(Alpha(texts) == 0f, $"the card's texts show through the screen at {Time.time - start:F2} s (texts {texts.alpha:F2}, screen {screen.alpha:F2})");
        }
        return Time.time - start;
    }

    [Fact]
    public void TheSinglePlayerCardsTextsNeverShowThroughTheGrowingScreen()
    {
        var sp = _controllers.GetComponent<SinglePlayerPanel>()!;
        var texts = sp.cardTexts!;
        Assert.Same(sp.spCard, texts.transform.parent);
        sp.homeContent!.SetActive(true);
        Assert.Equal(1f, texts.alpha);

        _w.Navigator.Step(SceneConst.HOME, SceneConst.SINGLE_PLAYER);
        var took = RunWatching(sp.EnterTransition(new NavigationArgs()), sp.spContent!, sp.spPanelCanvasGroup!, texts, 3f);
        // The time is a whole number of 1/60 s frames, so 1.05 s can be overshot a little: 1.04 to
        // 1.10 passes, which leaves room for about three extra frames.
        Assert.InRange(took, Grow - 0.01f, Grow + 0.05f);
        Assert.Equal(0f, texts.alpha);
        Assert.Equal(1f, sp.spPanelCanvasGroup!.alpha);
        Assert.False(sp.homeContent.activeSelf);

        _w.Navigator.Step(SceneConst.SINGLE_PLAYER, SceneConst.HOME);
        took = RunWatching(sp.ExitTransition(new NavigationArgs()), sp.spContent!, sp.spPanelCanvasGroup!, texts, 3f);
        Assert.InRange(took, Shrink - 0.01f, Shrink + 0.05f);
        Assert.Equal(1f, texts.alpha);
        Assert.False(sp.spContent!.activeSelf);
        Assert.True(sp.homeContent.activeSelf);
    }

    [Fact]
    public void AGrowthStoppedHalfWayCompletesAndTheWayBackBringsTheTextsBack()
    {
        var mp = _controllers.GetComponent<MultiPlayerPanel>()!;
        var texts = mp.cardTexts!;
        mp.homeContent!.SetActive(true);
        _w.Navigator.Step(SceneConst.HOME, SceneConst.MULTI_PLAYER);
        var grow = mp.EnterTransition(new NavigationArgs());
        // 0.5 s of the 1.05 s growth, so the way back starts from a half-grown screen.
        _w.Host.StepSeconds(0.5f);
        Assert.False(grow.IsCompleted);
        _w.Navigator.Step(SceneConst.MULTI_PLAYER, SceneConst.HOME);
        var shrink = mp.ExitTransition(new NavigationArgs());
        _w.Host.Step();
        // The interrupted growth has to complete within a frame of the way back starting;
        // otherwise code awaiting it would hang.
        Assert.True(grow.IsCompleted);
        // The time returned is not used, since Shrink is only checked from a fully grown screen.
        RunWatching(shrink, mp.mpContent!, mp.mpPanelCanvasGroup!, texts, 3f);
        Assert.Equal(1f, texts.alpha);
    }

    [Fact]
    public void TheEnteredStageOfTheInvitationsWayBackHasNoCardTexts()
    {
        var mp = _controllers.GetComponent<MultiPlayerPanel>()!;
        // No transition is played here: the reset alone has to leave the texts at 0, the value a
        // finished growth ends with.
        mp.ResetScene();
        Assert.Equal(0f, mp.cardTexts!.alpha);
        // a match leaves the stage as Home expects it
        mp.ResetToHome();
        Assert.Equal(1f, mp.cardTexts.alpha);
    }
}
