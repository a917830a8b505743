/*
 * Posts forms to the legal endpoint and turns the JSON replies into plain structs. Both public
 * requests only gather their fields; Start builds the address and runs Request as a coroutine,
 * wrapped by Catch so that an exception in any step becomes a failed reply. Request waits frame by
 * frame, sorts out network and HTTP errors, and passes the body to Parse. The caller gets the
 * result through the callback, not through the returned coroutine.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Net;

namespace Zentaro.TaC
{
    /// <summary>
    /// The two requests to the legal-documents endpoint: which documents this device has accepted
    /// ("/consent-status") and the record of an acceptance ("/consents"). Both are form posts run as
    /// routines of the host component; every failure reaches the callback as (false, empty reply).
    /// </summary>
    public class TermsAPI
    {
        /// <summary>Seconds a request may take before it counts as a network error.</summary>
        public const int DefaultTimeoutSeconds = 15;

        /// <summary>
        /// Names must match in case: a reply with "PrivacyPolicy" instead of "privacyPolicy" leaves
        /// that document empty, and so not accepted, without an error.
        /// </summary>
        private static readonly JsonSerializerOptions JsonOptions = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
        };

        private readonly Component _host;

        public TermsAPI(Component? host)
        {
            // The coroutines run on this component, so a missing host fails here and not at the
            // first request.
            _host = host ?? throw new InvalidOperationException("Missing Context");
        }

        /// <summary>The state of one document for this device.</summary>
        public struct ConsentStatus
        {
            public string lastModified;
            public string version;
            public string url;
            public bool accepted;

            /// <summary>
            /// The texts are empty strings, whereas a default struct would hold nulls; accepted
            /// stays false.
            /// </summary>
            public static ConsentStatus Empty => new() { lastModified = string.Empty, version = string.Empty, url = string.Empty };
        }

        /// <summary>The endpoint's reply on both documents.</summary>
        public struct ConsentStatusResponse
        {
            public ConsentStatus privacyPolicy;
            public ConsentStatus termsConditions;

            public static ConsentStatusResponse Empty => new() { privacyPolicy = ConsentStatus.Empty, termsConditions = ConsentStatus.Empty };
        }

        public struct PostConsentStatusArgs
        {
            /// <summary>
            /// The path is appended with its own slash, so this must not end in one. Null or blank
            /// gives a failed reply without a request.
            /// </summary>
            public string endPoint;
            public string languageCode;
            public bool developmentMode;
            /// <summary>Seconds before the request counts as a network error; 0 or less takes the default.</summary>
            public int timeoutSeconds;
        }

        public struct PostConsentArgs
        {
            public string endPoint;
            public DeviceLanguage language;
            public string termsUrl;
            public string privacyUrl;
            public bool developmentMode;
            /// <summary>Seconds before the request counts as a network error; 0 or less takes the default.</summary>
            public int timeoutSeconds;
        }

        public Coroutine PostConsentStatus(PostConsentStatusArgs args, Action<bool, ConsentStatusResponse> callback)
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new("id", SystemInfo.deviceUniqueIdentifier),
                new("game", Application.identifier),
                new("lang", args.languageCode ?? string.Empty),
            };
            return Start(args.endPoint, "{0}/consent-status", fields, args.timeoutSeconds, callback);
        }

        /// <summary>
        /// The language travels as the enum's name, such as "Italian", while the status request
        /// sends whatever code the caller supplies, such as "it".
        /// </summary>
        public Coroutine PostConsent(PostConsentArgs args, Action<bool, ConsentStatusResponse> callback)
        {
            var fields = new List<KeyValuePair<string, string>>
            {
                new("id", SystemInfo.deviceUniqueIdentifier),
                new("game", Application.identifier),
                new("lang", args.language.ToString()),
                new("legal.terms_conditions", args.termsUrl ?? string.Empty),
                new("legal.privacy_policy", args.privacyUrl ?? string.Empty),
            };
            return Start(args.endPoint, "{0}/consents", fields, args.timeoutSeconds, callback);
        }

        private Coroutine Start(string? endPoint, string format, List<KeyValuePair<string, string>> fields, int timeoutSeconds,
            Action<bool, ConsentStatusResponse> callback)
        {
            // A null endpoint formats to just "/consents"; that address is never used, because
            // Request tests the endpoint first.
            var address = string.Format(format, endPoint);
            var done = false;
            void Reply(bool success, ConsentStatusResponse reply)
            {
                // If the callback itself throws, the exception passes through Request to the
                // handler below, which replies again. Setting the flag before the call makes that
                // second reply a no-op, so the caller hears once.
                if (done) return;
                done = true;
                callback?.Invoke(success, reply);
            }
            // Request is an iterator, so none of its body runs until the first step. Its
            // exceptions therefore arise inside the wrapper and not here. A timeout of 0 or -5
            // becomes 15 seconds.
            var routine = Request(endPoint, address, fields, timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds, Reply)
                .Catch(e =>
                {
                    Logger.LogException(e, true);
                    Reply(false, ConsentStatusResponse.Empty);
                });
            return _host.StartCoroutine(routine);
        }

        private static IEnumerator Request(string? endPoint, string address, List<KeyValuePair<string, string>> fields, int timeoutSeconds,
            Action<bool, ConsentStatusResponse> callback)
        {
            if (string.IsNullOrWhiteSpace(endPoint))
            {
                // No endpoint configured (a local or test run): nothing to ask, the game goes on.
                Logger.Log("[TaC] No legal endpoint is set; the terms check is skipped", true);
                callback(false, ConsentStatusResponse.Empty);
                yield break;
            }
            // Thrown, not replied: the wrapper logs it and sends the failed reply. An address
            // without a scheme, such as "host/consents", ends here.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException("The legal endpoint \"" + address + "\" is not an http or https address");
            }
            // The request stays open across the yields and is disposed when the routine ends, so
            // its text, code and error must be read before then.
            using var request = WebRequest.Post(address, fields);
            request.timeout = timeoutSeconds;
            // The form contains the device's unique id; it is logged in the editor only.
            if (Application.isEditor) Logger.Log(string.Format("[TaC] Request Body: {0}", FormBody(fields)), true);
            var operation = request.SendWebRequest();
            while (!operation.isDone) yield return null;

            var body = request.text;
            var failed = false;
            if (request.result == WebRequestResult.ConnectionError)
            {
                Logger.LogWarning(string.Format("[TaC] Network Error: {0}", request.error), true);
                failed = true;
            }
            else if (request.result == WebRequestResult.ProtocolError || request.responseCode >= 400)
            {
                Logger.LogWarning(string.Format("[TaC] HTTP Error: {0} {1}", request.responseCode, request.error), true);
                failed = true;
            }
            if (Application.isEditor) Logger.Log(string.Format("[TaC] UWR Status Code: {1}\nResponse: {0}", body, request.responseCode), true);
            // The failed reply waits until here so that the editor log above also shows the body
            // of an error response.
            if (failed)
            {
                callback(false, ConsentStatusResponse.Empty);
                yield break;
            }
            // An empty body counts as a failure even with a success status; caught here, it does
            // not reach the parser and raise an exception.
            if (string.IsNullOrEmpty(body))
            {
                callback(false, ConsentStatusResponse.Empty);
                yield break;
            }
            // Parsing finishes before the callback is entered, so a malformed body leads to one
            // failed reply through the handler.
            callback(true, Parse(body));
        }

        /// <summary>The form as it goes over the wire (url-encoded), for the development editor's log.</summary>
        private static string FormBody(IEnumerable<KeyValuePair<string, string>> fields) =>
            string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

        /// <summary>Reads a reply; members the record lacks are ignored and missing ones stay empty.
        /// Anything that is not one JSON object fails.</summary>
        public static ConsentStatusResponse Parse(string body)
        {
            // The JSON text "null" deserializes to null and is rejected here; arrays and broken
            // JSON already throw in the deserializer. An empty object "{}" passes and gives two
            // empty statuses, which a caller sees as success with nothing accepted.
            var parsed = JsonSerializer.Deserialize<ReplyJson>(body, JsonOptions)
                ?? throw new JsonException("The reply is not a JSON object");
            return new ConsentStatusResponse
            {
                privacyPolicy = parsed.privacyPolicy?.ToStatus() ?? ConsentStatus.Empty,
                termsConditions = parsed.termsConditions?.ToStatus() ?? ConsentStatus.Empty,
            };
        }

        /// <summary>
        /// A class with nullable members, so a document that is absent or null in the reply can be
        /// told apart and replaced by the empty status.
        /// </summary>
        private sealed class ReplyJson
        {
            public StatusJson? privacyPolicy { get; set; }
            public StatusJson? termsConditions { get; set; }
        }

        private sealed class StatusJson
        {
            public string? lastModified { get; set; }
            public string? version { get; set; }
            public string? url { get; set; }
            /// <summary>
            /// Absent means false. An explicit null cannot be read into a bool and fails the whole
            /// reply.
            /// </summary>
            public bool accepted { get; set; }

            /// <summary>
            /// Replaces null texts by empty ones, so users of the struct need no null checks on a
            /// parsed reply.
            /// </summary>
            public ConsentStatus ToStatus() => new()
            {
                lastModified = lastModified ?? string.Empty,
                version = version ?? string.Empty,
                url = url ?? string.Empty,
                accepted = accepted,
            };
        }
    }
}
