/*
 * Builds the bug-report tool's user interface from code and offers it as templates. BuildTool
 * creates the canvas, puts the button, form, logs pop-up and loading overlay on it, and stores the
 * widgets in fields of QAFennicManager, through which the running tool reaches them. The private
 * helpers each make one kind of widget from the sizes in Layout and the colours below it. Objects
 * are mostly kept inactive while their components are added and connected, and the order of
 * creation decides what lies above or below on the screen. Nothing built is kept in this class, so
 * each build gives new objects.
 */
using com.QAFennic.Runtime.Scripts.UI;
using System.Numerics;
using com.zentaro.qafennic.ui;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic
{
    /// <summary>Builds the tool's UI in code: the floating button, the report form, the logs pop-up and the
    /// loading overlay on one canvas, plus the toast.</summary>
    public static class QAToolBuilder
    {
        /// <summary>
        /// The build method is handed over here, not run: static fields are set in the order they
        /// are written, so the colours further down have no values yet at this point.
        /// </summary>
        public static readonly UITemplate Tool = new(BuildTool);
        public static readonly UITemplate Toast = new(BuildToast);
        /// <summary>
        /// Built without a parent to stand alone, whereas BuildTool puts its own overlay under the
        /// tool's canvas.
        /// </summary>
        public static readonly UITemplate LoadingOverlay = new(() => BuildOverlay(null));

        /// <summary>Positions and sizes on the 1080 x 1920 reference canvas (origin bottom left).</summary>
        internal static class Layout
        {
            public static readonly Vector2 Screen = new(1080, 1920);
            public static readonly Vector2 Centre = new(540, 960);
            public static readonly Vector2 ButtonSize = new(150, 150);
            public static readonly Vector2 FieldSize = new(1000, 90);
            public static readonly Vector2 LongFieldSize = new(1000, 360);
            /// <summary>
            /// Three of these fill a row with gaps of 20: centred at 200, 540 and 880 they cover 40
            /// to 360, 380 to 700 and 720 to 1040.
            /// </summary>
            public static readonly Vector2 ThirdSize = new(320, 90);
            /// <summary>
            /// Two of these share a row: centred at 285 and 795 they cover 40 to 530 and 550 to
            /// 1040.
            /// </summary>
            public static readonly Vector2 HalfSize = new(490, 90);
            public static readonly Vector2 ActionSize = new(300, 110);
            public static readonly Vector2 SlotSize = new(120, 120);
            /// <summary>
            /// Heights of the centres of the top and bottom bars. The 90 high heading covers 1815
            /// to 1905 and the 110 high actions cover 40 to 150, so both stay clear of the scroll
            /// view. A change to one of these numbers needs the others checked.
            /// </summary>
            public const float Header = 1860, Actions = 95;
            /// <summary>The fields' scroll view lies between the heading and the actions.</summary>
            public const float FieldsTop = 1795, FieldsBottom = 170;
            /// <summary>
            /// A row leaves 10 above and below its content: 110 for fields 90 high, 150 for the 130
            /// high strip of media slots.
            /// </summary>
            public const float RowHeight = 110, MediaRowHeight = 150, RowSpacing = 14;
            /// <summary>
            /// Full is the centre of a full-width field, which at 1000 wide covers 40 to 1040.
            /// </summary>
            public const float Left = 40, Full = 540;
            public const int Font = 36, SmallFont = 30, TitleFont = 52;
            public const int CanvasOrder = 2000;
            public const float PageHeight = 1500;
            /// <summary>
            /// LongHeader is also the height of a long text when it is closed, since only its
            /// header is left to see.
            /// </summary>
            public const float LongHeader = 44, CollapseTime = 0.15f;
            public const int ListRows = 8;
        }

        private static readonly Color Sheet = new(0.97f, 0.97f, 0.98f, 1f);
        private static readonly Color FieldFill = new(1f, 1f, 1f, 1f);
        private static readonly Color Border = new(0.82f, 0.84f, 0.88f, 1f);
        private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
        private static readonly Color Hint = new(0.55f, 0.56f, 0.6f, 1f);
        private static readonly Color Accent = new(0.86f, 0.27f, 0.2f, 1f);
        private static readonly Color Action = new(0.12f, 0.4f, 0.75f, 1f);
        private static readonly Color Quiet = new(0.85f, 0.87f, 0.9f, 1f);

        private static GameObject BuildTool()
        {
            var root = UiBuilder.Canvas("QAFennicTool", Layout.CanvasOrder);
            // Stays inactive until the last step, so that the components start with their
            // references filled in and not on a half-built tree.
            root.SetActive(false);
            // Added before the widgets because their callbacks and back references need it.
            var manager = root.AddComponent<QAFennicManager>();
            manager.mainCanvas = root.GetComponent<Canvas>();
            root.AddComponent<RotationChangeCatcher>().qaManager = manager;

            // the floating button
            var (openButton, _) = UiBuilder.Button("QAButton", root.transform, Layout.Centre, Layout.ButtonSize, Accent, "QA", 56, Color.white,
                manager.OpenFormPanel);
            var floating = openButton.gameObject;
            // Turned off while QAFennicButton is added, so the component has its qaManager by the
            // time it becomes active.
            floating.SetActive(false);
            floating.AddComponent<QAFennicButton>().qaManager = manager;
            floating.SetActive(true);
            manager.openFormButton = floating;

            // the form: its heading and its two actions stay in place; the fields between them scroll when they
            // are taller than the room between (the three long texts open)
            var form = UiBuilder.Fill("MainForm", root.transform, Layout.Centre, Layout.Screen, Sheet).gameObject;
            manager.formPanel = form;
            var f = form.transform;
            UiBuilder.Label("Heading", f, new Vector2(400, Layout.Header), new Vector2(760, 90), "Bug report", Layout.TitleFont, Ink, TextAnchor.MiddleLeft, true);
            UiBuilder.Button("Close", f, new Vector2(960, Layout.Header), new Vector2(180, 80), Quiet, "Close", Layout.Font, Ink, manager.CloseFormPanel);
            var fields = Fields(f);

            // Rows stack from the top in the order they are created, so the order of the blocks
            // below is the order on the screen.
            var testerRow = Row("TesterRow", fields, Layout.RowHeight);
            manager.testerNameField = Input("TesterName", testerRow, new Vector2(Layout.Full, Layout.RowHeight / 2), Layout.FieldSize, "Tester name", false);
            // Bound to the end of editing, so the manager hears of a finished name and not of each
            // key.
            manager.testerNameField.onEndEdit.AddListener(_ => manager.OnTesterNameChanged());
            var titleRow = Row("TitleRow", fields, Layout.RowHeight);
            // The toggle covers 40 to 180 and the title field 200 to 1040, so the pair lines up
            // with the full-width fields.
            manager.qaTagToggle = ToggleBox("QATag", titleRow, new Vector2(110, Layout.RowHeight / 2), new Vector2(140, 90));
            manager.reportTitle = Input("Title", titleRow, new Vector2(620, Layout.RowHeight / 2), new Vector2(840, 90), "Title", false);

            var tagsRow = Row("TagsRow", fields, Layout.RowHeight);
            // Starts without options; they arrive through LoadFeatureTagOptions, which Init calls
            // with the stored tags.
            manager.featuresTagDropdown = Choice("FeatureTags", tagsRow, new Vector2(285, Layout.RowHeight / 2), Layout.HalfSize);
            var customArea = UiBuilder.Rect("CustomTagArea", tagsRow, new Vector2(795, Layout.RowHeight / 2), Layout.HalfSize).gameObject;
            var customInput = Input("CustomTag", customArea.transform, Layout.HalfSize / 2, Layout.HalfSize, "New tag", false);
            // Sits on the form and not on the area it controls, so it does not depend on that area
            // being active.
            var collapse = form.AddComponent<FeatureTagCollapse>();
            collapse.dropDown = manager.featuresTagDropdown;
            collapse.customTagInputField = customInput;
            collapse.customTagArea = customArea;
            collapse.rectTransform = (RectTransform)customArea.transform;
            // Both heights are 90, so the area is equally tall open or closed and fits its fixed
            // row of 110 either way.
            collapse.fieldOpenedSize = Layout.HalfSize.Y;
            collapse.fieldClosedSize = Layout.HalfSize.Y;
            manager.featureTag = collapse;
            // Connected last, when the component has the references that its check works with.
            manager.featuresTagDropdown.onValueChanged.AddListener(_ => collapse.CheckIfShouldCollapse());

            var choicesRow = Row("ChoicesRow", fields, Layout.RowHeight);
            manager.bugSeverityDropdown = Choice("Severity", choicesRow, new Vector2(200, Layout.RowHeight / 2), Layout.ThirdSize, "1", "3", "5");
            // The first two texts must stay equal to those that AddLogFiles compares with,
            // otherwise no log file is attached. "NO LOGS" matches neither of them, which is how
            // it leaves the log out.
            manager.logsToSendDropdown = Choice("LogsToSend", choicesRow, new Vector2(540, Layout.RowHeight / 2), Layout.ThirdSize, "ALL LOGS", "ERROR LOGS", "NO LOGS");
            // Starts empty and is filled through SetAssigneesList, first by Init with an empty
            // list and later by the host.
            manager.assigneesDropdown = Choice("Assignee", choicesRow, new Vector2(880, Layout.RowHeight / 2), Layout.ThirdSize);

            // the three long texts, each opening and closing under its header; the rows below follow them
            manager.reportStepsToReproduceField = LongText("Steps", fields, "Steps to reproduce");
            manager.reportResultExpectedField = LongText("Expected", fields, "Result expected");
            manager.reportActualResultField = LongText("Actual", fields, "Actual result");

            var windowRow = Row("WindowRow", fields, Layout.RowHeight);
            // The tester types local times, but the search link marks its times as UTC, so they
            // have to be converted before they reach ReportParams.
            UiBuilder.Label("WindowLabel", windowRow, new Vector2(250, Layout.RowHeight / 2), new Vector2(420, 80), "Log window (local time)", Layout.SmallFont, Hint,
                TextAnchor.MiddleLeft);
            manager.kibanaStartHours = Input("KibanaStart", windowRow, new Vector2(620, Layout.RowHeight / 2), new Vector2(200, 90), "HH:MM", false);
            manager.kibanaEndHours = Input("KibanaEnd", windowRow, new Vector2(860, Layout.RowHeight / 2), new Vector2(200, 90), "HH:MM", false);
            foreach (var field in new[] { manager.kibanaStartHours, manager.kibanaEndHours })
            {
                // Each field gets a validator of its own. The variable is new in each turn of the
                // loop, so each listener checks the field it belongs to.
                var validator = field.gameObject.AddComponent<TimeValidator>();
                validator.hoursInputField = field;
                field.onEndEdit.AddListener(_ => validator.ValidateTime());
            }

            var mediaRow = Row("MediaRow", fields, Layout.MediaRowHeight);
            UiBuilder.Button("AddMedia", mediaRow, new Vector2(130, Layout.MediaRowHeight / 2), new Vector2(200, 120), Quiet, "+ Media", Layout.Font, Ink, manager.OpenMediaPicker);
            // Covers 250 to 1030, to the right of the button, which ends at 230.
            var slots = UiBuilder.Rect("MediaSlots", mediaRow, new Vector2(640, Layout.MediaRowHeight / 2), new Vector2(780, 130));
            var row = slots.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.spacing = 10;
            // The group only places the slots and leaves their size of 120 by 120 alone. Six of
            // them with gaps of 10 take 770 of the 780 available.
            row.childControlWidth = false;
            row.childControlHeight = false;
            row.childForceExpandWidth = false;
            row.childForceExpandHeight = false;
            manager.mediaAttachmentsContainer = slots;
            // A template instead of a finished slot, as the number of attachments is not known
            // until the tester picks them.
            manager.mediaAttachmentTemplate = new UITemplate(BuildSlot);
            var picker = form.AddComponent<MediaPicker>();
            manager.mediaPicker = picker;
            // Works the layout out at once. It has to come after the last row and before the form
            // is turned off below, so that the rows have their places when the form first opens.
            LayoutRebuilder.ForceRebuildLayoutImmediate(fields);

            UiBuilder.Button("OpenLogs", f, new Vector2(200, Layout.Actions), Layout.ActionSize, Quiet, "Logs", Layout.Font, Ink, manager.OpenLogsPanel);
            UiBuilder.Button("Send", f, new Vector2(880, Layout.Actions), Layout.ActionSize, Action, "Send", Layout.Font, Color.white, manager.SubmitReport);
            manager.toolVersionText = UiBuilder.Label("Version", f, new Vector2(540, Layout.Actions), new Vector2(400, 50), "QA tool 1.0", 26, Hint);
            // The form starts closed, and the floating button opens it through OpenFormPanel.
            form.SetActive(false);

            // Later siblings are drawn over earlier ones, so the logs cover the form, and the
            // overlay, made last, covers both.
            BuildLogs(root.transform, manager);
            BuildOverlay(root.transform);
            root.SetActive(true);
            return root;
        }

        private static void BuildLogs(Transform root, QAFennicManager manager)
        {
            var popup = UiBuilder.Fill("LogsPopUp", root, Layout.Centre, Layout.Screen, new Color(0.08f, 0.09f, 0.1f, 1f)).gameObject;
            manager.logsPopUp = popup;
            manager.logsPanelTitleText = UiBuilder.Label("Title", popup.transform, new Vector2(400, 1860), new Vector2(760, 90), "All Logs", 44, Color.white,
                TextAnchor.MiddleLeft, true);
            // The label is needed as well as the button, because its text names the list to switch
            // to: "ERROR" while the title says "All Logs". Both go to the manager, which can then
            // change them together.
            var (_, switchLabel) = UiBuilder.Button("Switch", popup.transform, new Vector2(830, 1860), new Vector2(160, 80), Quiet, "ERROR", Layout.SmallFont,
                Ink, manager.ChangeLogsViewed);
            manager.changeLogsButtonText = switchLabel;
            UiBuilder.Button("Close", popup.transform, new Vector2(990, 1860), new Vector2(140, 80), Quiet, "Close", Layout.SmallFont, Ink, manager.CloseLogsPanel);
            // the pages stack in a scroll view: each page as tall as its text
            var scroll = UiBuilder.ScrollView("LogsView", popup.transform, new Vector2(540, 1040), new Vector2(1020, Layout.PageHeight), horizontal: false, vertical: true);
            var view = scroll.viewport!;
            var pages = new GameObject("Pages", view).AddComponent<RectTransform>();
            // Anchored to the top edge over the full width, with the pivot at the top, so the
            // content grows downwards and the first line stays in place. The zero width in
            // sizeDelta means exactly as wide as the view.
            pages.anchorMin = new Vector2(0, 1);
            pages.anchorMax = new Vector2(1, 1);
            pages.pivot = new Vector2(0.5f, 1);
            pages.sizeDelta = new Vector2(0, Layout.PageHeight);
            var stack = pages.gameObject.AddComponent<VerticalLayoutGroup>();
            // Each page keeps the height of its own text instead of sharing out spare room, which
            // would leave gaps between short pages.
            stack.childForceExpandHeight = false;
            stack.spacing = 0;
            // Makes the content as tall as the pages together, which gives the scroll view its
            // range.
            pages.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            scroll.content = pages;
            view.gameObject.SetActive(true);
            manager.logsTextParent = pages;
            // The lambda holds on to pages, so a page made later is already a child of the stack
            // and joins at its end.
            manager.logsTextSectionTemplate = new UITemplate(() =>
                UiBuilder.Label("Page", pages, Vector2.Zero, new Vector2(1000, 100), "", 24, new Color(0.85f, 0.9f, 0.85f, 1f),
                    TextAnchor.UpperLeft).gameObject);
            popup.SetActive(false);
        }

        private static GameObject BuildSlot()
        {
            // Made without a parent, so the code that instantiates the slot has to put it in the
            // row.
            var fill = UiBuilder.Fill("MediaSlot", null!, Vector2.Zero, Layout.SlotSize, Color.white);
            var slot = fill.gameObject.AddComponent<MediaAttachmentUI>();
            slot.mediaImage = fill;
            slot.mediaLabel = UiBuilder.Label("Kind", fill.transform, new Vector2(60, 70), new Vector2(120, 50), "", 26, Color.white, bold: true);
            var (delete, _) = UiBuilder.Button("Delete", fill.transform, new Vector2(60, 22), new Vector2(110, 40), new Color(0.6f, 0.15f, 0.15f, 1f),
                "Delete", 22, Color.white);
            // The button gets no click action here; it is handed to the slot so that one can be
            // attached for the particular attachment.
            slot.deleteMediaButton = delete;
            return fill.gameObject;
        }

        private static GameObject BuildOverlay(Transform? parent)
        {
            var holder = new GameObject("LoadingScreen", parent);
            // Inactive until the pop-up reference is set, so LoadingScreen does not start without
            // it.
            holder.SetActive(false);
            holder.AddComponent<RectTransform>();
            var overlay = holder.AddComponent<LoadingScreen>();
            var popup = UiBuilder.Fill("PopUp", holder.transform, Layout.Centre, Layout.Screen, new Color(0, 0, 0, 0.6f));
            var ui = popup.gameObject.AddComponent<LoadingScreenUI>();
            ui.loadingScreenMessage = UiBuilder.Label("Message", popup.transform, Layout.Centre, new Vector2(900, 200), "", 44, Color.white);
            overlay.loadingScreenPopUp = ui;
            // Only the pop-up is turned off while the holder becomes active, so the LoadingScreen
            // component is live and the dark sheet stays away until it is wanted.
            popup.gameObject.SetActive(false);
            holder.SetActive(true);
            return holder;
        }

        private static GameObject BuildToast()
        {
            // Ten above the tool's canvas, 2010 against 2000, so a toast shows over an open form.
            var canvas = UiBuilder.Canvas("QAToast", Layout.CanvasOrder + 10);
            // Unlike the other build methods, this one returns its object still inactive.
            canvas.SetActive(false);
            var fill = UiBuilder.Fill("Toast", canvas.transform, new Vector2(540, 260), new Vector2(960, 130), new Color(0.1f, 0.1f, 0.1f, 0.9f));
            UiBuilder.Label("Text", fill.transform, new Vector2(480, 65), new Vector2(920, 120), "", 34, Color.white);
            var animation = canvas.AddComponent<Animation>();
            // Gives the background and the text one common opacity, so that they can fade
            // together.
            var group = canvas.AddComponent<CanvasGroup>();
            animation.AddClip(AnimationClip.Fade(ToastSender.FadeIn, 0.25f, 0f, 1f));
            animation.AddClip(AnimationClip.Fade(ToastSender.FadeOut, 0.25f, 1f, 0f));
            // Makes the fade-out the default clip; the fade-in has to be asked for by name.
            animation.clip = animation.GetClip(ToastSender.FadeOut);
            // Taps go through the toast to whatever lies under it, so a message does not block the
            // form.
            group.blocksRaycasts = false;
            return canvas;
        }

        private static InputField Input(string name, Transform parent, Vector2 at, Vector2 size, string hint, bool multiLine)
        {
            var back = UiBuilder.Fill(name, parent, at, size, FieldFill);
            var input = back.gameObject.AddComponent<InputField>();
            input.targetGraphic = back;
            input.lineType = multiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
            // The text box is inset by 15 at each side and 6 above and below, so a field of 1000
            // by 90 has 970 by 78 for its text.
            input.textComponent = UiBuilder.Label("Text", back.transform, size / 2, size - new Vector2(30, 12), "", Layout.Font, Ink,
                multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
            // Has the same box and alignment as the text, so the hint stands exactly where the
            // typing will appear.
            input.placeholder = UiBuilder.Label("Placeholder", back.transform, size / 2, size - new Vector2(30, 12), hint, Layout.Font, Hint,
                multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
            // The line is decoration and takes no taps; otherwise a touch on the lower edge would
            // hit it and not the field.
            UiBuilder.Fill("Line", back.transform, new Vector2(size.X / 2, 2), new Vector2(size.X, 3), Border).raycastTarget = false;
            // every field lies in the form's scroll view: a drag over it scrolls the form, a tap edits it
            back.gameObject.AddComponent<ScrollableInputField>();
            return input;
        }

        /// <summary>The scroll view of the form's fields and its content, which stacks the rows from the top and grows with them.</summary>
        private static RectTransform Fields(Transform form)
        {
            // The view is 1795 - 170 = 1625 high, and its centre lies at 170 + 812.5 = 982.5.
            var height = Layout.FieldsTop - Layout.FieldsBottom;
            var scroll = UiBuilder.ScrollView("FormView", form, new Vector2(Layout.Full, Layout.FieldsBottom + height / 2), new Vector2(Layout.Screen.X, height),
                horizontal: false, vertical: true);
            var fields = new GameObject("Fields", scroll.viewport!).AddComponent<RectTransform>();
            fields.anchorMin = new Vector2(0, 1);
            fields.anchorMax = new Vector2(1, 1);
            fields.pivot = new Vector2(0.5f, 1);
            // Starts with no height; the fitter below sets it from the rows, and again when a long
            // text opens or closes.
            fields.sizeDelta = Vector2.Zero;
            var stack = fields.gameObject.AddComponent<VerticalLayoutGroup>();
            stack.spacing = Layout.RowSpacing;
            stack.padding = new RectOffset(0, 0, (int)Layout.RowSpacing, (int)Layout.RowSpacing);
            stack.childAlignment = TextAnchor.UpperCenter;
            // Rows keep the width that Row gives them, the full 1080, which the x positions of
            // their widgets rely on.
            stack.childControlWidth = false;
            stack.childForceExpandWidth = false;
            stack.childForceExpandHeight = false;
            fields.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            scroll.content = fields;
            // Comes after the content is assigned, so the view becomes active with something to
            // scroll.
            scroll.gameObject.SetActive(true);
            return fields;
        }

        /// <summary>One row of the form's fields, as wide as the form; its widgets are placed in it from its bottom-left corner.</summary>
        private static RectTransform Row(string name, RectTransform fields, float height)
        {
            var row = new GameObject(name, fields).AddComponent<RectTransform>();
            row.sizeDelta = new Vector2(Layout.Screen.X, height);
            // The stack above takes the row's height from this preferred height, so it has to
            // match the height that the widgets are centred on.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
            return row;
        }

        /// <summary>A long text under a header that opens and closes it (the arrow points down while it is open).</summary>
        private static InputField LongText(string name, RectTransform column, string title)
        {
            var size = Layout.LongFieldSize;
            var area = new GameObject(name + "Area", column).AddComponent<RectTransform>();
            area.sizeDelta = size;
            // The whole area is 360 high when open: a header of 44 and a field of 316.
            area.gameObject.AddComponent<LayoutElement>().preferredHeight = size.Y;
            var rows = area.gameObject.AddComponent<VerticalLayoutGroup>();
            rows.childForceExpandHeight = false;
            var header = UiBuilder.Rect("Header", area, Vector2.Zero, new Vector2(size.X, Layout.LongHeader));
            header.gameObject.AddComponent<LayoutElement>().preferredHeight = Layout.LongHeader;
            // An invisible image gives the header a surface over its full width, so a tap beside
            // the title also reaches the button.
            header.gameObject.AddComponent<Image>().color = Color.clear;
            UiBuilder.Label("Title", header, new Vector2(size.X / 2 + 10, Layout.LongHeader / 2), new Vector2(size.X - 20, Layout.LongHeader), title,
                Layout.SmallFont, Hint, TextAnchor.MiddleLeft, true);
            var arrow = UiBuilder.Label("Arrow", header, new Vector2(size.X - 30, Layout.LongHeader / 2), new Vector2(40, 40), ">", Layout.SmallFont, Hint,
                TextAnchor.MiddleCenter, true);
            arrow.transform.localEulerAngles = new Vector3(0, 0, 90f);
            // What is left under the header, 360 - 44 = 316. The position passed to Input is zero
            // because the group places the field.
            var fieldSize = new Vector2(size.X, size.Y - Layout.LongHeader);
            var input = Input(name, area, Vector2.Zero, fieldSize, title, true);
            input.gameObject.AddComponent<LayoutElement>().preferredHeight = fieldSize.Y;
            var collapse = area.gameObject.AddComponent<TextAreaCollapse>();
            collapse.rectTransform = area;
            // The column is passed along because the rows below have to move when this area
            // changes its height.
            collapse.contentRect = column;
            collapse.fieldOpenedSize = size.Y;
            // Closed, the area shrinks to its header, which stays visible and can be tapped to
            // open it again.
            collapse.fieldClosedSize = Layout.LongHeader;
            collapse.collapseAnimationTime = Layout.CollapseTime;
            collapse.arrow = arrow;
            collapse.textAreaFiled = input.gameObject;
            // Connected once the component has its sizes and references, since Collapse works with
            // them.
            header.gameObject.AddComponent<Button>().onClick.AddListener(collapse.Collapse);
            return input;
        }

        private static Dropdown Choice(string name, Transform parent, Vector2 at, Vector2 size, params string[] options)
        {
            var back = UiBuilder.Fill(name, parent, at, size, FieldFill);
            var dropdown = back.gameObject.AddComponent<Dropdown>();
            dropdown.targetGraphic = back;
            dropdown.captionText = UiBuilder.Label("Caption", back.transform, size / 2, size - new Vector2(30, 10), "", Layout.Font, Ink, TextAnchor.MiddleLeft);
            dropdown.itemFontSize = Layout.Font;
            dropdown.maxVisibleItems = Layout.ListRows;
            // Without options the list stays empty for the manager to fill at run time, as with
            // the tags and the assignees.
            if (options.Length > 0) dropdown.AddOptions(options);
            // Brings the caption in line with the selected option, so that "ALL LOGS" shows from
            // the start and not a blank field.
            dropdown.RefreshShownValue();
            return dropdown;
        }

        private static Toggle ToggleBox(string name, Transform parent, Vector2 at, Vector2 size)
        {
            var back = UiBuilder.Fill(name, parent, at, size, Quiet);
            var toggle = back.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = back;
            var label = UiBuilder.Label("Label", back.transform, size / 2, size, "QA", Layout.Font, Ink, bold: true);
            // The box shows its state by colour alone: white on green when on, dark on grey when
            // off.
            toggle.onValueChanged.AddListener(on =>
            {
                back.color = on ? new Color(0.2f, 0.6f, 0.3f, 1f) : Quiet;
                label.color = on ? Color.white : Ink;
            });
            // The colours given above are already those of the off state, so the box looks right
            // even if this assignment raises no event.
            toggle.isOn = false;
            return toggle;
        }
    }
}
