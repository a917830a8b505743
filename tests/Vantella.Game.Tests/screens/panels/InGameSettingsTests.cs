/*
 * Exercises the in-match settings panel against a running match, checking that its carousel and
 * switches agree with the stored preferences and with the table on screen. The constructor loads
 * the panel's scene, finds its controller and panel, and starts the match; a test then calls Enter
 * before it touches the panel. xUnit builds a new instance for each test, so a choice stored by
 * one does not carry over through these fields.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Screens.Panels;

/// <summary>The real "SettingsInGame" panel of the in-match scene over the real table of a running match.</summary>
public sealed class InGameSettingsTests : IDisposable
{
    /// <summary>
    /// Has a neighbour on both sides, so the first test can step forward to 3 and back to 1, and it
    /// differs from the 0 that the re-entry test stores.
    /// </summary>
    private const int StoredTable = 2;
    private readonly TableWorld _w = new(prefs => prefs.SetInt(Const.SELECTED_TABLE_PREF, StoredTable));
    private readonly InGameSettingsController _settings;
    private readonly Panel _panel;

    public InGameSettingsTests()
    {
        // Registration precedes the load by name, and both Find calls need the load run to its
        // end, since the objects they look up belong to that scene.
        InMatchScene.Register();
        _w.Host.Run(SceneManager.LoadSceneAsync(InMatchScene.Name, LoadSceneMode.Additive).AsTask());
        _settings = GameObject.Find("InMatchRoot")!.GetComponent<InGameSettingsController>()!;
        _panel = GameObject.Find(SceneConst.SETTINGS_IN_GAME)!.GetComponent<Panel>()!;
        _w.Start(2);
        _w.Host.StepSeconds(0.5f);
    }

    public void Dispose() => _w.Dispose();

    private void Enter()
    {
        _w.Host.Run(_panel.Enter(null, new NavigationArgs()));
        _w.Host.StepSeconds(1f);
    }

    /// <summary>What a switch shows ("ON" or "OFF").</summary>
    private static string Shown(Toggle toggle) => toggle.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "State").text;

    /// <summary>
    /// Read from the sprite the table draws, not from the preference, so a choice that was stored
    /// but not shown fails the test.
    /// </summary>
    private string TableShown => _w.Table.tableImage!.sprite!.texture.name;

    /// <summary>One drag on the carousel, towards the next table when <paramref name="forward"/>.</summary>
    private void Drag(bool forward)
    {
        var scroll = _settings.tableScroll!;
        // Only the start and end of the drag are sent: 600 to 300 moves left and selects the next
        // table, 600 to 900 moves right and selects the previous one.
        scroll.OnBeginDrag(new PointerEventData { position = new Vector2(600, 0) });
        scroll.OnEndDrag(new PointerEventData { position = new Vector2(forward ? 300 : 900, 0) });
        _w.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void TheCarouselStartsOnTheStoredTableAndAChosenTableShowsOnTheTableAtOnce()
    {
        // Checked before Enter, so the table must show the stored choice without the panel having
        // been opened.
        Assert.Equal("Table" + StoredTable, TableShown);
        Enter();
        var scroll = _settings.tableScroll!;
        Assert.True(_settings.Initialized);
        Assert.Equal(Vantella.Screens.UIServices.TablePainter.Tables.Length, scroll.elements.Count);
        Assert.Equal(StoredTable, scroll.CurrentElementIndex);
        Assert.All(scroll.elements, e => Assert.NotNull(e.GetComponent<TableUI>()!.itemImage!.sprite));
        // the switches show the stored values, set without acting on them
        Assert.True(_settings.musicToggle!.isOn);
        Assert.Equal("ON", Shown(_settings.musicToggle));
        Assert.Equal("ON", Shown(_settings.soundToggle!));

        Drag(forward: true);
        Assert.Equal(StoredTable + 1, scroll.CurrentElementIndex);
        Assert.Equal(StoredTable + 1, _w.LocalData.GetInt(Const.SELECTED_TABLE_PREF, -1));
        Assert.Equal("Table" + (StoredTable + 1), TableShown);

        // Two drags back from 3 pass 2 and end on 1; the fallback of -1 makes a missing preference
        // fail.
        Drag(forward: false);
        Drag(forward: false);
        Assert.Equal(StoredTable - 1, _w.LocalData.GetInt(Const.SELECTED_TABLE_PREF, -1));
        Assert.Equal("Table" + (StoredTable - 1), TableShown);
    }

    [Fact]
    public void ReenteringKeepsTheCarouselAndTheSwitchesAsTheyWereLeft()
    {
        Enter();
        Drag(forward: true);
        _settings.musicToggle!.isOn = false;
        Assert.False(_w.LocalData.GetBool(Const.MUSIC_PREF, true));
        // a value stored elsewhere meanwhile does not move the panel's carousel: it is set up once
        _w.LocalData.SetInt(Const.SELECTED_TABLE_PREF, 0);
        _w.Host.Run(_panel.Exit(new NavigationArgs()));
        Enter();
        // Still 3 from the drag, although the preference now holds 0.
        Assert.Equal(StoredTable + 1, _settings.tableScroll!.CurrentElementIndex);
        Assert.False(_settings.musicToggle.isOn);
        Assert.Equal("OFF", Shown(_settings.musicToggle));
        Assert.True(_settings.soundToggle!.isOn);
    }

    [Fact]
    public void TheBoxHoldsTheCarouselBetweenTheTitleAndTheSwitches()
    {
        Enter();
        // GetWorldCorners starts at the bottom left and goes clockwise, so index 1 is a top corner
        // and index 0 a bottom one; a larger Y is higher.
        float Top(Component c) { var k = new Vector3[4]; ((RectTransform)c.transform).GetWorldCorners(k); return k[1].Y; }
        float Bottom(Component c) { var k = new Vector3[4]; ((RectTransform)c.transform).GetWorldCorners(k); return k[0].Y; }
        var box = (RectTransform)_settings.tableScroll!.transform.parent!;
        var title = box.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title");
        Assert.True(Top(box) >= Top(title));
        Assert.True(Bottom(title) >= Top(_settings.tableScroll));
        Assert.True(Bottom(_settings.tableScroll) >= Top(_settings.musicToggle!));
        Assert.True(Bottom(_settings.musicToggle!) >= Top(_settings.soundToggle!));
    }
}
