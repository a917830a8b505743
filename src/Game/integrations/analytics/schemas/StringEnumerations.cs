/*
 * Lists the permitted texts for enumerated record fields, one class per field. Private
 * constructors limit each class to its static instances, and the records copy the instance's text
 * into their field. The text is what reaches the JSON, so changing a string changes the output
 * even when the member name stays.
 */
namespace Zentaro.Analytics.Events
{
    /// <summary>
    /// Required by DeviceCtx.GetWith, which throws on null; Unknown is the item to pass when no
    /// other system fits.
    /// </summary>
    public sealed class DeviceCtx_OsName : StringEnumeration
    {
        public static readonly DeviceCtx_OsName iOS = new("iOS");
        public static readonly DeviceCtx_OsName Android = new("Android");
        public static readonly DeviceCtx_OsName WebGL = new("WebGL");
        public static readonly DeviceCtx_OsName Windows = new("Windows");
        public static readonly DeviceCtx_OsName OSX = new("OSX");
        public static readonly DeviceCtx_OsName Unknown = new("Unknown");

        private DeviceCtx_OsName(string value) : base(value)
        {
        }
    }

    /// <summary>
    /// The texts are all lower case, unlike the system names. Passing unknown stores "unknown",
    /// whereas omitting the orientation in DeviceCtx.GetWith stores null.
    /// </summary>
    public sealed class DeviceCtx_Orientation : StringEnumeration
    {
        public static readonly DeviceCtx_Orientation unknown = new("unknown");
        public static readonly DeviceCtx_Orientation portrait = new("portrait");
        public static readonly DeviceCtx_Orientation portraitupsidedown = new("portraitupsidedown");
        public static readonly DeviceCtx_Orientation landscapeleft = new("landscapeleft");
        public static readonly DeviceCtx_Orientation landscaperight = new("landscaperight");

        private DeviceCtx_Orientation(string value) : base(value)
        {
        }
    }

    /// <summary>The outcome of an ended match: "won", "lost" or "draw".</summary>
    public sealed class GameplayEndmatch_Outcome : StringEnumeration
    {
        public static readonly GameplayEndmatch_Outcome won = new("won");
        public static readonly GameplayEndmatch_Outcome lost = new("lost");
        public static readonly GameplayEndmatch_Outcome draw = new("draw");

        private GameplayEndmatch_Outcome(string value) : base(value)
        {
        }
    }

    /// <summary>
    /// A separate type from the sign-out set, so the compiler rejects an item of one where the
    /// other is expected.
    /// </summary>
    public sealed class ProfileSociallogin_SocialType : StringEnumeration
    {
        public static readonly ProfileSociallogin_SocialType facebook = new("facebook");
        public static readonly ProfileSociallogin_SocialType gplay = new("gplay");
        public static readonly ProfileSociallogin_SocialType gamecenter = new("gamecenter");

        private ProfileSociallogin_SocialType(string value) : base(value)
        {
        }
    }

    /// <summary>
    /// Shares only "facebook" with the sign-in set; "google" exists just here, so code matching
    /// sign-ins to sign-outs by this text must allow for the difference.
    /// </summary>
    public sealed class ProfileSociallogout_SocialType : StringEnumeration
    {
        public static readonly ProfileSociallogout_SocialType facebook = new("facebook");
        public static readonly ProfileSociallogout_SocialType google = new("google");

        private ProfileSociallogout_SocialType(string value) : base(value)
        {
        }
    }
}
