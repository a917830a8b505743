/*
 * Shows one attached media item as a coloured, labelled tile and passes delete clicks, with the
 * slot's index, to a callback.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic
{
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
            // Anything other than Video takes the image look, here and in the label.
            if (mediaImage != null) mediaImage.color = icon == AttachmentType.Video ? new Color(0.55f, 0.25f, 0.6f, 1f) : new Color(0.2f, 0.5f, 0.75f, 1f);
            if (mediaLabel != null) mediaLabel.text = icon == AttachmentType.Video ? "VIDEO" : "IMAGE";
        }

        public void AssignDeleteButtonFunction(Action<int> action)
        {
            // The index is read at click time, so a later AssignMediaIndex still counts. Each call
            // adds another listener.
            deleteMediaButton?.onClick.AddListener(() => action(_mediaIndex));
        }
    }
}
