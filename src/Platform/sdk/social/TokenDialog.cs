/*
 * Builds a modal token prompt from UI primitives and turns its outcome into a task. Ask creates
 * the canvas, wires both buttons and the field's submit event to one local function, and returns
 * at once with a pending task. That function removes the canvas and completes the task, which FB
 * awaits through its default token source when no token is configured.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Sdk.Social;

/// <summary>
/// The desktop's sign-in page of the social network: a small dialog drawn over the window that takes an access
/// token. "Sign in" hands the typed token on, "Cancel" cancels the sign-in.
/// </summary>
public static class TokenDialog
{
    public const string ObjectName = "SocialSignInDialog";
    public const int SortingOrder = 1200;

    /// <summary>The dialog's layout on the 1080 x 1920 reference.</summary>
    public static class Layout
    {
        public static readonly Vector2 Screen = new(1080, 1920);
        public static readonly Vector2 Panel = new(900, 620);
        public static readonly Vector2 PanelAt = new(540, 1000);
        /// <summary>
        /// This and the positions below are relative to the panel, so x 450 is the middle of its
        /// 900 width. The buttons at 230 and 670, each 340 wide, leave a gap of 100.
        /// </summary>
        public static readonly Vector2 TitleAt = new(450, 520);
        public static readonly Vector2 HintAt = new(450, 420);
        public static readonly Vector2 InputAt = new(450, 300);
        public static readonly Vector2 InputSize = new(800, 100);
        public static readonly Vector2 CancelAt = new(230, 110);
        public static readonly Vector2 SignInAt = new(670, 110);
        public static readonly Vector2 ButtonSize = new(340, 110);
    }

    /// <summary>Shows the dialog; completes with the typed token, or none when the user cancels.</summary>
    public static Task<string?> Ask()
    {
        // Keeps the awaiting sign-in code from running inside the click or submit handler that
        // completes the task.
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var root = UiBuilder.Canvas(ObjectName, SortingOrder);
        UiBuilder.Fill("Dim", root.transform, Layout.Screen / 2, Layout.Screen, new Color(0, 0, 0, 0.6f));
        var panel = UiBuilder.Fill("Panel", root.transform, Layout.PanelAt, Layout.Panel, new Color(0.23f, 0.35f, 0.6f, 1f));
        UiBuilder.Label("Title", panel.transform, Layout.TitleAt, new Vector2(840, 90), "Sign in with Facebook", 52, Color.white, bold: true);
        UiBuilder.Label("Hint", panel.transform, Layout.HintAt, new Vector2(840, 90), "Paste your access token", 36, Color.white);
        var field = UiBuilder.Fill("Token", panel.transform, Layout.InputAt, Layout.InputSize, Color.white);
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        input.contentType = InputField.ContentType.Password;
        // The text area is 770 x 90, centred in the field, which leaves margins of 15 at the sides
        // and 5 above and below.
        input.textComponent = UiBuilder.Label("Text", field.transform, Layout.InputSize / 2, Layout.InputSize - new Vector2(30, 10), "", 36,
            new Color(0.1f, 0.1f, 0.1f, 1f), TextAnchor.MiddleLeft);

        void Finish(string? token)
        {
            if (root) EngineObject.Destroy(root);
            // Only the first answer counts; a later one is ignored instead of throwing. Blank text
            // becomes null, which FB reports as a cancelled sign-in, while " abc " yields "abc".
            answer.TrySetResult(string.IsNullOrWhiteSpace(token) ? null : token.Trim());
        }

        UiBuilder.Button("Cancel", panel.transform, Layout.CancelAt, Layout.ButtonSize, new Color(0.55f, 0.55f, 0.55f, 1f), "Cancel", 40,
            Color.white, () => Finish(null));
        // The lambda reads the field when clicked, not when the button is built.
        UiBuilder.Button("SignIn", panel.transform, Layout.SignInAt, Layout.ButtonSize, new Color(0.16f, 0.5f, 0.25f, 1f), "Sign in", 40,
            Color.white, () => Finish(input.text));
        input.onSubmit.AddListener(text => Finish(text));
        input.ActivateInputField();
        return answer.Task;
    }
}
