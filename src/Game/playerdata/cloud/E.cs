using System.Globalization;
using Vantella.Platform.Net;

namespace Vantella.Service.OnlineData
{
    /// <summary>The form-field encoding of one table attribute for the legacy data endpoint.</summary>
    public static class E
    {
        /// <summary>A text attribute: key[i], vtype[i] = "S", value[i].</summary>
        public static void AddDynamo(WebForm form, int index, string key, string? value)
        {
            AddHead(form, index, key, "S");
            form.AddField("value[" + Index(index) + "]", value ?? string.Empty);
        }

        /// <summary>A list of texts: key[i], vtype[i] = "SS", then one value[i][] per element.</summary>
        public static void AddDynamo(WebForm form, int index, string key, List<string>? value)
        {
            AddHead(form, index, key, "SS");
            if (value == null) return;
            foreach (var element in value) form.AddField("value[" + Index(index) + "][]", element ?? string.Empty);
        }

        /// <summary>A number: key[i], vtype[i] = "N", value[i] in decimal.</summary>
        public static void AddDynamo(WebForm form, int index, string key, long value)
        {
            AddHead(form, index, key, "N");
            form.AddField("value[" + Index(index) + "]", value.ToString(CultureInfo.InvariantCulture));
        }

        private static void AddHead(WebForm form, int index, string key, string type)
        {
            form.AddField("key[" + Index(index) + "]", key);
            form.AddField("vtype[" + Index(index) + "]", type);
        }

        private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
    }
}
