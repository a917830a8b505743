/*
 * Checks the information panel's links and text: how a link id becomes an address, which addresses
 * are opened, and how the placeholders in the text are filled. Each test has its own headless host
 * and a fake user, registered as the user data service that the code under test reads. The
 * registry is static, so Dispose empties it before closing the host.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Information;

public sealed class InformationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeUserData _user = new();

    public InformationTests()
    {
        Services.RegisterInstance<IUserDataService>(_user);
    }

    public void Dispose()
    {
        Services.RemoveAll(false);
        _host.Dispose();
    }

    private static LinkHandler Handler(params TextLink[] links)
    {
        var go = new GameObject("Links");
        go.AddComponent<RectTransform>();
        var handler = go.AddComponent<LinkHandler>();
        handler.links.AddRange(links);
        handler.defaultUrl = "https://vantella.game";
        return handler;
    }

    [Fact]
    public void TheSupportMailCarriesTheSubjectAndTheEscapedPlayerId()
    {
        // The id holds one character of each awkward kind: the space must become %20, the plus
        // %2b, the slash %2f and the accented letter its two UTF-8 bytes, %c3%a8.
        _user.User.ID = "dev ice+1/è";
        var handler = Handler(new TextLink(LinkHandler.MailLinkId, "mailto:help@vantella.game"));

        var address = handler.AddressFor(LinkHandler.MailLinkId);

        Assert.Equal("mailto:help@vantella.game?subject=Contatto%20Utente%20Vantella"
            + "&body=Vi%20contatto%20per%3a%0a%0a%0aID%20utente%3a%20dev%20ice%2b1%2f%c3%a8", address);
        // In a mailto address a plus is not read as a space, so form-style encoding would leave
        // plus signs in the mail's text.
        Assert.DoesNotContain("+", address);
    }

    [Fact]
    public void TheLastMatchingEntryWinsAndAnUnknownIdOpensTheDefault()
    {
        var handler = Handler(new TextLink("PRIVACY", "https://one.example/p"), new TextLink("PRIVACY", "https://two.example/p"));
        Assert.Equal("https://two.example/p", handler.AddressFor("PRIVACY"));
        Assert.Equal("https://vantella.game", handler.AddressFor("OTHER"));
    }

    [Theory]
    [InlineData("https://vantella.game/privacy", true)]
    [InlineData("mailto:help@vantella.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool opened)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Label", canvas.transform).AddComponent<Text>();
        var rect = label.rectTransform;
        // Anchors and pivot at zero put the label between (0, 0) and (800, 200), so the click at
        // (60, 180) falls 20 below its top edge, on the first line of the size 40 text.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(800, 200);
        label.fontSize = 40;
        label.alignment = TextAnchor.UpperLeft;
        label.text = "<link=\"L\">click here please</link>";
        var handler = label.gameObject.AddComponent<LinkHandler>();
        handler.text = label;
        handler.links.Add(new TextLink("L", url));
        _host.Step();
        // The list of opened addresses is static and may hold earlier entries, so the check
        // compares counts from before and after the click.
        var before = UrlOpener.opened.Count;

        handler.OnPointerClick(new PointerEventData { position = new Vector2(60, 180) });

        Assert.Equal(opened ? before + 1 : before, UrlOpener.opened.Count);
        if (opened) Assert.Equal(url, UrlOpener.opened[^1]);
    }

    [Fact]
    public void TheInformationTextGetsTheVersionAndThePlayerId()
    {
        var localization = new KeyLocalization();
        localization.Texts[InformationUIFiller.ContentKey] = "v$VERSION$ id $ID$ / $ID$";
        Services.RegisterInstance<ILocalization>(localization);
        _user.User.ID = "device-42";
        var go = new GameObject("Info");
        // Kept inactive while it is put together, so that the filler does not start before
        // infoText is set. Activating it fills the text at once; no frame is stepped before the
        // check.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        go.AddComponent<InformationUIFiller>().infoText = text;
        go.SetActive(true);

        Assert.Equal("v" + Application.version + " id device-42 / device-42", text.text);
    }
}
