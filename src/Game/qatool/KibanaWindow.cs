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

        /// <summary>
        /// The UTC date ("yyyy-MM-dd") of a UTC time of day "HH:MM" that was typed for today's local day: today's
        /// date, or the day before when the zone is ahead of UTC and the time belongs to the evening before (23:30
        /// UTC is 00:30 of today in Rome's winter), or the day after when the zone is behind. On the day a clock is
        /// put back, a time that fits two days is taken on the one nearer now. A time that does not read as
        /// "HH:MM" gives today's date.
        /// </summary>
        public static string UtcDateOf(string utcText, DateTime localNow, TimeZoneInfo zone)
        {
            var today = localNow.Date;
            if (!TimeSpan.TryParseExact(utcText ?? string.Empty, @"hh\:mm", CultureInfo.InvariantCulture, out var time)) return Day(today);
            var nowUtc = ToUtc(localNow, zone);
            DateTime? best = null;
            foreach (var day in new[] { today, today.AddDays(-1), today.AddDays(1) })
            {
                var utc = DateTime.SpecifyKind(day + time, DateTimeKind.Utc);
                if (TimeZoneInfo.ConvertTimeFromUtc(utc, zone).Date != today) continue;
                if (best == null || Math.Abs((utc - nowUtc).Ticks) < Math.Abs((best.Value - nowUtc).Ticks)) best = utc;
            }
            return Day(best ?? today);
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
