using System.Numerics;

namespace Vantella.Core
{
    /// <summary>Process-wide flags and the start-up timing list, shared by otherwise unrelated parts.
    /// Touched only from the main thread.</summary>
    public static partial class GlobalData
    {
        /// <summary>Set while the multiplayer client looks for a random match.</summary>
        public static bool IsLookingForRandomMatch;

        /// <summary>The start-up timing marks, read by the loading screen when it reports the open-app timings.</summary>
        public static List<Timer> OpenAppTimers = new List<Timer>();

        public static Vector2 MpOriginalCardSize;
        public static Vector2 MpOriginalCardPosition;
        public static Vector3 MpOriginalRotation;
        public static Vector2 SpOriginalCardSize;
        public static Vector2 SpOriginalCardPosition;
        public static Vector3 SpOriginalRotation;

        /// <summary>The tracking-permission outcome.</summary>
        public static bool ATTStatus;

        /// <summary>Appends a start-up timing mark.</summary>
        public static void UpdateTimer(Timer action)
        {
            Logger.LogFormat("UPDATE TIMER {0}", new object?[] { action }, false);
            OpenAppTimers.Add(action);
        }
    }
}

namespace Vantella.Core
{
    public static partial class GlobalData
    {
        /// <summary>Appends a start-up timing mark named by the text, at the seconds since start-up.</summary>
        public static void UpdateTimer(string action)
        {
            UpdateTimer(new Timer(action, Vantella.Platform.Engine.Time.realtimeSinceStartup));
        }
    }
}
