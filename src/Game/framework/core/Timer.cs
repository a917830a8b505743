using System.Globalization;

namespace Vantella.Core
{
    /// <summary>One start-up timing mark: the step's name and the seconds since the application started.</summary>
    public struct Timer
    {
        public string action;
        public float time;

        public Timer(string action, float time)
        {
            this.action = action;
            this.time = time;
        }

        /// <summary>"action: time", the time in the device culture's default number format.</summary>
        public override string ToString()
        {
            return string.Format(CultureInfo.CurrentCulture, "{0}: {1}", action, time);
        }
    }
}
