/*
 * Brings a picked image or video into the report as an attachment. OpenMediaPicker starts the
 * plugin, whose status text arrives in OnPickMedia; on "picked", Process parses the plugin's JSON
 * and gets the bytes from a path or from Base64 text. Both ways end in AddFile, which replaces
 * FilesData with at most one attachment. OnMediaPicked is raised after that, so its handlers read
 * the result from FilesData.
 */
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
        /// <summary>
        /// 99 * 1,048,576 = 103,809,024 bytes; a file of exactly this size is still accepted.
        /// </summary>
        public const long MAX_FILE_SIZE = 99 * ONE_MB_IN_BYTE;

        public string pluginName = "com.zentaro.mediapicker.MediaPicker";
        public Action? OnMediaPicked;
        private List<AttachmentData> _filesData = new();

        /// <summary>
        /// Setting null stores an empty list, so readers need no null check.
        /// </summary>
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
                    // Process handles the expected read errors itself, so awaiting this task
                    // mainly tells when the work is over. A status not listed here does nothing.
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
                    // Even this early return passes through the finally block, which closes the
                    // loading screen.
                    return;
                }
                using var document = JsonDocument.Parse(json);
                var root = document.RootElement;
                var mimeType = root.TryGetProperty("mime_type", out var m) ? m.GetString() ?? string.Empty : string.Empty;
                // The plugin answers in one of two shapes: a path to the file, or the contents as
                // Base64 in "file_data".
                if (json.Contains("\"file_path\""))
                {
                    var path = root.GetProperty("file_path").GetString() ?? string.Empty;
                    await AddFileFromPath(mimeType, path);
                }
                else
                {
                    var data = root.GetProperty("file_data").GetString() ?? string.Empty;
                    // Decoding a large video takes noticeable time, so it runs on the thread pool
                    // to keep the screen responsive.
                    var bytes = await FrameTask.RunOnThreadPool(() => Convert.FromBase64String(data));
                    AddFile(mimeType, bytes);
                }
                // Also raised when the file was missing, too large or of another type, so handlers
                // must expect an empty FilesData.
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
                // Clearing the list keeps an earlier pick from being taken for the result of this
                // one.
                FilesData = new List<AttachmentData>();
                return;
            }
            // The size is checked from the file's metadata, before the whole file is loaded into
            // memory.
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
            // Checked here too, because Base64 data arrives without passing the check in
            // AddFileFromPath.
            if (file.LongLength > MAX_FILE_SIZE)
            {
                ToastSender.SendToast("Media is too large!", 3f);
                return;
            }
            var type = mimeType ?? string.Empty;
            // The MIME type's beginning decides the kind; a type that is neither image nor video
            // leaves the list empty. The "-" path says that the bytes are held in memory with no
            // file behind them.
            if (type.StartsWith("image", StringComparison.Ordinal))
                FilesData.Add(new AttachmentData(file, type, "pickedMedia" + MimeTypesHandler.ExtensionFor(type, ".png"), AttachmentType.Image, "-"));
            else if (type.StartsWith("video", StringComparison.Ordinal))
                FilesData.Add(new AttachmentData(file, type, "pickedVideo" + MimeTypesHandler.ExtensionFor(type, ".mp4"), AttachmentType.Video, "-"));
        }
    }
}
