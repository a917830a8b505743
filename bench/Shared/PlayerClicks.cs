using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Benches;

/// <summary>
/// What a player does about the layers a fresh device shows over the game: accepts the consent layer and closes
/// an ad (the one of the app's launch can come late), clicking their buttons through the pointer input.
/// </summary>
internal static class PlayerClicks
{
    private static readonly string[] Ads = { "Interstitial Ad", "Rewarded Video Ad" };

    /// <summary>Clicks "Accept all" of the consent layer when it shows; whether it did.</summary>
    public static bool AcceptConsent()
    {
        if (GameObject.Find("ConsentLayer")?.transform.Find("Panel/AcceptAll") is not RectTransform accept) return false;
        PointerInput.Click(PointerInput.CenterOf(accept));
        return true;
    }

    /// <summary>Clicks the close button of an ad over the window; the ad's name, or null when none shows.</summary>
    public static string? CloseAd()
    {
        foreach (var ad in Ads)
        {
            if (GameObject.Find(ad)?.transform.Find("Ad/Close") is not RectTransform close) continue;
            PointerInput.Click(PointerInput.CenterOf(close));
            return ad;
        }
        return null;
    }
}
