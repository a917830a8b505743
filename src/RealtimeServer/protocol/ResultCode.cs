namespace Vantella.RealtimeServer.Protocol
{
    /// <summary>Result codes of the service's answers (the client's SDK reads them one to one).</summary>
    public static class ResultCode
    {
        public const int Success = 0;
        public const int AuthError = 1;
        public const int ResourceNotFound = 2;
        public const int BadRequest = 4;
        public const int SuccessRecovered = 8;
    }
}
