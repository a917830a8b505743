/*
 * Names the data-processing services by constants that hold their template ids, so that code can
 * refer to a service without repeating the id text. The ids mix upper and lower case and must be
 * kept character for character. As compile-time constants they are copied into each assembly that
 * uses them, so a changed id takes effect there only after a rebuild.
 */
namespace Zentaro.Consent
{
    /// <summary>Template ids of the data-processing services known to the consent platform.</summary>
    public static class UsercentricsServiceId
    {
        public const string Usercentrics = "H1Vl5NidjWX";
        public const string IronSource = "9dchbL797";
        public const string AppLovin = "fHczTMzX8";
        public const string UnityAds = "hpb62D82I";
        public const string GoogleAdMob = "S1_9Vsuj-Q";
        public const string AmazonAds = "dyHOCwp5Y";
        public const string Facebook = "ocv9HNX_g";
        public const string FacebookAudienceNetwork = "ax0Nljnj2szF_r";
        public const string AppsFlyer = "Gx9iMF__f";
        public const string Adjust = "Jy6PlrM3";
        public const string GoogleAnalyticsForFirebase = "diWdt4yLB";
        public const string FirebaseCrashlytics = "cE0B0wy4Z";
        public const string FirebaseCloudMessaging = "2C5Ypt4nl";
        public const string Vungle = "p-c6kW4NS";
        public const string Mintegral = "dW-Gy4zuy";
        public const string InMobi = "ry2n4Bqv5";
    }
}
