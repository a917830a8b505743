/*
 * Drives the report form, from its opening to the dictionary of values handed over on submit. The
 * owner connects it through the delegate setters; the form calls those to submit, to add or remove
 * attachments and to ask for logs, and the owner calls back into methods such as
 * AddMediaAttachment and LoadLogs. The tag list is mirrored in the dropdown and in the stored
 * preferences, and LoadFeatureTagOptions keeps the three in step. Media slots are known by their
 * position, which is also the index given to the removal delegate. Loaded logs are kept as two
 * joined texts, which a coroutine spreads over a fixed pool of text pages.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using com.zentaro.qafennic.ui;
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The report form at the root of the tool's UI: the floating button, the tester's fields, the tag,
    /// severity, logs and assignee choices, the log-search window, the media slots and the logs pop-up. It
    /// knows nothing of trackers: "send" hands a dictionary of the fields to the reporter.
    /// </summary>
    public class QAFennicManager : Component
    {
        /// <summary>
        /// LoadFeatureTagOptions puts this entry at index 0, so resetting the dropdown to 0 selects
        /// it. IsCustomSelected recognises it by its text.
        /// </summary>
        public const string CustomTag = "[CUSTOM]";
        /// <summary>
        /// Appears only in the dropdown. It is not added to the id map, so choosing it normally
        /// submits an empty assignee.
        /// </summary>
        public const string NoAssignee = "No Assignee";
        public const string TesterNameKey = "testerName";
        public const string FeaturesTagsKey = "FeaturesTags";
        public static readonly string[] DefaultTags = { "MATCHES", "CLUBS", "RACE", "ANALYTICS", "UI" };
        /// <summary>
        /// Counts characters, not bytes: 512 × 1024, applied separately to the full logs and the
        /// error logs.
        /// </summary>
        public const int MaxCharsPerLogSet = 524288;
        public const int ChunkCharSize = 16384;
        /// <summary>
        /// Size of the page pool, and so the limit on what is displayed at once: 12 × 16384 =
        /// 196608 characters.
        /// </summary>
        public const int MaxPagesToShow = 12;
        public const int MaxMediaSlots = 6;

        /// <summary>
        /// References to the scene's controls. Text fields and dropdowns left unset are read as
        /// empty text by SubmitReport.
        /// </summary>
        public GameObject? formPanel;
        public GameObject? openFormButton;
        public Canvas? mainCanvas;
        public InputField? testerNameField;
        public InputField? reportStepsToReproduceField;
        public InputField? reportResultExpectedField;
        public InputField? reportActualResultField;
        public InputField? reportTitle;
        public UITemplate? mediaAttachmentTemplate;
        public Transform? mediaAttachmentsContainer;
        public Dropdown? featuresTagDropdown;
        /// <summary>
        /// After LoadFeatureTagOptions this is sorted, free of duplicates and without brackets; the
        /// tag at position i is dropdown option i + 1, behind the custom entry.
        /// </summary>
        public List<string> currentFeaturesTagList = new();
        public MediaPicker? mediaPicker;
        public Toggle? qaTagToggle;
        public Dropdown? bugSeverityDropdown;
        public Dropdown? logsToSendDropdown;
        public FeatureTagCollapse? featureTag;
        public Text? toolVersionText;
        public Dropdown? assigneesDropdown;
        public InputField? kibanaStartHours;
        public InputField? kibanaEndHours;

        public GameObject? logsPopUp;
        public Text? changeLogsButtonText;
        public Text? logsPanelTitleText;
        public UITemplate? logsTextSectionTemplate;
        public Transform? logsTextParent;

        /// <summary>
        /// Maps the shown name to the tracker's id. It is the very dictionary passed to
        /// SetAssigneesList, not a copy.
        /// </summary>
        private Dictionary<string, string> _currentAssigneesList = new();
        /// <summary>
        /// A slot's position here is the index its delete button reports and the removal delegate
        /// receives, so the order must match that of the owner's attachments.
        /// </summary>
        private readonly List<MediaAttachmentUI> _mediaSlots = new();
        private readonly List<Text> _logPagePool = new();
        private string _allLogsLoaded = string.Empty, _errorLogsLoaded = string.Empty;
        private bool _allLogsTruncated, _errorLogsTruncated, _isAllLogsLoaded = true;
        /// <summary>
        /// The page fill in progress, or null; kept so that a new fill can stop the old one.
        /// </summary>
        private Coroutine? _pageFill;
        /// <summary>
        /// The start text the form filled in itself, compared at submit time to tell whether the
        /// tester changed it.
        /// </summary>
        private string? _defaultStart;
        private bool _defaultStartIsPreviousDay;

        private Action<Dictionary<string, string>>? _submitReportMethod;
        private Action<AttachmentData>? _addAttachmentMethod;
        private Action<int>? _removeAttachmentMethod;
        private Action? _openLogsPanelMethod;

        /// <summary>
        /// Each setter replaces the earlier handler rather than adding to it, and a handler that
        /// was not set is skipped when its moment comes.
        /// </summary>
        public Action<Dictionary<string, string>> SubmitReportMethod { set => _submitReportMethod = value; }
        public Action SaveAllRemainingHttpRequestsMethod { set { } }
        public Action<AttachmentData> AddAttachmentMethod { set => _addAttachmentMethod = value; }
        public Action<int> RemoveAttachmentMethod { set => _removeAttachmentMethod = value; }
        public Action OpenLogsPanelMethod { set => _openLogsPanelMethod = value; }

        public event Action? OnScreenOrientationChanged;
        public event Action<float>? OnDragAreaChanged;

        /// <summary>The clock and time zone of the log-search window (the system's unless replaced).</summary>
        public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
        public Func<TimeZoneInfo> LocalZone { get; set; } = () => TimeZoneInfo.Local;

        public IReadOnlyList<MediaAttachmentUI> MediaSlots => _mediaSlots;
        public IReadOnlyList<Text> LogPages => _logPagePool;

        /// <summary>
        /// Keeps the form alive across scene loads.
        /// </summary>
        protected override void Awake()
        {
            DontDestroyOnLoad(gameObject);
        }

        /// <summary>
        /// The stored name is put back without raising the change event, so restoring it does not
        /// count as an edit. DragAreaChanged then gives the scale to listeners already subscribed.
        /// </summary>
        protected override void Start()
        {
            if (testerNameField != null) testerNameField.SetTextWithoutNotify(Preferences.GetString(TesterNameKey, string.Empty));
            DragAreaChanged();
        }

        /// <summary>
        /// Each opening resets the log window to the last ten minutes, replacing hours typed
        /// earlier; the other fields keep their contents.
        /// </summary>
        public void OpenFormPanel()
        {
            SetKibanaStartTime();
            SetKibanaEndTime();
            openFormButton?.SetActive(false);
            formPanel?.SetActive(true);
            featureTag?.CheckIfShouldCollapse();
        }

        public void CloseFormPanel()
        {
            openFormButton?.SetActive(true);
            formPanel?.SetActive(false);
        }

        public void ShowQAButton() => mainCanvas?.gameObject.SetActive(true);

        public void HideQAButton() => mainCanvas?.gameObject.SetActive(false);

        public void SetCanvasSortingOrder(int sortingOrder)
        {
            if (mainCanvas != null) mainCanvas.sortingOrder = sortingOrder;
        }

        /// <summary>
        /// Turns a typed custom tag into a stored one first, because the title is built from the
        /// dropdown's selection. The form is not emptied here; that is left to ClearForm.
        /// </summary>
        public void SubmitReport()
        {
            if (IsCustomSelected())
            {
                // Brackets are removed because the dropdown adds its own: "[new ui]" is stored as
                // "NEW UI" and shown as "[NEW UI]".
                var typed = featureTag?.CustomTagInputField?.text ?? string.Empty;
                AddFeatureTag(typed.Replace("[", string.Empty).Replace("]", string.Empty).ToUpper(CultureInfo.CurrentCulture));
                featureTag?.CustomTagInputField?.SetTextWithoutNotify(string.Empty);
                featureTag?.CheckIfShouldCollapse();
            }
            // The selection is checked again because AddFeatureTag moves it to the new tag. In
            // that case the option's text, brackets included, goes into the title as it stands.
            var tagPart = IsCustomSelected()
                ? "[" + (currentFeaturesTagList.Count > 0 ? currentFeaturesTagList[^1] : string.Empty) + "]"
                : SelectedText(featuresTagDropdown);
            // With the QA toggle on, the tag UI and the title "Menu frozen", this gives "[QA][UI]
            // Menu frozen".
            var title = (qaTagToggle != null && qaTagToggle.isOn ? "[QA]" : string.Empty) + tagPart + " " + (reportTitle?.text ?? string.Empty);
            // The dropdown holds names while the tracker needs ids, so the name is looked up
            // below; one without an entry gives an empty id.
            var assigneeName = SelectedText(assigneesDropdown);
            var report = new Dictionary<string, string>
            {
                ["testerName"] = testerNameField?.text ?? string.Empty,
                ["stepsToReproduce"] = reportStepsToReproduceField?.text ?? string.Empty,
                ["resultExpected"] = reportResultExpectedField?.text ?? string.Empty,
                ["actualResult"] = reportActualResultField?.text ?? string.Empty,
                ["bugSeverity"] = SelectedText(bugSeverityDropdown),
                ["reportTitle"] = title,
                ["logsToSend"] = SelectedText(logsToSendDropdown),
                ["assignee"] = _currentAssigneesList.TryGetValue(assigneeName, out var id) ? id : string.Empty,
            };
            // Adds the four time keys to the same dictionary, so it has to run before the
            // hand-over.
            InsertKibanaTimeWindow(report);
            _submitReportMethod?.Invoke(report);
        }

        private bool IsCustomSelected() => SelectedText(featuresTagDropdown) == CustomTag;

        /// <summary>
        /// The index is clamped because the options can shrink under an old selection: value 5 with
        /// three options reads the last one. A missing or empty dropdown gives an empty string.
        /// </summary>
        private static string SelectedText(Dropdown? dropdown)
        {
            if (dropdown == null || dropdown.options.Count == 0) return string.Empty;
            var index = Math.Clamp(dropdown.value, 0, dropdown.options.Count - 1);
            return dropdown.options[index].text;
        }

        /// <summary>Ten minutes back from now; a start that falls on the previous day is remembered as such.</summary>
        public void SetKibanaStartTime()
        {
            // The clock is read once, so both dates compared below come from the same instant. At
            // 00:05 the start is 23:55 of the day before and the flag is set; at 14:00 it is 13:50
            // and the flag is clear.
            var now = LocalNow();
            var start = now.AddMinutes(-10);
            _defaultStart = KibanaWindow.Hm(start);
            _defaultStartIsPreviousDay = start.Date < now.Date;
            kibanaStartHours?.SetTextWithoutNotify(_defaultStart);
        }

        public void SetKibanaEndTime() => kibanaEndHours?.SetTextWithoutNotify(KibanaWindow.Hm(LocalNow()));

        public void InsertKibanaTimeWindow(Dictionary<string, string> reportParams)
        {
            var startText = kibanaStartHours?.text ?? string.Empty;
            // The field holds only a time, so the day before is assumed only while the text is
            // still the one filled in by the form. An edited start drops the hint.
            var previousDay = _defaultStartIsPreviousDay && startText == _defaultStart;
            // Local times are turned into UTC with the injected clock and zone, and the dates are
            // returned separately because the conversion can move a time to another day.
            var (start, end, startDate, endDate) = KibanaWindow.ToUtc(startText, kibanaEndHours?.text ?? string.Empty, LocalNow(), LocalZone(), previousDay);
            reportParams["kibanaStartTime"] = start;
            reportParams["kibanaEndTime"] = end;
            reportParams["kibanaStartDate"] = startDate;
            reportParams["kibanaEndDate"] = endDate;
        }

        /// <summary>
        /// Rebuilds list, dropdown and stored preference together. "UI", "RACE", "UI" becomes the
        /// list RACE, UI and the options [CUSTOM], [RACE], [UI].
        /// </summary>
        public void LoadFeatureTagOptions(List<string> featuresTag)
        {
            // Sorting works on a copy, so the caller's list keeps its order.
            var sorted = featuresTag.ToList();
            sorted.Sort(StringComparer.CurrentCulture);
            currentFeaturesTagList = sorted.Distinct().ToList();
            if (featuresTagDropdown != null)
            {
                // The old options must go first, or each rebuild would append the whole list
                // again.
                featuresTagDropdown.ClearOptions();
                featuresTagDropdown.AddOptions(new[] { CustomTag }.Concat(currentFeaturesTagList.Select(t => "[" + t + "]")));
            }
            // IncludeFields is needed for data held in public fields, which System.Text.Json skips
            // by default; StoredFeatureTags has to read with the same setting.
            Preferences.SetString(FeaturesTagsKey, JsonSerializer.Serialize(new JsonListWrapper<string> { list = currentFeaturesTagList },
                new JsonSerializerOptions { IncludeFields = true }));
        }

        /// <summary>The stored tags, or the five defaults on a first start.</summary>
        public static List<string> StoredFeatureTags()
        {
            // Text that is not valid JSON, or that holds no list, also gives the defaults. A
            // stored empty list is returned empty.
            var text = Preferences.GetString(FeaturesTagsKey, string.Empty);
            if (string.IsNullOrEmpty(text)) return DefaultTags.ToList();
            try
            {
                return JsonSerializer.Deserialize<JsonListWrapper<string>>(text, new JsonSerializerOptions { IncludeFields = true })?.list
                    ?? DefaultTags.ToList();
            }
            catch (JsonException)
            {
                return DefaultTags.ToList();
            }
        }

        /// <summary>
        /// Goes through LoadFeatureTagOptions, so each added tag is also saved. A tag already in
        /// the list is not doubled, only selected.
        /// </summary>
        public void AddFeatureTag(string newTag)
        {
            var list = currentFeaturesTagList.ToList();
            list.Add(newTag);
            LoadFeatureTagOptions(list);
            if (featuresTagDropdown == null) return;
            // Looked up by text because sorting can place the tag anywhere: LOBBY added to MATCHES
            // and RACE lands at option 1, not at the end.
            var index = featuresTagDropdown.options.FindIndex(o => o.text == "[" + newTag + "]");
            if (index >= 0) featuresTagDropdown.SetValueWithoutNotify(index);
        }

        public void AddFeatureTags(List<string> featureTagsList)
        {
            // Each call moves the selection to the tag just added, which is why the dropdown is
            // set back to the first entry afterwards.
            foreach (var tag in featureTagsList) AddFeatureTag(tag);
            if (featuresTagDropdown == null) return;
            featuresTagDropdown.SetValueWithoutNotify(0);
            // The value was set silently, so the event is raised by hand once, for the final
            // selection only.
            featuresTagDropdown.onValueChanged.Invoke(0);
        }

        /// <summary>
        /// Names keep the dictionary's order with NoAssignee last, so on a fresh dropdown index 0
        /// is the first person, or NoAssignee when the dictionary is empty.
        /// </summary>
        public void SetAssigneesList(Dictionary<string, string> assignees)
        {
            _currentAssigneesList = assignees;
            if (assigneesDropdown == null) return;
            assigneesDropdown.AddOptions(assignees.Keys.Concat(new[] { NoAssignee }));
            assigneesDropdown.SetValueWithoutNotify(0);
            assigneesDropdown.onValueChanged.Invoke(0);
        }

        /// <summary>
        /// Tester name, assignee, logs choice and search hours are left as they are, ready for the
        /// next report.
        /// </summary>
        public void ClearForm()
        {
            ClearStepsToReproduceField();
            ClearResultExpectedField();
            ClearActualResultField();
            ClearTitleField();
            ClearMedia();
            ClearToggle();
            ClearFeaturesTagList();
            ClearBugSeverity();
        }

        public void ClearNameField() => testerNameField?.SetTextWithoutNotify(string.Empty);
        public void ClearTitleField() => reportTitle?.SetTextWithoutNotify(string.Empty);
        public void ClearStepsToReproduceField() => reportStepsToReproduceField?.SetTextWithoutNotify(string.Empty);
        public void ClearResultExpectedField() => reportResultExpectedField?.SetTextWithoutNotify(string.Empty);
        public void ClearActualResultField() => reportActualResultField?.SetTextWithoutNotify(string.Empty);
        public void ClearToggle() { if (qaTagToggle != null) qaTagToggle.isOn = false; }
        /// <summary>
        /// Only the selection goes back to the custom entry; the tags themselves stay in the list
        /// and in the preferences.
        /// </summary>
        public void ClearFeaturesTagList()
        {
            featuresTagDropdown?.SetValueWithoutNotify(0);
            featureTag?.CheckIfShouldCollapse();
        }
        public void ClearBugSeverity() => bugSeverityDropdown?.SetValueWithoutNotify(0);

        public void OnTesterNameChanged() => Preferences.SetString(TesterNameKey, testerNameField?.text ?? string.Empty);

        public void OnMediaPickerCallback(string path) => Logger.Log("selected file: " + path, true);

        /// <summary>
        /// Passes on the canvas scale; without a canvas no event is raised.
        /// </summary>
        public void DragAreaChanged()
        {
            if (mainCanvas != null) OnDragAreaChanged?.Invoke(mainCanvas.scaleFactor);
        }

        public void ScreenOrientationChanged()
        {
            // The scale goes out first, so orientation listeners run after the drag area has been
            // updated.
            DragAreaChanged();
            OnScreenOrientationChanged?.Invoke();
        }

        // ---- media slots ----

        public void OpenMediaPicker()
        {
            // Refuses once six slots are filled; with five the picker still opens.
            if (_mediaSlots.Count > MaxMediaSlots - 1)
            {
                ToastSender.SendToast("Media limit reached!", 2f);
                return;
            }
            if (mediaPicker == null) return;
            // Set before the picker opens, so that it is in place when files are chosen. Files go
            // only to the attachment delegate; a slot appears when AddMediaAttachment is called.
            mediaPicker.OnMediaPicked = () =>
            {
                foreach (var file in mediaPicker.FilesData) _addAttachmentMethod?.Invoke(file);
            };
            mediaPicker.OpenMediaPicker();
        }

        public void AddMediaAttachment(AttachmentType attachmentType)
        {
            // Rejected before anything is instantiated, so a wrong type leaves no half-made slot
            // behind.
            if (attachmentType is not (AttachmentType.Image or AttachmentType.Video))
                throw new ArgumentOutOfRangeException(nameof(attachmentType), attachmentType, "Only pictures and videos have a slot");
            if (mediaAttachmentTemplate == null || mediaAttachmentsContainer == null) return;
            var slotObject = mediaAttachmentTemplate.Instantiate();
            slotObject.transform.SetParent(mediaAttachmentsContainer, false);
            var slot = slotObject.GetComponent<MediaAttachmentUI>()!;
            // Counted after SetParent, so the new child is included: the third slot gets index 2.
            // This equals its place in _mediaSlots only if the container holds nothing but slots.
            slot.AssignMediaIndex(mediaAttachmentsContainer.childCount - 1);
            slot.AssingMediaIcon(attachmentType);
            slot.AssignDeleteButtonFunction(RemoveMediaAttachment);
            _mediaSlots.Add(slot);
        }

        public void RemoveMediaAttachment(int index)
        {
            // An index outside the list is ignored, and the delegate is not called for it.
            if (index < 0 || index >= _mediaSlots.Count) return;
            Destroy(_mediaSlots[index].gameObject);
            _mediaSlots.RemoveAt(index);
            // The delegate receives the index as it was before renumbering, so the owner can drop
            // the same position from its own list. Removing 1 from slots 0, 1, 2 then makes the
            // old slot 2 the new slot 1.
            _removeAttachmentMethod?.Invoke(index);
            UpdateMediaIndexValues();
        }

        public void UpdateMediaIndexValues()
        {
            for (var i = 0; i < _mediaSlots.Count; i++) _mediaSlots[i].AssignMediaIndex(i);
        }

        /// <summary>
        /// Removes the slots without calling the removal delegate, so the owner's attachments are
        /// not touched from here.
        /// </summary>
        public void ClearMedia()
        {
            foreach (var slot in _mediaSlots) Destroy(slot.gameObject);
            _mediaSlots.Clear();
        }

        // ---- logs pop-up ----

        public void OpenLogsPanel()
        {
            // Called before the pop-up is shown, which lets the handler supply fresh text through
            // LoadLogs first.
            _openLogsPanelMethod?.Invoke();
            logsPopUp?.SetActive(true);
        }

        public void CloseLogsPanel() => logsPopUp?.SetActive(false);

        /// <summary>
        /// Both sets are joined up front, so switching the view needs no new pass over the
        /// messages. The view starts on the full logs each time.
        /// </summary>
        public void LoadLogs(IEnumerable<LogMessage> allLogs, IEnumerable<LogMessage> errorLogs)
        {
            (_allLogsLoaded, _allLogsTruncated) = JoinTail(allLogs, MaxCharsPerLogSet);
            (_errorLogsLoaded, _errorLogsTruncated) = JoinTail(errorLogs, MaxCharsPerLogSet);
            _isAllLogsLoaded = true;
            RestartPageFill();
        }

        public void ChangeLogsViewed()
        {
            _isAllLogsLoaded = !_isAllLogsLoaded;
            RestartPageFill();
        }

        private void RestartPageFill()
        {
            // An unfinished fill is stopped first, or two coroutines would write different logs
            // into the same pages. Nothing is started while the object is inactive, as a coroutine
            // needs an active one.
            if (_pageFill != null) StopCoroutine(_pageFill);
            _pageFill = gameObject.activeInHierarchy ? StartCoroutine(PageLogs()) : null;
        }

        /// <summary>
        /// Keeps the newest whole lines that fit, counting one extra character per line for its
        /// line break. With a limit of 10, the lines "aaaa", "bbbb" and "cccc" reach 15, so "aaaa"
        /// is dropped and the last two remain.
        /// </summary>
        public static (string text, bool truncated) JoinTail(IEnumerable<LogMessage> source, int maxChars)
        {
            var lines = new LinkedList<string>();
            long total = 0;
            foreach (var entry in source)
            {
                var line = entry.ToString();
                lines.AddLast(line);
                total += line.Length + 1;
                // Drops from the oldest end, but the newest line stays even when it alone exceeds
                // the limit.
                while (total > maxChars && lines.Count > 1)
                {
                    total -= lines.First!.Value.Length + 1;
                    lines.RemoveFirst();
                }
            }
            var text = new StringBuilder();
            foreach (var line in lines) text.Append(line).Append('\n');
            return (text.ToString(), total >= maxChars && lines.Count >= 1);
        }

        /// <summary>
        /// Writes one page per frame, so that laying out a long text is spread over several frames
        /// instead of stalling one.
        /// </summary>
        public IEnumerator PageLogs()
        {
            if (logsPanelTitleText != null) logsPanelTitleText.text = _isAllLogsLoaded ? "All Logs" : "Error Logs";
            if (changeLogsButtonText != null) changeLogsButtonText.text = _isAllLogsLoaded ? "ERROR" : "ALL";
            var data = _isAllLogsLoaded ? _allLogsLoaded : _errorLogsLoaded;
            var truncated = _isAllLogsLoaded ? _allLogsTruncated : _errorLogsTruncated;
            if (truncated && logsPanelTitleText != null) logsPanelTitleText.text += " (showing last " + 512 + " KB, truncated)";
            EnsureLogPagePool();
            // Rounds up: 40000 characters need 3 pages, and an empty text needs none.
            var pages = Math.Min(MaxPagesToShow, (data.Length + ChunkCharSize - 1) / ChunkCharSize);
            // Pages beyond the count are hidden, so text from a longer earlier log does not stay
            // on screen.
            for (var i = 0; i < _logPagePool.Count; i++) _logPagePool[i].gameObject.SetActive(i < pages);
            // When the text exceeds the pages, its end is shown: 500000 characters on 12 pages
            // start at 303392. Shorter texts start at 0.
            var first = Math.Max(0, data.Length - ChunkCharSize * pages);
            for (var i = 0; i < pages; i++)
            {
                var from = first + i * ChunkCharSize;
                // The last page may be short: of 40000 characters the third page starts at 32768
                // and takes 7232.
                _logPagePool[i].text = data.Substring(from, Math.Min(ChunkCharSize, data.Length - from));
                yield return null;
            }
            _pageFill = null;
        }

        /// <summary>
        /// Builds the pages once and reuses them; with a full pool later calls change nothing. It
        /// must run before PageLogs indexes the pool.
        /// </summary>
        public void EnsureLogPagePool()
        {
            if (logsTextParent == null || logsTextSectionTemplate == null) return;
            if (_logPagePool.Count == 0)
            {
                // Clears children placed under the parent beforehand, only while the pool is
                // empty. Counting down keeps the remaining indexes valid if children vanish during
                // the loop.
                for (var i = logsTextParent.childCount - 1; i >= 0; i--) Destroy(logsTextParent.GetChild(i).gameObject);
            }
            while (_logPagePool.Count < MaxPagesToShow)
            {
                var page = logsTextSectionTemplate.Instantiate();
                page.transform.SetParent(logsTextParent, false);
                // The argument true includes inactive objects in the search, so a template saved
                // as inactive still yields its text.
                var text = page.GetComponentInChildren<Text>(true)!;
                text.text = string.Empty;
                page.SetActive(false);
                _logPagePool.Add(text);
            }
        }
    }
}
