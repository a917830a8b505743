namespace Vantella.Platform.Net
{
    /// <summary>The outcome of a web request.</summary>
    public enum WebRequestResult
    {
        InProgress = 0,
        Success = 1,
        /// <summary>The request never got an answer: no connection, a refused connection, a time-out, an
        /// answer over the size limit, or an abort.</summary>
        ConnectionError = 2,
        /// <summary>The server answered with a status of 400 or above.</summary>
        ProtocolError = 3,
        /// <summary>The answer arrived but could not be used (a picture download that is no picture).</summary>
        DataProcessingError = 4,
    }
}
