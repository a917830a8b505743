/*
 * Checks the form, the log capture and the attachment handling of the bug-report tool. Tests that
 * need a running tool start it through QAWorld, take the form from the reporter's QAFennicManager,
 * set its widgets as a tester would, and read back widgets, submitted dictionaries, toasts or
 * files. The others call helpers directly, for screen ratios, the UTC log window and MIME types.
 * Where a result takes frames to appear, the host has to be stepped before the assertion. Results
 * that depend on the time are steered through LocalNow, which is replaced before the form is
 * opened or a report is submitted.
 */
using System.Globalization;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Media;
using com.QAFennic.Runtime.Scripts.UI;
using com.zentaro.qafennic;
using com.zentaro.qafennic.ui;

namespace Vantella.Game.Tests.QaTool;

public sealed class FormAndCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row also gets its
    /// own world and data folder.
    /// </summary>
    private readonly QAWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Rome is UTC+1 in winter and UTC+2 in summer, so the dated rows below cover both offsets and
    /// the changes between them.
    /// </summary>
    private static readonly TimeZoneInfo Rome = TimeZoneInfo.FindSystemTimeZoneById("Europe/Rome");

    /// <summary>
    /// Orientation does not count: 1080x1920 and 1920x1080 are both 16:9. The names are not always
    /// whole-number ratios: 2220x1080 is 37:18 and is written 18.5:9, while 3840x1600 gets a label
    /// instead of a ratio.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "16:9")]
    [InlineData(1280, 720, "16:9")]
    [InlineData(2400, 1080, "20:9")]
    [InlineData(2340, 1080, "13:6")]
    [InlineData(2220, 1080, "18.5:9")]
    [InlineData(2560, 1080, "32:13.5")]
    [InlineData(1080, 1080, "1:1")]
    [InlineData(3840, 1600, "Ultra-Wide 4K")]
    [InlineData(1080, 1920, "16:9")]
    public void TheScreenRatioHasItsName(int width, int height, string name)
    {
        Assert.Equal(name, ScreenRatioCalculator.GetRatio(width, height));
    }

    [Fact]
    public void AnUnknownPlatformIsRefusedWithItsParameterName()
    {
        var tool = new QAFennicTool { settings = _world.Settings() };
        // The cast makes a value that Init does not accept. A refused Init must leave tool.tool
        // null, so that no half-made reporter stays behind.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => tool.Init((ReportPlatform)2, QAWorld.InitParams()));
        Assert.Equal("reportPlatform", error.ParamName);
        Assert.Null(tool.tool);
    }

    [Fact]
    public void TheFirstStartHasTheDefaultTagsAndACustomTagIsStoredOnce()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        // The custom entry takes index 0 and every name is shown in brackets; the stored JSON
        // keeps the bare names and leaves the custom entry out.
        Assert.Equal(new[] { "[CUSTOM]", "[ANALYTICS]", "[CLUBS]", "[MATCHES]", "[RACE]", "[UI]" }, form.featuresTagDropdown!.options.Select(o => o.text));
        Assert.Equal("{\"list\":[\"ANALYTICS\",\"CLUBS\",\"MATCHES\",\"RACE\",\"UI\"]}", Preferences.GetString(QAFennicManager.FeaturesTagsKey));
        Assert.Equal("other", QAWorld.Reporter(tool).ReportParams.Game);

        var submitted = new List<Dictionary<string, string>>();
        // With the submit delegate replaced, the report goes into this list and the form stays
        // filled, so the title Lag is still in its field for the second submit.
        form.SubmitReportMethod = submitted.Add;
        form.OpenFormPanel();
        // Index 0 is [CUSTOM]; its text area is looked at only after frames have run.
        form.featuresTagDropdown.value = 0;
        _world.Host.StepFrames(20);
        Assert.True(form.featureTag!.customTagArea!.activeSelf);
        form.featureTag.CustomTagInputField!.text = "[ui]";
        form.reportTitle!.text = "Lag";
        form.SubmitReport();

        // The typed [ui] differs from the known UI only in case and brackets, so it counts as that
        // tag: the list stays at five, the title gets a single pair of brackets and the dropdown
        // moves to [UI].
        Assert.Equal(5, form.currentFeaturesTagList.Count);
        Assert.Equal("[UI] Lag", submitted[0]["reportTitle"]);
        Assert.Equal("[UI]", form.featuresTagDropdown.options[form.featuresTagDropdown.value].text);

        // With the toggle on, [QA] goes in front of the feature tag with no space between them.
        form.qaTagToggle!.isOn = true;
        form.featuresTagDropdown.value = form.featuresTagDropdown.options.FindIndex(o => o.text == "[RACE]");
        form.SubmitReport();
        Assert.Equal("[QA][RACE] Lag", submitted[1]["reportTitle"]);
    }

    [Fact]
    public void AssigneesAreAddedAfterTheStartUpChoiceAndClearFormKeepsTheTesterAndTheLogsChoice()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        tool.SetAssigneesList(new Dictionary<string, string> { ["Bea"] = "u1", ["Carlo"] = "u2" });
        // The given names are appended to the entry made at start-up and followed by a second No
        // Assignee. Indexes are therefore shifted by one: Bea is 1, not 0.
        Assert.Equal(new[] { "No Assignee", "Bea", "Carlo", "No Assignee" }, form.assigneesDropdown!.options.Select(o => o.text));
        Assert.Equal(0, form.assigneesDropdown.value);

        form.testerNameField!.text = "Anna";
        form.reportTitle!.text = "T";
        form.reportStepsToReproduceField!.text = "S";
        form.qaTagToggle!.isOn = true;
        // Both dropdowns are moved off 0, so that the logs choice being kept at 1 and the severity
        // being reset to 0 can be told apart.
        form.logsToSendDropdown!.value = 1;
        form.bugSeverityDropdown!.value = 2;
        form.ClearForm();

        Assert.Equal("Anna", form.testerNameField.text);
        Assert.Equal(1, form.logsToSendDropdown.value);
        Assert.Equal("", form.reportTitle.text);
        Assert.Equal("", form.reportStepsToReproduceField.text);
        Assert.False(form.qaTagToggle.isOn);
        Assert.Equal(0, form.bugSeverityDropdown.value);
    }

    /// <summary>
    /// Each time gets the offset in force at its own moment: 00:30 in July is 22:30 UTC of the day
    /// before. Reversed ends are swapped, so 14:00 to 13:00 gives 12:00 to 13:00 UTC. With
    /// previousDay the start moves back a day and the end does not: 23:55 on the 7th to 00:05 on
    /// the 8th. On 29 March the clock jumps from 02:00 to 03:00, so 01:50 to 03:10 lasts only
    /// twenty minutes.
    /// </summary>
    [Theory]
    [InlineData("2026-07-08", "00:30", "01:15", false, "22:30", "23:15", "2026-07-07", "2026-07-07")]
    [InlineData("2026-12-08", "00:30", "01:15", false, "23:30", "00:15", "2026-12-07", "2026-12-08")]
    [InlineData("2026-12-08", "14:00", "13:00", false, "12:00", "13:00", "2026-12-08", "2026-12-08")]
    [InlineData("2026-12-08", "23:55", "00:05", true, "22:55", "23:05", "2026-12-07", "2026-12-07")]
    [InlineData("2026-03-29", "01:50", "03:10", false, "00:50", "01:10", "2026-03-29", "2026-03-29")]
    public void TheWindowIsTakenInTheSystemsTimeZone(string day, string start, string end, bool previousDay,
        string utcStart, string utcEnd, string startDate, string endDate)
    {
        var now = DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddHours(12);
        var window = KibanaWindow.ToUtc(start, end, now, Rome, previousDay);
        Assert.Equal((utcStart, utcEnd, startDate, endDate), window);
    }

    /// <summary>
    /// Here a bare UTC time gets the UTC date on which it falls inside the local day of now. On 25
    /// October the day in Rome lasts 25 hours, from 22:00 UTC on the 24th to 23:00 UTC on the 25th,
    /// so 22:40 occurs in it twice: at 00:30 the first is nearer, at 23:50 the second. The
    /// unparsable 25:99 does not throw and gets the date of now.
    /// </summary>
    [Theory]
    [InlineData("Europe/Rome", "2026-12-08 12:00", "23:10", "2026-12-07")]      // 00:10 local: the evening before in UTC
    [InlineData("Europe/Rome", "2026-12-08 12:00", "00:20", "2026-12-08")]
    [InlineData("Europe/Rome", "2026-07-08 12:00", "22:00", "2026-07-07")]      // summer: from 22:00 UTC on
    [InlineData("Europe/Rome", "2026-07-08 12:00", "21:59", "2026-07-08")]
    [InlineData("America/New_York", "2026-12-08 12:00", "02:00", "2026-12-09")] // 21:00 local: the next UTC day
    [InlineData("Europe/Rome", "2026-10-25 00:30", "22:40", "2026-10-24")]      // the clock goes back: the nearer day
    [InlineData("Europe/Rome", "2026-10-25 23:50", "22:40", "2026-10-25")]
    [InlineData("Europe/Rome", "2026-12-08 12:00", "25:99", "2026-12-08")]
    public void AUtcTimeOfTheWindowGetsTheDateOfTodaysLocalDay(string zone, string now, string utc, string date) =>
        Assert.Equal(date, KibanaWindow.UtcDateOf(utc, DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            TimeZoneInfo.FindSystemTimeZoneById(zone)));

    [Fact]
    public void AReportWithOnlyTheWindowsTimesLinksTheRightDays()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var reporter = QAWorld.Reporter(tool);
        // The clock is replaced before the submit because the report carries no dates, and the
        // days must be worked out from now. 23:10 UTC is 00:10 in Rome on the 8th, so the link has
        // to start on the 7th.
        reporter.LocalNow = () => new DateTime(2026, 12, 8, 0, 25, 0);
        reporter.SubmitReport(new Dictionary<string, string>
        {
            ["testerName"] = "Anna QA", ["stepsToReproduce"] = "S", ["resultExpected"] = "E", ["actualResult"] = "A",
            ["bugSeverity"] = "3", ["reportTitle"] = "T", ["kibanaStartTime"] = "23:10", ["kibanaEndTime"] = "23:25",
            ["logsToSend"] = "NO LOGS", ["assignee"] = "",
        });
        _world.SendAll(tool);
        var create = _world.Server.Requests.First(r => r.Path == "/api/1.0/tasks");
        Assert.Contains("time:(from:%272026-12-07T23:10:00.000Z%27,to:%272026-12-07T23:25:00.000Z%27)", create.Text);
    }

    [Fact]
    public void TheDefaultWindowJustAfterMidnightStartsOnThePreviousDay()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        // OpenFormPanel fills the window from this clock, starting ten minutes before now: 00:04
        // gives 23:54.
        form.LocalNow = () => new DateTime(2026, 12, 8, 0, 4, 0);
        form.OpenFormPanel();
        Assert.Equal("23:54", form.kibanaStartHours!.text);
        var report = new Dictionary<string, string>();

        // The start is later on the clock than the end, but here it means the evening before, so
        // the two are not swapped. 23:54 on the 7th is 22:54 UTC and 00:04 on the 8th is 23:04
        // UTC, which puts both dates on the 7th.
        form.InsertKibanaTimeWindow(report);

        Assert.Equal("22:54", report["kibanaStartTime"]);
        Assert.Equal("2026-12-07", report["kibanaStartDate"]);
        Assert.Equal("23:04", report["kibanaEndTime"]);
        Assert.Equal("2026-12-07", report["kibanaEndDate"]);
    }

    [Fact]
    public void TheCaptureKeepsItsCapsAndTheLogFileHoldsTheEntries()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var reporter = QAWorld.Reporter(tool);
        // Anything logged during start-up would shift the counts below, so both queues begin
        // empty.
        reporter.Messages.Clear();
        reporter.ErrorMessages.Clear();
        for (var i = 0; i < 101; i++) reporter.LogMessageReceived("line " + i, "", i % 5 == 0 ? LogType.Error : LogType.Warning);
        Assert.Equal(100, reporter.Messages.Count);
        Assert.Equal("line 1", reporter.Messages.Peek().Condition);
        Assert.Equal(20, reporter.ErrorMessages.Count);
        Assert.Equal("line 5", reporter.ErrorMessages.Peek().Condition);

        // A smaller size does not cut the held entries down to 50: one more message comes in and
        // the count is still 100.
        tool.SetLogSize(50);
        reporter.LogMessageReceived("one more", "", LogType.Log);
        Assert.Equal(100, reporter.Messages.Count);

        Assert.Equal("[Error] Save failed\n", new LogMessage("Save failed", null, LogType.Error).ToString());
        // The text is written to disk unchanged and the attachment points to it by path, under the
        // data folder of this world.
        reporter.AddTextFileAttachment("[Log] a\n\n[Log] b\n\n", QAReporterBase.AllLogsName);
        var attachment = Assert.Single(reporter.Attachments);
        Assert.Equal(("allLogs", "text/plain", AttachmentType.Text), (attachment.fileName, attachment.attachmentType, attachment.type));
        Assert.StartsWith(Path.Combine(_world.Dir, QAReporterBase.FilesFolder), attachment.filePath);
        Assert.Equal("[Log] a\n\n[Log] b\n\n", File.ReadAllText(attachment.filePath));
    }

    [Fact]
    public void TheViewerKeepsTheTailAndPagesIt()
    {
        var big = new LogMessage(new string('x', 600_000), "", LogType.Log);
        // An entry that is over the limit by itself is kept whole and flagged as truncated. The
        // extra character in the length is the line break put after each entry.
        var (text, truncated) = QAFennicManager.JoinTail(new[] { big }, QAFennicManager.MaxCharsPerLogSet);
        Assert.True(truncated);
        Assert.Equal(big.ToString().Length + 1, text.Length);
        var lines = Enumerable.Range(0, 10).Select(i => new LogMessage(new string((char)('a' + i), 99), "", LogType.Log)).ToList();
        // Each entry takes a little over 105 characters: the prefix, the 99 letters and the line
        // breaks. Three fit into 400 and a fourth would not. The flag stays false although seven
        // entries are left out.
        var (tail, cut) = QAFennicManager.JoinTail(lines, 400);
        Assert.False(cut);
        Assert.Equal(3, tail.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length / 1);

        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        form.OpenFormPanel();
        // A page holds 16,384 characters, so 40,000 fill two pages and leave over 7,000 for a
        // third. The second argument is the error set; as it is empty, no page is active after the
        // switch.
        form.LoadLogs(new[] { new LogMessage(new string('y', 40_000), "", LogType.Log) }, Array.Empty<LogMessage>());
        _world.Host.StepFrames(5);
        Assert.Equal(3, form.LogPages.Count(p => p.gameObject.activeSelf));
        Assert.Equal(16384, form.LogPages[0].text.Length);
        Assert.Equal("All Logs", form.logsPanelTitleText!.text);
        form.ChangeLogsViewed();
        _world.Host.StepFrames(2);
        Assert.Equal("Error Logs", form.logsPanelTitleText.text);
        // The button names the set that a press would bring back, not the one in view.
        Assert.Equal("ALL", form.changeLogsButtonText!.text);
        Assert.DoesNotContain(form.LogPages, p => p.gameObject.activeSelf);
    }

    [Fact]
    public void APickedPictureKeepsItsTypeAndTheLimitsHold()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        var folder = Path.Combine(_world.Dir, "pictures");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "photo.jpg"), new byte[] { 0xFF, 0xD8, 0xFF, 9 });
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not media");
        // The folder is set before the picker opens and lists it. The text file is there to be
        // left out of the entries.
        MediaPickerPlugin.StartFolder = folder;

        form.OpenMediaPicker();
        var dialog = MediaPickerPlugin.Dialog!;
        Assert.Equal(new[] { "photo.jpg" }, dialog.Entries);
        dialog.Choose("photo.jpg");
        // The choice is not attached at once, so frames are stepped until its slot appears.
        Assert.True(_world.Host.StepUntilNetwork(() => form.MediaSlots.Count == 1));

        var attachment = Assert.Single(QAWorld.Reporter(tool).Attachments);
        // The attachment gets a standard name with the extension of its type; the name photo.jpg
        // is not carried over.
        Assert.Equal(("image/jpeg", "pickedMedia.jpg", AttachmentType.Image), (attachment.attachmentType, attachment.fileName, attachment.type));

        var picker = form.mediaPicker!;
        // The limit is inclusive: exactly MAX_FILE_SIZE passes and one byte more is refused. A
        // refusal also empties FilesData, so the file accepted before it is gone as well.
        picker.AddFile("image/png", new byte[MediaPicker.MAX_FILE_SIZE]);
        Assert.Single(picker.FilesData);
        picker.AddFile("image/png", new byte[MediaPicker.MAX_FILE_SIZE + 1]);
        Assert.Empty(picker.FilesData);
        Assert.Contains("Media is too large!", _world.Toasts);
        picker.AddFile("application/pdf", new byte[3]);
        Assert.Empty(picker.FilesData);

        // The picture and five videos make six attachments, and at that number the picker shows a
        // toast instead of a dialog.
        for (var i = 0; i < 5; i++) QAWorld.Reporter(tool).AddAttachment(new AttachmentData(new byte[1], "video/mp4", "pickedVideo.mp4", AttachmentType.Video, "-"));
        form.OpenMediaPicker();
        Assert.Contains("Media limit reached!", _world.Toasts);
        Assert.Null(MediaPickerPlugin.Dialog);

        // deleting the second slot removes the second attachment and renumbers the rest
        form.RemoveMediaAttachment(1);
        Assert.Equal(5, QAWorld.Reporter(tool).Attachments.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, form.MediaSlots.Select(s => s.MediaIndex));
    }

    /// <summary>
    /// Case and a leading dot make no difference. An unknown extension gets the same type as bin,
    /// so that type does not tell whether the extension was found.
    /// </summary>
    [Theory]
    [InlineData(".PNG", "image/png")]
    [InlineData("jpg", "image/jpeg")]
    [InlineData("mov", "video/quicktime")]
    [InlineData("log", "text/plain")]
    [InlineData("nothing", "application/octet-stream")]
    [InlineData("3gp", "video/3gpp")]
    [InlineData("apk", "application/vnd.android.package-archive")]
    [InlineData("epub", "application/epub+zip")]
    [InlineData("xlsx", "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet")]
    [InlineData("bin", "application/octet-stream")]
    [InlineData("unityweb", "application/vnd.unity")]   // the engine's web-player content
    public void ExtensionsHaveTheirTypes(string extension, string type) => Assert.Equal(type, MimeTypesHandler.GetContentType(extension));

    [Theory]
    [InlineData("video/mp4", ".m4v")]                  // the first of its extensions in the table, not ".mp4"
    [InlineData("application/vnd.ms-excel", ".xla")]   // likewise, before .xlc, .xlm, .xls, .xlt and .xlw
    [InlineData("image/jpeg", ".jpg")]                 // a type with an extension of its choice
    [InlineData("video/x-unknown", ".mp4")]            // no extension: the fallback
    public void APickedFileIsNamedWithTheFirstExtensionOfItsTypeInTheTable(string type, string extension) =>
        Assert.Equal(extension, MimeTypesHandler.ExtensionFor(type, ".mp4"));

    [Fact]
    public void TheTableIsTheConfigFoldersDataInTheFilesOrder()
    {
        // The order is part of the data, because the extension given to a picked file can depend
        // on which one of its type comes first. Adding or removing a row means changing the count
        // here.
        var table = ConfigAssets.Load<MimeTypes>(MimeTypes.AssetName).types;
        Assert.Equal(883, table.Count);
        Assert.Equal(new KeyValuePair<string, string>("123", "application/vnd.lotus-1-2-3"), table.First());
        Assert.Equal(new KeyValuePair<string, string>("zmm", "application/vnd.HandHeld-Entertainment+xml"), table.Last());
        Assert.All(table.Keys, key => Assert.Equal(key.ToLowerInvariant(), key));
    }

    /// <summary>
    /// Hours alone are completed without a toast. An hour out of range, or a dot in place of the
    /// colon, resets the field to 00:00 and tells the tester.
    /// </summary>
    [Theory]
    [InlineData("09:30", "09:30", false)]
    [InlineData("07", "07:00", false)]
    [InlineData("25:00", "00:00", true)]
    [InlineData("9.30", "00:00", true)]
    public void TimeFieldsAreKeptToHoursAndMinutes(string typed, string kept, bool toast)
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var field = QAWorld.Reporter(tool).QAFennicManager!.kibanaStartHours!;
        field.text = typed;
        field.GetComponent<TimeValidator>()!.ValidateTime();
        Assert.Equal(kept, field.text);
        Assert.Equal(toast, _world.Toasts.Any(t => t.StartsWith("Time input is wrongly formatted!")));
    }

    [Fact]
    public void TearDownEmptiesTheRecordAndStopsTheCapture()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        tool.SetKibanaIndex("idx");
        var reporter = QAWorld.Reporter(tool);
        tool.TearDown();
        // The count is taken after TearDown, so anything logged by the tear-down itself does not
        // matter; a later line must leave it unchanged.
        var held = reporter.Messages.Count;
        Logger.Log("after tear-down", true);
        Assert.Equal(held, reporter.Messages.Count);
        // ReportParams can still be read after the tear-down, but these values are empty strings,
        // not null.
        Assert.Equal("", reporter.ReportParams.KibanaIndex);
        Assert.Equal("", reporter.ReportParams.DeviceId);
    }
}
