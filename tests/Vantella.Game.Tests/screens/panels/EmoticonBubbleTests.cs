/*
 * Checks which word an emoticon bubble shows, at which seat, and for how long. The constructor
 * gives each emoticon its own text, loads the in-match scene and starts a four-seat match; the
 * tests then trigger bubbles and read them back from the children of the controller's parent
 * object. A bubble is tied to its seat by its position, which equals the spawn socket of that
 * index, with 0 for the user.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels;

/// <summary>The bubbles of the real in-match scene over the real table of a four-seat match against the computer.</summary>
public sealed class EmoticonBubbleTests : IDisposable
{
    private readonly TableWorld _w = new();
    private readonly EmoticonController _emoticons;
    private readonly KeyLocalization _texts;

    public EmoticonBubbleTests()
    {
        _texts = (KeyLocalization)Services.Get<Zentaro.Localization.ILocalization>();
        // The prefix makes the text differ from the emoticon's name, so a bubble showing the bare
        // name instead of the looked-up word would fail.
        foreach (var name in InMatchScene.Emoticons) _texts.Texts[EmoticonController.WordKey(name)] = "say " + name;
        InMatchScene.Register();
        _w.Host.Run(SceneManager.LoadSceneAsync(InMatchScene.Name, LoadSceneMode.Additive).AsTask());
        _emoticons = GameObject.Find("InMatchRoot")!.GetComponent<EmoticonController>()!;
        _w.Start(4);
        _w.Host.StepSeconds(0.5f);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The bubbles on screen, each with the word it shows.</summary>
    private List<(GameObject bubble, string word)> Bubbles()
    {
        var parent = _emoticons.emoticonsParent!;
        var shown = new List<(GameObject, string)>();
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            // The template sits among its copies and is skipped, as are hidden children. Matching
            // only the start of the name also accepts copies whose name has a suffix.
            if (child == _emoticons.emoticonTemplate || !child.activeInHierarchy || !child.name.StartsWith("BubbleTemplate", StringComparison.Ordinal)) continue;
            shown.Add((child, child.GetComponentInChildren<Text>()!.text));
        }
        return shown;
    }

    [Theory]
    [InlineData("Fante")]
    [InlineData("Re")]
    [InlineData("Tre")]
    [InlineData("Asso")]
    [InlineData("Fermini")]
    [InlineData("Carichi")]
    public void The_users_bubble_says_the_word_the_panel_sent_and_goes_after_two_seconds(string name)
    {
        _emoticons.SendEmoticon(name);
        _w.Host.StepSeconds(0.2f);
        var (bubble, word) = Assert.Single(Bubbles());
        Assert.Equal("say " + name, word);
        Assert.Equal(_emoticons.emoticonSpawnSockets[0].position, bubble.transform.position);

        // the computer players' signals may show meanwhile; the user's bubble is gone
        _w.Host.StepSeconds(EmoticonController.BubbleSeconds);
        // With the 0.2 seconds already stepped, this is 0.2 seconds past the bubble's lifetime.
        // Only the user's socket is checked.
        Assert.DoesNotContain(Bubbles(), b => b.bubble.transform.position == _emoticons.emoticonSpawnSockets[0].position);
    }

    [Fact]
    public void The_computer_players_signals_show_their_words_at_their_seats()
    {
        _emoticons.SendEmoticon("Asso");
        var seen = new List<string>();
        // The second callback samples the bubbles while the game is played, so one bubble may be
        // added many times. That does no harm, as only the words are compared.
        Assert.True(_w.PlayToTheEnd(view => PointerInput.Click(TableWorld.CanvasPointOf(view)), () =>
        {
            foreach (var (bubble, word) in Bubbles())
                if (bubble.transform.position != _emoticons.emoticonSpawnSockets[0].position) seen.Add(word);
        }));
        // Needed because the check of all words below would pass on an empty list.
        Assert.NotEmpty(seen);
        Assert.All(seen, word => Assert.Contains(word, InMatchScene.Emoticons.Select(n => "say " + n)));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Bubbles_shown_in_the_same_frame_keep_their_own_words()
    {
        // No frame is stepped between the two calls, so a word kept in one shared place would be
        // overwritten by the second.
        _emoticons.ShowEmoticon(1, "Re");
        _emoticons.ShowEmoticon(3, "Tre");
        _w.Host.StepSeconds(0.2f);
        // Keyed by position, so two bubbles at the same socket throw here instead of hiding one
        // another.
        var words = Bubbles().ToDictionary(b => b.bubble.transform.position, b => b.word);
        Assert.Equal("say Re", words[_emoticons.emoticonSpawnSockets[1].position]);
        Assert.Equal("say Tre", words[_emoticons.emoticonSpawnSockets[3].position]);
    }
}
