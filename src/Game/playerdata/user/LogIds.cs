namespace Vantella.Service.UserData
{
    /// <summary>Player and social ids as they may appear in log lines: only their last four characters.</summary>
    public static class LogIds
    {
        public const int Visible = 4;

        public static string Mask(string? id)
        {
            if (string.IsNullOrEmpty(id)) return "";
            if (id.Length <= Visible) return new string('*', id.Length);
            return "***" + id.Substring(id.Length - Visible);
        }
    }
}
