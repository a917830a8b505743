namespace Vantella.Service.UserData
{
    /// <summary>Player and social ids as they may appear in log lines: only their last four characters.</summary>
    public static class LogIds
    {
        public const int Visible = Vantella.Platform.Engine.LogMask.Visible;

        public static string Mask(string? id) => Vantella.Platform.Engine.LogMask.Mask(id);
    }
}
