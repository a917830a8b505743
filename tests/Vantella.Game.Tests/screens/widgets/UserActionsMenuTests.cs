/*
 * Drives the favourite button of a seat's menu through pointer clicks in a TableWorld, with a real
 * UserDataService behind it. A click changes the buddy in the service, whose event then updates
 * the icon, the label and the toast. The test follows one buddy, "8", through several toggles, so
 * each step depends on the state left by the one before.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Model;
using Vantella.Game.Tests.Match.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;
using TestMatch = Vantella.Game.Tests.Match.Model.TestMatch;

namespace Vantella.Game.Tests.Screens.Widgets;

/// <summary>The actions menu of the real match scene, pressed with the pointer, against the real user data service.</summary>
public sealed class UserActionsMenuTests
{
    /// <summary>
    /// Takes the middle between two opposite corners, 0 and 2. With corners at (100, 50) and (300,
    /// 90) the click lands on (200, 70).
    /// </summary>
    private static Vector2 CentreOf(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [Fact]
    public void TheFavouriteButtonTogglesTheBuddyAndTheMenuFollowsTheServicesEvent()
    {
        using var world = new TableWorld();
        var service = new UserDataService();
        Services.Register<IUserDataService>(service);
        service.User = new VantellaUser { ID = "me-0123456789-abcdefghijklmnopqrstuvwxyz" };
        // The buddy "f0" is a favourite and stands first, so the order of the list shows where "8"
        // moves when its own mark changes.
        service.User.RecentBuddies.AddRange(new[] { new Buddy { Id = "f0", Favourite = true }, new Buddy { Id = "8", Username = "Bruno" } });

        world.Service.CurrentMatch = new TestMatch(2, type: Enums.MatchType.MultiPlayer);
        var seat = world.Table.handSockets[1];
        seat.EnablePlayerDataUI("8", "Bruno", "-");
        var menu = seat.userActionsMenuController!;
        world.Host.Step();
        // The click on the player's picture opens the menu; the half second lets it finish opening
        // before its button is pressed.
        PointerInput.Click(CentreOf((RectTransform)seat.userIconButton!.transform));
        world.Host.StepSeconds(0.5f);
        Assert.True(menu.IsOpen);
        Assert.Equal("8", menu.PlayerId);
        Assert.False(menu.favouriteIcon!.gameObject.activeSelf);
        Assert.Equal(menu.addKey, menu.favouriteButtonText!.text);

        var button = (RectTransform)menu.favouriteButton!.transform;
        PointerInput.Click(CentreOf(button));
        world.Host.Step();
        // A new favourite goes to the front, ahead of the older favourite "f0". When the mark is
        // taken away below, "8" falls back behind it.
        Assert.Equal(new[] { "8", "f0" }, service.User.RecentBuddies.Select(b => b.Id));
        Assert.True(service.GetRecentBuddy("8")!.Favourite);
        Assert.True(menu.favouriteIcon.gameObject.activeSelf);
        Assert.Equal(menu.removeKey, menu.favouriteButtonText.text);
        Assert.Equal("toast_favourite_added", world.Toasts.Shown.Last().key);
        // Compares a piece of the stored text, so it also depends on the order in which the
        // buddy's properties are written.
        Assert.Contains("\"Id\":\"8\",\"Username\":\"Bruno\",\"Favourite\":true", world.LocalData.GetString(Const.RECENT_BUDDIES_PREF, ""));

        PointerInput.Click(CentreOf(button));
        world.Host.Step();
        Assert.Equal(new[] { "f0", "8" }, service.User.RecentBuddies.Select(b => b.Id));
        Assert.False(menu.favouriteIcon.gameObject.activeSelf);
        Assert.Equal(menu.addKey, menu.favouriteButtonText.text);
        Assert.Equal("toast_favourite_removed", world.Toasts.Shown.Last().key);

        // a disabled menu no longer follows the event
        menu.enabled = false;
        var toasts = world.Toasts.Shown.Count;
        // The service now has "8" as a favourite, but the disabled menu shows no toast and its
        // icon stays hidden. The toggle after enabling turns the mark off again, which explains
        // one more toast and a final Favourite of false.
        service.ToggleFavouriteBuddy("8");
        Assert.Equal(toasts, world.Toasts.Shown.Count);
        Assert.False(menu.favouriteIcon.gameObject.activeSelf);
        menu.enabled = true;
        service.ToggleFavouriteBuddy("8");
        Assert.Equal(toasts + 1, world.Toasts.Shown.Count);
        Assert.False(service.GetRecentBuddy("8")!.Favourite);
    }
}
