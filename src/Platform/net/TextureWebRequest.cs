using Vantella.Platform.Render;

namespace Vantella.Platform.Net
{
    /// <summary>
    /// A picture download: a GET whose body, when it arrives, is decoded into a <see cref="Texture2D"/> on the
    /// sending thread. Pictures are capped in size and time; an answer that is no picture completes with
    /// <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public sealed class TextureWebRequest : WebRequest
    {
        public const long MaxPictureBytes = 8L * 1024 * 1024;
        public const int PictureTimeoutSeconds = 20;

        public TextureWebRequest(string url) : base(url, kHttpVerbGET)
        {
            maxResponseBytes = MaxPictureBytes;
            timeout = PictureTimeoutSeconds;
        }

        /// <summary>The decoded picture; null until a successful download, or when the answer was no picture.</summary>
        public Texture2D? texture { get; private set; }

        protected override void OnCompleted()
        {
            if (result != WebRequestResult.Success) return;
            var decoded = new Texture2D(1, 1) { name = url };
            if (decoded.LoadImage(data)) texture = decoded;
            else MarkDataProcessingError("The answer is not a picture");
        }
    }

    public static class WebRequestTexture
    {
        /// <summary>A picture download of the address.</summary>
        public static TextureWebRequest GetTexture(string url) => new TextureWebRequest(url);
    }

    public static class DownloadHandlerTexture
    {
        /// <summary>The picture a finished picture download decoded, or null.</summary>
        public static Texture2D? GetContent(WebRequest request) => (request as TextureWebRequest)?.texture;
    }
}
