/*
 * Lets the user choose a picture or video from disk and gives the caller a short text answer.
 * PickMedia opens a MediaPickerDialog with a callback; the dialog lists one folder at a time,
 * redraws itself when a folder is chosen, and closes with a path when a file is chosen. The
 * callback then checks the file's existence and size, stores its description in the static _picked
 * and reports the answer, so GetFileData is meant to be read after "picked". The open dialog is
 * static too, so a second PickMedia closes the first dialog.
 */
using System.Numerics;
using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Sdk.Media;

/// <summary>
/// The media picker: a file dialog drawn in the window that lists the pictures and videos of a folder.
/// Its answer is one text, "picked", "too_large" or "error"; after "picked", <see cref="GetFileData"/> gives
/// the file as JSON ("file_path", "mime_type", "file_name", "file_size").
/// </summary>
public static class MediaPickerPlugin
{
    /// <summary>
    /// 103,809,024 bytes. The test below uses "greater than", so a file of exactly this size is
    /// still accepted.
    /// </summary>
    public const long MaxFileSize = 99L * 1024 * 1024;

    /// <summary>
    /// Serves both as the filter for the dialog's file list and as the source of the MIME type, so
    /// a new entry here makes the dialog list that type as well. Keys carry the dot and ignore
    /// case: "A.JPG" gives "image/jpeg".
    /// </summary>
    private static readonly Dictionary<string, string> MediaTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".gif"] = "image/gif",
        [".bmp"] = "image/bmp", [".webp"] = "image/webp", [".mp4"] = "video/mp4", [".mov"] = "video/quicktime",
        [".webm"] = "video/webm", [".3gp"] = "video/3gpp", [".mkv"] = "video/x-matroska", [".avi"] = "video/x-msvideo",
    };

    /// <summary>
    /// Changes on a successful pick; cancelling, "error" and "too_large" leave the earlier file's
    /// JSON in place.
    /// </summary>
    private static string? _picked;
    private static MediaPickerDialog? _dialog;

    /// <summary>The folder the dialog opens in (the user's pictures folder unless set).</summary>
    public static string StartFolder { get; set; } =
        System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures && Directory.Exists(pictures)
            ? pictures
            : System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);

    /// <summary>The dialog on screen, if any.</summary>
    public static MediaPickerDialog? Dialog => _dialog is { IsOpen: true } ? _dialog : null;

    public static bool IsMedia(string path) => MediaTypes.ContainsKey(Path.GetExtension(path));

    public static string MimeTypeOf(string path) =>
        MediaTypes.TryGetValue(Path.GetExtension(path), out var type) ? type : "application/octet-stream";

    /// <summary>Opens the dialog; <paramref name="onResult"/> gets the answer on the main thread (nothing on cancel).</summary>
    public static void PickMedia(Action<string> onResult)
    {
        // This overload closes without calling back, so the caller of an earlier, still open
        // dialog gets no answer.
        _dialog?.Close();
        _dialog = MediaPickerDialog.Open(StartFolder, path =>
        {
            // The dialog has already closed itself when this runs, so a listener may call
            // PickMedia again from within its answer.
            _dialog = null;
            if (path == null) return;
            try
            {
                var info = new FileInfo(path);
                // The file can disappear between the listing of the folder and the tap.
                if (!info.Exists)
                {
                    onResult("error");
                    return;
                }
                if (info.Length > MaxFileSize)
                {
                    onResult("too_large");
                    return;
                }
                // Stored before the answer is given, so the listener can call GetFileData straight
                // away.
                _picked = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["file_path"] = info.FullName,
                    ["mime_type"] = MimeTypeOf(info.FullName),
                    ["file_name"] = info.Name,
                    ["file_size"] = info.Length,
                });
                onResult("picked");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                onResult("error");
            }
        });
    }

    /// <summary>The last picked file as JSON, or null when nothing was picked.</summary>
    public static string? GetFileData() => _picked;
}

/// <summary>The picker's dialog: the folder's sub-folders and media files, one per row; a tap on a folder
/// opens it, a tap on a file picks it; "Up" and "Cancel" at the bottom.</summary>
public sealed class MediaPickerDialog
{
    private static class Layout
    {
        public static readonly Vector2 Screen = new(1080, 1920);
        public static readonly Vector2 Centre = new(540, 960);
        public static readonly Vector2 PanelSize = new(1000, 1700);
        public static readonly Vector2 RowSize = new(920, 100);
        public static readonly Vector2 ButtonSize = new(440, 110);
        /// <summary>
        /// Rows that fit above the bottom buttons: the first is centred at 1700 - 240 = 1460 and
        /// the step is 100 + 12, so the twelfth sits at 1460 - 11 * 112 = 228. A thirteenth would
        /// sit at 116 and overlap the buttons centred at 90. Change it together with the sizes
        /// above.
        /// </summary>
        public const int Rows = 12;
        public const int SortingOrder = 3500;
    }

    private readonly Action<string?> _onClose;
    private readonly GameObject _root;
    /// <summary>
    /// The part redrawn for a new folder; the root with its dimmed background stays until the
    /// dialog closes.
    /// </summary>
    private GameObject? _page;
    private bool _closed;

    public string Folder { get; private set; }

    /// <summary>The entries shown now: folders (ending in "/") first, then media files.</summary>
    public List<string> Entries { get; } = new();

    public bool IsOpen => !_closed;

    private MediaPickerDialog(string folder, Action<string?> onClose)
    {
        Folder = folder;
        _onClose = onClose;
        _root = UiBuilder.Canvas("MediaPicker", Layout.SortingOrder);
        // Keeps the dialog alive when the scene changes while it is open.
        EngineObject.DontDestroyOnLoad(_root);
        UiBuilder.Fill("Dim", _root.transform, Layout.Centre, Layout.Screen, new Color(0, 0, 0, 0.6f));
    }

    internal static MediaPickerDialog Open(string folder, Action<string?> onClose)
    {
        var dialog = new MediaPickerDialog(folder, onClose);
        dialog.Show(folder);
        return dialog;
    }

    /// <summary>Shows a folder's entries.</summary>
    public void Show(string folder)
    {
        Folder = folder;
        Entries.Clear();
        try
        {
            // The trailing "/" is what later marks an entry as a folder for Choose. Names that
            // start with a dot are left out.
            Entries.AddRange(Directory.GetDirectories(folder).Select(d => Path.GetFileName(d) + "/").Where(n => !n.StartsWith('.')).OrderBy(n => n, StringComparer.OrdinalIgnoreCase));
            Entries.AddRange(Directory.GetFiles(folder).Where(MediaPickerPlugin.IsMedia).Select(Path.GetFileName).OrderBy(n => n, StringComparer.OrdinalIgnoreCase)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder does not close the dialog: what was read before the failure is
            // shown, and Up and Cancel still work.
            Debug.LogWarning("[MediaPicker] The folder could not be read: " + e.Message);
        }
        // The old rows go before the new page is built, as they would otherwise stay under it and
        // belong to the previous folder.
        if (_page) EngineObject.Destroy(_page);
        var page = UiBuilder.Fill("Panel", _root.transform, Layout.Centre, Layout.PanelSize, Color.white).gameObject;
        _page = page;
        var middle = Layout.PanelSize.X / 2;
        UiBuilder.Label("Title", page.transform, new Vector2(middle, Layout.PanelSize.Y - 70), new Vector2(920, 80), "Choose a picture or video", 52,
            new Color(0.1f, 0.1f, 0.12f, 1f), bold: true);
        UiBuilder.Label("Folder", page.transform, new Vector2(middle, Layout.PanelSize.Y - 140), new Vector2(920, 50), folder, 30,
            new Color(0.4f, 0.4f, 0.45f, 1f));
        var y = Layout.PanelSize.Y - 240f;
        // Entries keeps the full list, while buttons are made for the first 12, folders ahead of
        // files.
        foreach (var entry in Entries.Take(Layout.Rows))
        {
            var name = entry;
            UiBuilder.Button("Entry " + name, page.transform, new Vector2(middle, y), Layout.RowSize, new Color(0.9f, 0.92f, 0.96f, 1f), name, 38,
                new Color(0.1f, 0.1f, 0.12f, 1f), () => Choose(name), bold: name.EndsWith('/'));
            y -= Layout.RowSize.Y + 12;
        }
        if (Entries.Count == 0)
        {
            UiBuilder.Label("Empty", page.transform, new Vector2(middle, y), Layout.RowSize, "No pictures or videos here", 38, new Color(0.4f, 0.4f, 0.45f, 1f));
        }
        UiBuilder.Button("Up", page.transform, new Vector2(middle - 245, 90), Layout.ButtonSize, new Color(0.88f, 0.9f, 0.94f, 1f), "Up", 42,
            new Color(0.1f, 0.1f, 0.12f, 1f), Up);
        UiBuilder.Button("Cancel", page.transform, new Vector2(middle + 245, 90), Layout.ButtonSize, new Color(0.6f, 0.15f, 0.15f, 1f), "Cancel", 42,
            Color.white, Cancel);
    }

    /// <summary>Opens a folder entry or picks a file entry.</summary>
    public void Choose(string entry)
    {
        if (_closed) return;
        // With Folder "/home/u", the entry "Trips/" shows "/home/u/Trips", and "a.png" closes the
        // dialog with "/home/u/a.png".
        var path = Path.Combine(Folder, entry.TrimEnd('/'));
        if (entry.EndsWith('/')) Show(path);
        else Close(path);
    }

    public void Up()
    {
        // Null at the root of a drive or file system, where Up then does nothing.
        var parent = Directory.GetParent(Folder);
        if (parent != null) Show(parent.FullName);
    }

    public void Cancel() => Close(null);

    private void Close(string? picked)
    {
        if (_closed) return;
        // Closes before the callback runs, so IsOpen is already false there and a repeated call
        // cannot answer twice.
        Close();
        _onClose(picked);
    }

    /// <summary>
    /// Takes the dialog off the screen without an answer; used when another dialog replaces this
    /// one.
    /// </summary>
    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_root) EngineObject.Destroy(_root);
    }
}
