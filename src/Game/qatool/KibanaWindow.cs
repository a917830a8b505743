using System.Globalization;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The log-search window: two local times of day typed as "HH:MM", turned into UTC times and dates with
    /// the system's time zone.
    /// </summary>
    public static class KibanaWindow
    {
        /// <summary>The UTC "HH:MM" and "yyyy-MM-dd" of both ends. The start is taken on the previous day when
        /// <paramref name="startIsPreviousDay"/> (a default window that crosses midnight); otherwise a start later
        /// than the end is swapped with it.</summary>
        public static (string start, string end, string startDate, string endDate) ToUtc(string startText, string endText,
            DateTime localNow, TimeZoneInfo zone, bool startIsPreviousDay)
        {
            var start = ParseTime(startText);
            var end = ParseTime(endText);
            var today = localNow.Date;
            var startDay = startIsPreviousDay ? today.AddDays(-1) : today;
            if (!startIsPreviousDay && start > end) (start, end) = (end, start);
            var startUtc = ToUtc(startDay + start, zone);
            var endUtc = ToUtc(today + end, zone);
            return (Hm(startUtc), Hm(endUtc), Day(startUtc), Day(endUtc));
        }

        /// <summary>A time of day "HH:MM"; anything else fails with a format error.</summary>
        public static TimeSpan ParseTime(string text)
        {
            return TimeSpan.ParseExact(text ?? string.Empty, @"hh\:mm", CultureInfo.InvariantCulture);
        }

        private static DateTime ToUtc(DateTime local, TimeZoneInfo zone)
        {
            var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
            // a time skipped by the change to summer time is taken an hour later
            if (zone.IsInvalidTime(unspecified)) unspecified = unspecified.AddHours(1);
            return TimeZoneInfo.ConvertTimeToUtc(unspecified, zone);
        }

        public static string Hm(DateTime time) => time.ToString("HH:mm", CultureInfo.InvariantCulture);

        private static string Day(DateTime time) => time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }
}
