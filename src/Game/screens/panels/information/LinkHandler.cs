using System.Text;
using System.Web;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>One clickable link of a rich text: the id written in the text and the address it opens.</summary>
    public record struct TextLink(string id, string url);

    /// <summary>
    /// Makes the link regions of a rich text clickable. Each link id maps to an address; the support mail
    /// link gets a subject and a body carrying the player's id. Only http, https and mailto addresses open.
    /// </summary>
    public class LinkHandler : Component, IPointerClickHandler
    {
        public const string MailLinkId = "MAIL_TO_ZENTARO";
        public const string MailSubject = "Contatto Utente Vantella";
        public const string MailBodyStart = "Vi contatto per:\n\n\nID utente: ";

        public Text? text;
        public List<TextLink> links = new();

        /// <summary>The address opened when no entry matches the link.</summary>
        public string defaultUrl = "";

        public void OnPointerClick(PointerEventData eventData)
        {
            var id = text?.FindIntersectingLink(eventData.position);
            if (id == null) return;
            var address = AddressFor(id);
            if (!UrlOpener.IsAllowed(address, out _))
            {
                Logger.LogError("[INFO] The link \"" + id + "\" leads to an address that is not opened: " + address, true);
                return;
            }
            UrlOpener.Open(address);
        }

        /// <summary>The address of a link id: the last matching entry's, the default one otherwise.</summary>
        public string AddressFor(string id)
        {
            var address = defaultUrl;
            foreach (var link in links)
            {
                if (link.id != id) continue;
                address = id == MailLinkId
                    ? link.url + "?subject=" + Escape(MailSubject) + "&body=" + Escape(MailBodyStart + UserId())
                    : link.url;
            }
            return address;
        }

        private static string UserId() => Services.GetIfRegistered<IUserDataService>()?.User?.ID ?? "";

        /// <summary>Form-style URL escaping of the UTF-8 text, with every "+" then written as "%20".</summary>
        public static string Escape(string value) => HttpUtility.UrlEncode(value, Encoding.UTF8).Replace("+", "%20");
    }
}
