using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.Platform.Sdk.Identity
{
    /// <summary>Temporary credentials handed out for one identity of an identity pool.</summary>
    public sealed record IdentityCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTime ExpirationUtc);

    /// <summary>A request to the identity service that was refused or could not be read.</summary>
    public sealed class IdentityPoolException : Exception
    {
        public IdentityPoolException(string message, Exception? inner = null) : base(message, inner) { }
    }

    /// <summary>
    /// The two calls of the identity-pool service that a device without sign-in needs: get an identity
    /// of the pool, and get temporary credentials for it. JSON over HTTP, unsigned, as the service takes
    /// them from unauthenticated devices.
    /// </summary>
    public sealed class IdentityPoolClient : IDisposable
    {
        private const string ContentType = "application/x-amz-json-1.1";
        private const string TargetPrefix = "AWSCognitoIdentityService.";

        private readonly HttpClient _http;
        private readonly Uri _endpoint;

        /// <param name="endpoint">The service address; empty for the service's public address in <paramref name="region"/>.</param>
        /// <param name="timeout">How long one call may take before it is given up.</param>
        public IdentityPoolClient(string region, string? endpoint, TimeSpan timeout)
        {
            _endpoint = new Uri(string.IsNullOrWhiteSpace(endpoint) ? "https://cognito-identity." + region + ".amazonaws.com/" : endpoint);
            _http = new HttpClient { Timeout = timeout };
        }

        public Uri Endpoint => _endpoint;

        /// <summary>A new identity of the pool, with no sign-in.</summary>
        public async Task<string> GetIdAsync(string identityPoolId, CancellationToken cancellation = default)
        {
            var reply = await CallAsync("GetId", new JsonObject { ["IdentityPoolId"] = identityPoolId }, cancellation).ConfigureAwait(false);
            var id = reply["IdentityId"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id)) throw new IdentityPoolException("The identity service answered without an identity id");
            return id;
        }

        /// <summary>Temporary credentials for the identity.</summary>
        public async Task<IdentityCredentials> GetCredentialsForIdentityAsync(string identityId, CancellationToken cancellation = default)
        {
            var reply = await CallAsync("GetCredentialsForIdentity", new JsonObject { ["IdentityId"] = identityId }, cancellation).ConfigureAwait(false);
            if (reply["Credentials"] is not JsonObject credentials)
                throw new IdentityPoolException("The identity service answered without credentials");
            var accessKey = Text(credentials, "AccessKeyId");
            var secretKey = Text(credentials, "SecretKey");
            var sessionToken = Text(credentials, "SessionToken");
            if (accessKey.Length == 0 || secretKey.Length == 0)
                throw new IdentityPoolException("The identity service answered with incomplete credentials");
            return new IdentityCredentials(accessKey, secretKey, sessionToken, Expiration(credentials["Expiration"]));
        }

        /// <summary>Any call of the service by its operation name (also used to set a pool up in tests).</summary>
        public async Task<JsonObject> CallAsync(string operation, JsonObject body, CancellationToken cancellation = default)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint);
            request.Headers.TryAddWithoutValidation("X-Amz-Target", TargetPrefix + operation);
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
            }
            catch (TaskCanceledException e) when (!cancellation.IsCancellationRequested)
            {
                throw new IdentityPoolException(operation + ": the identity service did not answer in time", e);
            }
            catch (HttpRequestException e)
            {
                throw new IdentityPoolException(operation + ": the identity service could not be reached: " + e.Message, e);
            }
            using (response)
            {
                var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
                JsonObject? reply = null;
                try
                {
                    reply = JsonNode.Parse(text.Length == 0 ? "{}" : text) as JsonObject;
                }
                catch (JsonException)
                {
                }
                if (!response.IsSuccessStatusCode)
                {
                    var type = reply?["__type"]?.ToString() ?? "";
                    var message = reply?["message"]?.ToString() ?? reply?["Message"]?.ToString() ?? "";
                    throw new IdentityPoolException(operation + " failed with HTTP " + (int)response.StatusCode
                        + (type.Length > 0 ? " " + type : "") + (message.Length > 0 ? ": " + message : ""));
                }
                return reply ?? throw new IdentityPoolException(operation + ": the identity service's answer is not a JSON object");
            }
        }

        private static string Text(JsonObject obj, string name) =>
            obj[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

        /// <summary>The expiry, sent as seconds since 1970 (a number) or as a date text.</summary>
        private static DateTime Expiration(JsonNode? node)
        {
            if (node is JsonValue value)
            {
                if (value.TryGetValue<double>(out var seconds))
                    return DateTime.UnixEpoch.AddSeconds(seconds);
                if (value.TryGetValue<string>(out var text))
                {
                    if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds))
                        return DateTime.UnixEpoch.AddSeconds(seconds);
                    if (DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
                            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var date))
                        return date;
                }
            }
            // Without an expiry the credentials are asked for again after a short while.
            return DateTime.UtcNow.AddMinutes(15);
        }

        public void Dispose() => _http.Dispose();
    }
}
