using System.Text.Json.Serialization;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>How a panel combines with the panels already visible.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<Stackability>))]
    public enum Stackability
    {
        /// <summary>Full-screen: opening it exits every visible panel.</summary>
        NONE = 0,
        /// <summary>Opened on top of the visible panels, which stay visible.</summary>
        STACKABLE = 1,
        /// <summary>Opened on top; replaced when another stackable or popup panel is opened.</summary>
        POPUP = 2,
    }
}
