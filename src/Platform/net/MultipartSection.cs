/*
 * Holds one part's name and bytes unchanged until WebRequest.BuildMultipart turns it into form
 * content.
 */
namespace Vantella.Platform.Net
{
    /// <summary>One part of a multipart upload: a named field or a file.</summary>
    public sealed class MultipartSection
    {
        /// <summary>
        /// Text travels as UTF-8 bytes, so "é" gives two; an empty value gives an empty part, null
        /// throws.
        /// </summary>
        public MultipartSection(string name, string value)
            : this(name, System.Text.Encoding.UTF8.GetBytes(value ?? throw new ArgumentNullException(nameof(value))), null, null)
        {
        }

        public MultipartSection(string name, byte[] data, string? fileName, string? contentType)
        {
            this.name = name ?? throw new ArgumentNullException(nameof(name));
            // Keeps the caller's array, not a copy, so later changes to it show here.
            this.data = data ?? throw new ArgumentNullException(nameof(data));
            this.fileName = fileName;
            this.contentType = contentType;
        }

        public string name { get; }
        public byte[] data { get; }
        /// <summary>
        /// Null makes BuildMultipart add the part without a file name.
        /// </summary>
        public string? fileName { get; }
        public string? contentType { get; }
    }
}
