/*
 * Checks how a texture request ends for a real picture, for a body that cannot be decoded and for
 * a body over the size cap. The tests start a loopback server that answers with fixed bytes, and
 * Download sends the request and blocks until it has completed. Only then are the result, the
 * error and the texture read.
 */
using SkiaSharp;
using Vantella.Platform.Net;

namespace Vantella.Platform.Tests.Net;

public sealed class TextureWebRequestTests
{
    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Red);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Runs configure before sending, so that settings such as the size cap apply to this request.
    /// The caller owns the returned request and disposes it.
    /// </summary>
    private static TextureWebRequest Download(LoopbackHttpServer server, Action<TextureWebRequest>? configure = null)
    {
        var request = WebRequestTexture.GetTexture(server.Url + "pic.png");
        configure?.Invoke(request);
        var done = new ManualResetEventSlim(false);
        request.SendWebRequest().completed += _ => done.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        return request;
    }

    private static LoopbackHttpServer Serving(byte[] body)
    {
        return new LoopbackHttpServer(async (_, response) =>
        {
            response.ContentType = "image/png";
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
        });
    }

    [Fact]
    public void APictureIsDecodedIntoATexture()
    {
        using var server = Serving(Png(2, 3));
        using var request = Download(server);

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal(2, texture!.width);
        Assert.Equal(3, texture.height);
    }

    [Fact]
    public void AnAnswerThatIsNoPictureIsADataError()
    {
        // Serving still labels this body image/png, so the expected error has to come from the
        // bytes and not from the content type.
        using var server = Serving(System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"));
        using var request = Download(server);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.NotNull(request.error);
    }

    [Fact]
    public void PicturesAreCappedInSize()
    {
        Assert.Equal(TextureWebRequest.MaxPictureBytes, WebRequestTexture.GetTexture("http://127.0.0.1/").maxResponseBytes);
        Assert.Equal(TextureWebRequest.PictureTimeoutSeconds, WebRequestTexture.GetTexture("http://127.0.0.1/").timeout);
        // A PNG's signature, header chunk and end chunk alone take 45 bytes, so with its pixel
        // data this picture cannot fit in 50.
        using var server = Serving(Png(64, 64));
        using var request = Download(server, r => r.maxResponseBytes = 50);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Null(request.texture);
    }
}
