namespace Vantella.Platform.Net
{
    /// <summary>The fields of a form post. Text fields only are sent url-encoded; a form with binary data
    /// is sent as multipart form data.</summary>
    public sealed class WebForm
    {
        private readonly List<MultipartSection> _sections = new();
        private readonly List<KeyValuePair<string, string>> _fields = new();

        public void AddField(string fieldName, string value)
        {
            _fields.Add(new KeyValuePair<string, string>(fieldName ?? throw new ArgumentNullException(nameof(fieldName)), value ?? string.Empty));
            _sections.Add(new MultipartSection(fieldName, value ?? string.Empty));
        }

        public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
        {
            HasBinaryData = true;
            _sections.Add(new MultipartSection(fieldName, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));
        }

        public bool HasBinaryData { get; private set; }

        /// <summary>The text fields in the order they were added.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

        internal IReadOnlyList<MultipartSection> Sections => _sections;
    }
}
