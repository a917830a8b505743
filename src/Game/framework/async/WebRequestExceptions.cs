namespace Zentaro.WebRequestAsync
{
    /// <summary>The base failure of an awaited web request.</summary>
    public class WebRequestException : Exception
    {
        public WebRequestException()
        {
        }

        public WebRequestException(string message) : base(message)
        {
        }

        public WebRequestException(string message, Exception? innerException) : base(message, innerException)
        {
        }
    }

    /// <summary>The server answered with an HTTP error status.</summary>
    public class HttpErrorException : WebRequestException
    {
        public HttpErrorException()
        {
        }

        public HttpErrorException(string message) : base(message)
        {
        }

        public HttpErrorException(string message, long responseCode) : base(message)
        {
            ResponseCode = responseCode;
        }

        /// <summary>The HTTP status code of the answer.</summary>
        public long ResponseCode { get; set; }
    }

    /// <summary>The request got no answer.</summary>
    public class NetworkErrorException : WebRequestException
    {
        public NetworkErrorException()
        {
        }

        public NetworkErrorException(string message) : base(message)
        {
        }
    }
}
