using Vantella.Platform.Net;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The download of a player's picture into an image (table seats, buddy rows, leaderboard rows): nothing
    /// for an absent, empty or "-" address, only http and https addresses fetched, the request polled once
    /// per frame and released in every case; a failure leaves the image's picture as it was and logs an error.
    /// </summary>
    public static class PlayerPicture
    {
        /// <summary>
        /// Fetches the picture at <paramref name="url"/> and shows it in <paramref name="target"/> with the
        /// target rectangle's pivot. <paramref name="stillWanted"/>, asked once the answer is in, drops a picture
        /// whose image now shows something else. True when the picture was shown.
        /// </summary>
        public static async Task<bool> Load(Image? target, string? url, Func<bool>? stillWanted = null,
            CancellationToken cancellation = default, int timeoutSeconds = TextureWebRequest.PictureTimeoutSeconds,
            long maxBytes = TextureWebRequest.MaxPictureBytes)
        {
            if (string.IsNullOrEmpty(url) || url == "-") return false;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Logger.LogError("Error downloading picture: only http and https addresses are fetched", true);
                return false;
            }
            TextureWebRequest? request = null;
            try
            {
                request = WebRequestTexture.GetTexture(url);
                request.timeout = timeoutSeconds;
                request.maxResponseBytes = maxBytes;
                request.SendWebRequest();
                var sent = request;
                await FrameTask.WaitUntil(() => sent.isDone || cancellation.IsCancellationRequested);
                if (cancellation.IsCancellationRequested) return false;
                if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                {
                    Logger.LogError("Error downloading picture: " + request.error, true);
                    return false;
                }
                if (target == null || !target || (stillWanted != null && !stillWanted())) return false;
                var texture = DownloadHandlerTexture.GetContent(request);
                if (texture == null) return false;
                target.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), target.rectTransform.pivot);
                return true;
            }
            catch (Exception e)
            {
                Logger.LogError("Exception during SetPic: " + e.Message, true);
                return false;
            }
            finally
            {
                request?.Dispose();
            }
        }
    }
}
