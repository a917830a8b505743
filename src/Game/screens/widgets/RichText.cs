namespace Vantella.Core.UI
{
    /// <summary>Text from other people (names) made safe for labels that read rich-text tags.</summary>
    public static class RichText
    {
        private const string LiteralOpen = "<noparse><</noparse>";

        /// <summary>The text shown as it stands: every tag opener is marked as plain text.</summary>
        public static string Escape(string? text) => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("<", LiteralOpen, StringComparison.Ordinal);
    }
}
