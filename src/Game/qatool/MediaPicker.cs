using System.Text.Json;
using com.zentaro.qafennic.ui;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Media;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The bridge to the media picker: opens it, reads the picked file away from the main thread and turns it
    /// into an attachment of the report. The attachment keeps the picked file's MIME type, with a file name
    /// whose extension matches it.
    /// </summary>
    public class MediaPicker : Component
    {
        public const long ONE_MB_IN_BYTE = 1048576;
        public const long MAX_FILE_SIZE = 99 * ONE_MB_IN_BYTE;

        public string pluginName = "com.zentaro.mediapicker.MediaPicker";
        public Action? OnMediaPicked;
        private List<AttachmentData> _filesData = new();

        public List<AttachmentData> FilesData
        {
            get => _filesData;
            set => _filesData = value ?? new List<AttachmentData>();
        }

        /// <summary>The running pick's work, for callers that wait for it.</summary>
        public Task? Processing { get; private set; }

        public void OpenMediaPicker() => MediaPickerPlugin.PickMedia(OnPickMedia);

        public void OnPickMedia(string mediaPickerResult)
        {
            switch (mediaPickerResult)
            {
                case "too_large":
                    LoadingScreen.Instance?.CloseLoadingScreen();
                    ToastSender.SendToast("Media is too large!", 3f);
                    break;
                case "error":
                    LoadingScreen.Instance?.CloseLoadingScreen();
                    ToastSender.SendToast("Failed to read media.", 3f);
                    break;
                case "picked":
                    LoadingScreen.Instance?.OpenLoadingScreen("Loading media...");
                    Processing = Process(MediaPickerPlugin.GetFileData());
                    break;
            }
        }

        private async Task Process(string? json)
        {
            try
            {
                if (string.IsNullOrEmpty(json))
                {
                    Logger.Log("Android getFileData returned null/empty", true);
                    return;
                }
                using var document = JsonDocument.Parse(json);
                var root = document.RootElement;
                var mimeType = root.TryGetProperty("mime_type", out var m) ? m.GetString() ?? string.Empty : string.Empty;
                if (json.Contains("\"file_path\""))
                {
                    var path = root.GetProperty("file_path").GetString() ?? string.Empty;
                    await AddFileFromPath(mimeType, path);
                }
                else
                {
                    var data = root.GetProperty("file_data").GetString() ?? string.Empty;
                    var bytes = await FrameTask.RunOnThreadPool(() => Convert.FromBase64String(data));
                    AddFile(mimeType, bytes);
                }
                OnMediaPicked?.Invoke();
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or IOException or UnauthorizedAccessException)
            {
                ToastSender.SendToast("Failed to read media.", 3f);
                Logger.LogError("[QA TOOL] The picked media could not be read: " + e.Message, true);
            }
            finally
            {
                LoadingScreen.Instance?.CloseLoadingScreen();
            }
        }

        public async Task AddFileFromPath(string mimeType, string path)
        {
            var info = string.IsNullOrEmpty(path) ? null : new FileInfo(path);
            if (info == null || !info.Exists)
            {
                ToastSender.SendToast("File not found.", 3f);
                FilesData = new List<AttachmentData>();
                return;
            }
            if (info.Length > MAX_FILE_SIZE)
            {
                ToastSender.SendToast("Media is too large!", 3f);
                FilesData = new List<AttachmentData>();
                return;
            }
            var bytes = await FrameTask.RunOnThreadPool(() => File.ReadAllBytes(info.FullName));
            AddFile(mimeType, bytes);
        }

        public void AddFile(string mimeType, byte[] file)
        {
            FilesData = new List<AttachmentData>();
            if (file.LongLength > MAX_FILE_SIZE)
            {
                ToastSender.SendToast("Media is too large!", 3f);
                return;
            }
            var type = mimeType ?? string.Empty;
            if (type.StartsWith("image", StringComparison.Ordinal))
                FilesData.Add(new AttachmentData(file, type, "pickedMedia" + MimeTypesHandler.ExtensionFor(type, ".png"), AttachmentType.Image, "-"));
            else if (type.StartsWith("video", StringComparison.Ordinal))
                FilesData.Add(new AttachmentData(file, type, "pickedVideo" + MimeTypesHandler.ExtensionFor(type, ".mp4"), AttachmentType.Video, "-"));
        }
    }

    /// <summary>One media slot of the form: an icon and a delete button.</summary>
    public class MediaAttachmentUI : Component
    {
        public Image? mediaImage;
        public Text? mediaLabel;
        public Button? deleteMediaButton;
        private int _mediaIndex;

        public int MediaIndex => _mediaIndex;

        public void AssignMediaIndex(int mediaIndex) => _mediaIndex = mediaIndex;

        public void AssingMediaIcon(AttachmentType icon)
        {
            if (mediaImage != null) mediaImage.color = icon == AttachmentType.Video ? new Color(0.55f, 0.25f, 0.6f, 1f) : new Color(0.2f, 0.5f, 0.75f, 1f);
            if (mediaLabel != null) mediaLabel.text = icon == AttachmentType.Video ? "VIDEO" : "IMAGE";
        }

        public void AssignDeleteButtonFunction(Action<int> action)
        {
            deleteMediaButton?.onClick.AddListener(() => action(_mediaIndex));
        }
    }

    /// <summary>File extensions and MIME types.</summary>
    public static class MimeTypesHandler
    {
        private static readonly Dictionary<string, string> Types = new(StringComparer.Ordinal)
        {
            ["3g2"] = "video/3gpp2", ["3gp"] = "video/3gpp", ["7z"] = "application/x-7z-compressed", ["aac"] = "audio/aac",
            ["apk"] = "application/vnd.android.package-archive", ["avi"] = "video/x-msvideo", ["bin"] = "application/octet-stream",
            ["bmp"] = "image/bmp", ["css"] = "text/css", ["csv"] = "text/csv", ["doc"] = "application/msword",
            ["docx"] = "application/vnd.openxmlformats-officedocument.wordprocessingml.document", ["gif"] = "image/gif",
            ["gz"] = "application/gzip", ["htm"] = "text/html", ["html"] = "text/html", ["ico"] = "image/x-icon", ["jpe"] = "image/jpeg",
            ["jpeg"] = "image/jpeg", ["jpg"] = "image/jpeg", ["js"] = "application/javascript", ["json"] = "application/json",
            ["log"] = "text/plain", ["m4v"] = "video/x-m4v", ["mkv"] = "video/x-matroska", ["mov"] = "video/quicktime", ["mp3"] = "audio/mpeg",
            ["mp4"] = "video/mp4", ["mpeg"] = "video/mpeg", ["mpg"] = "video/mpeg", ["ogg"] = "audio/ogg", ["ogv"] = "video/ogg",
            ["pdf"] = "application/pdf", ["png"] = "image/png", ["svg"] = "image/svg+xml", ["tar"] = "application/x-tar",
            ["tif"] = "image/tiff", ["tiff"] = "image/tiff", ["txt"] = "text/plain", ["wav"] = "audio/wav", ["webm"] = "video/webm",
            ["webp"] = "image/webp", ["xml"] = "application/xml", ["zip"] = "application/zip",
        };

        private static readonly Dictionary<string, string> PreferredExtension = new(StringComparer.Ordinal)
        {
            ["image/jpeg"] = "jpg", ["video/mpeg"] = "mpg", ["text/plain"] = "txt", ["text/html"] = "html", ["image/tiff"] = "tif",
        };

        /// <summary>The MIME type of an extension (with or without its dot, any case); "application/octet-stream" when unknown.</summary>
        public static string GetContentType(string extension)
        {
            var key = (extension ?? string.Empty);
            if (key.StartsWith('.')) key = key[1..];
            return Types.TryGetValue(key.ToLowerInvariant(), out var type) ? type : "application/octet-stream";
        }

        /// <summary>The extension (with its dot) that matches a MIME type, or <paramref name="fallback"/>.</summary>
        public static string ExtensionFor(string mimeType, string fallback)
        {
            if (PreferredExtension.TryGetValue(mimeType, out var preferred)) return "." + preferred;
            foreach (var (extension, type) in Types)
            {
                if (type == mimeType) return "." + extension;
            }
            return fallback;
        }
    }
}
