/*
 * Follows submitted reports from the form through the persistent queue to a loopback server, and
 * checks which requests arrive, in what order and with which credential. A test starts the tool in
 * a QAWorld, submits with FillAndSend, and steps the host until the queue is empty or a request
 * has failed. Later requests in a chain use ids and links from earlier answers, so their order
 * matters. Other tests cover retries, a restart with a stored queue, damaged or edited queue
 * files, and reports refused before anything is queued.
 */
using System.Text.Json;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using com.zentaro.qafennic;

namespace Vantella.Game.Tests.QaTool;

public sealed class ReporterChainTests : IDisposable
{
    private readonly QAWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static JsonElement Json(TrackerServer.Received request)
    {
        using var document = JsonDocument.Parse(request.Text);
        // The clone outlives the document, which is disposed on return; the bare RootElement could
        // no longer be read by the caller.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// The first three bytes are the JPEG signature, and the rest make the sequence easy to find in
    /// an upload body.
    /// </summary>
    private static AttachmentData Picture() => new(new byte[] { 0xFF, 0xD8, 0xFF, 1, 2, 3 }, "image/jpeg", "pickedMedia.jpg", AttachmentType.Image, "-");

    [Fact]
    public void TheTaskTrackerGetsTheTaskThenItsSectionThenEachFileLastFirst()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        tool.SetEnvironment(com.zentaro.qafennic.Environment.Preview);
        // No user id is set, which is why its custom field is expected to hold N/D further down.
        tool.SetUsername("Mario Rossi");
        tool.SetCustomReportParam("build", "1234");
        tool.AddContext("match", new Dictionary<string, string> { ["seats"] = "2" });
        // The line gives the log file a known content to look for in the upload.
        Logger.Log("[MATCH] a line before the report", true);
        QAWorld.Reporter(tool).AddAttachment(Picture());

        // Quotes, a backslash and tags must get through two encodings: JSON for the name, and HTML
        // inside JSON for the notes.
        QAWorld.FillAndSend(tool, title: "Says \"hi\" \\ then <b>breaks</b>");
        _world.SendAll(tool);

        var requests = _world.Server.Requests;
        // T1 comes from the answer to the first request, so the section and upload requests cannot
        // be built earlier. The picture was attached before the log file was added at submit, and
        // it is uploaded after it.
        Assert.Equal(new[]
        {
            "POST /api/1.0/tasks", "POST /api/1.0/sections/SEC1/addTask", "POST /api/1.0/tasks/T1/attachments", "POST /api/1.0/tasks/T1/attachments",
        }, requests.Select(r => r.Method + " " + r.Path));
        Assert.All(requests, r => Assert.Equal(QAWorld.AsanaToken, r.Headers["Authorization"]));
        Assert.All(requests, r => Assert.False(r.Headers.ContainsKey("Notion-Version")));

        var create = requests[0];
        Assert.StartsWith("{\"data\": {\"name\":", create.Text);
        var data = Json(create).GetProperty("data");
        Assert.Equal("[UI] Says \"hi\" \\ then <b>breaks</b>", data.GetProperty("name").GetString());
        Assert.Equal("PRJ", data.GetProperty("projects")[0].GetString());
        // Without a chosen assignee the property is left out altogether, not sent as null or
        // empty.
        Assert.False(data.TryGetProperty("assignee", out _));
        var notes = data.GetProperty("html_notes").GetString()!;
        // Once the JSON is decoded, the quotes and angle brackets are HTML entities while the
        // backslash is unchanged. The name above keeps its plain characters, as it is not HTML.
        Assert.StartsWith("<body><b>Bug title / Summary::</b>\n[UI] Says &quot;hi&quot; \\ then &lt;b&gt;breaks&lt;/b&gt;\n\n", notes);
        Assert.Contains("<b>Steps to reproduce:</b>\nOpen home\nTap play\n\n", notes);
        Assert.Contains("<b>build:</b>\n1234\n\n<b>CONTEXTS</b>\n<b>match:</b>\nseats: 2\n\n<b>Test made by:</b>\nAnna QA\n\n</body>", notes);
        Assert.Contains("query:(language:kuery,query:%27user_ctx.name:%22Mario%20Rossi%22%27)", notes);
        // The form holds 15:10 to 15:20 in Rome, which in July is two hours ahead of UTC.
        Assert.Contains("time:(from:%272026-07-08T13:10:00.000Z%27,to:%272026-07-08T13:20:00.000Z%27)", notes);
        var fields = data.GetProperty("custom_fields");
        // EnumerateObject follows the order in the text, so this checks the order of the fields as
        // well as their presence.
        Assert.Equal(new[] { "cf-game", "cf-status", "cf-sev", "cf-date", "cf-time", "cf-device", "cf-version", "cf-env", "cf-user", "cf-userid" },
            fields.EnumerateObject().Select(p => p.Name));
        // The form's severity 3 is translated through the option table of the settings; a key
        // missing there stops the report, as the last test shows.
        Assert.Equal("sev-3", fields.GetProperty("cf-sev").GetString());
        Assert.Equal("env-preview", fields.GetProperty("cf-env").GetString());
        Assert.Equal("July 08, 2026", fields.GetProperty("cf-date").GetString());
        Assert.Equal("15:20", fields.GetProperty("cf-time").GetString());
        Assert.Equal("N/D", fields.GetProperty("cf-userid").GetString());

        Assert.Equal("{\"data\":{\"task\": \"T1\"}}", requests[1].Text);
        Assert.Contains("filename=allLogs", requests[2].Text);
        Assert.Contains("[Log] [MATCH] a line before the report", requests[2].Text);
        Assert.Contains("filename=pickedMedia.jpg", requests[3].Text);
        Assert.Contains("Content-Type: image/jpeg", requests[3].Text);
        Assert.Contains("Task created!", _world.Toasts);
        Assert.Contains("Image file attached!", _world.Toasts);
        // the report's own copies are gone once sent, and the form is empty again
        Assert.Empty(Directory.GetFiles(Path.Combine(_world.Dir, QAReporterBase.FilesFolder), "*", SearchOption.AllDirectories));
        Assert.Equal(string.Empty, QAWorld.Reporter(tool).QAFennicManager!.reportTitle!.text);
        // The queue file remains after the last request, but with no content.
        Assert.Equal("", File.ReadAllText(Path.Combine(_world.Dir, HttpRequester.FileName)));
    }

    [Fact]
    public void TheDatabaseGetsThePageThenTheHolderTaskItsFilesAndThePageUpdate()
    {
        var tool = _world.Start(ReportPlatform.Notion);
        tool.SetEnvironment(com.zentaro.qafennic.Environment.Live);
        tool.SetAssigneesList(new Dictionary<string, string> { ["Bea"] = "user-bea" });
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        Logger.LogError("[SAVE] something failed", true);

        // The assignee is chosen first because FillAndSend does not touch that dropdown, and
        // opening the panel keeps the choice.
        form.assigneesDropdown!.value = form.assigneesDropdown.options.FindIndex(o => o.text == "Bea");
        QAWorld.FillAndSend(tool, steps: "Line one\nLine \"two\"");
        _world.SendAll(tool);

        var requests = _world.Server.Requests;
        // The files hang on a task in the other tracker, which works as their holder. The page
        // comes first because the holder links to it, and the page is patched last because it
        // needs the link of the holder.
        Assert.Equal(new[]
        {
            "POST /v1/pages", "POST /api/1.0/tasks", "POST /api/1.0/tasks/T1/attachments", "PATCH /v1/pages/P1",
        }, requests.Select(r => r.Method + " " + r.Path));
        Assert.Equal(QAWorld.NotionToken, requests[0].Headers["Authorization"]);
        Assert.Equal("2022-06-28", requests[0].Headers["Notion-Version"]);
        // The credential follows the service a request goes to, not the platform the tool was
        // started with. The version header likewise goes only to the page requests.
        Assert.Equal(QAWorld.AsanaToken, requests[1].Headers["Authorization"]);
        Assert.False(requests[1].Headers.ContainsKey("Notion-Version"));
        // The permalink asked for here is the address that the final page update stores under Logs
        // link.
        Assert.Equal("?opt_fields=permalink_url", requests[1].Query);
        Assert.Equal(QAWorld.AsanaToken, requests[2].Headers["Authorization"]);
        Assert.Equal("2022-06-28", requests[3].Headers["Notion-Version"]);

        var page = Json(requests[0]);
        Assert.Equal("DB1", page.GetProperty("parent").GetProperty("database_id").GetString());
        var properties = page.GetProperty("properties");
        Assert.Equal("Assignee", properties.EnumerateObject().First().Name);
        Assert.Equal("user-bea", properties.GetProperty("Assignee").GetProperty("people")[0].GetProperty("id").GetString());
        Assert.Equal("Live", properties.GetProperty("Environment").GetProperty("select").GetProperty("name").GetString());
        Assert.Equal("Other", properties.GetProperty("Game").GetProperty("select").GetProperty("name").GetString());
        Assert.Equal("Anna QA", properties.GetProperty("Tester").GetProperty("rich_text")[0].GetProperty("text").GetProperty("content").GetString());
        var children = page.GetProperty("children");
        Assert.Equal(6, children.GetArrayLength());
        // The line break and the quotes must come back unchanged after JSON encoding; the text is
        // not split into several paragraphs.
        Assert.Equal("Line one\nLine \"two\"", children[1].GetProperty("paragraph").GetProperty("rich_text")[0].GetProperty("text").GetProperty("content").GetString());

        var holder = Json(requests[1]).GetProperty("data");
        Assert.StartsWith("{\"data\": {\"name\":", requests[1].Text);
        Assert.Equal("<body><a href='https://db.test/P1'>Notion task</a></body>", holder.GetProperty("html_notes").GetString());
        // The holder goes into the project kept for files, FILES, not into PRJ, where reports for
        // the task tracker go.
        Assert.Equal("FILES", holder.GetProperty("projects")[0].GetString());
        Assert.Contains("filename=allLogs", requests[2].Text);
        var update = Json(requests[3]).GetProperty("properties").GetProperty("Logs link");
        Assert.Equal("https://tracker.test/0/T1", update.GetProperty("files")[0].GetProperty("external").GetProperty("url").GetString());
        Assert.Equal("files link", update.GetProperty("files")[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Of the statuses listed, 400 alone removes the request. The others keep it, including 401,
    /// 403 and 404, because a new token or a changed project can make the same request succeed
    /// later.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(408, true)]
    [InlineData(401, true)]   // an expired token: the report waits for a good one
    [InlineData(403, true)]
    [InlineData(404, true)]   // a project or page not (yet) there
    [InlineData(400, false)]  // only a malformed request is given up
    public void OnlyAMalformedRequestIsDropped(int status, bool retried)
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var reporter = QAWorld.Reporter(tool);
        _world.Server.FailNext(status);

        QAWorld.FillAndSend(tool);
        // SendAll would not do here: it waits for an empty queue, and a request that is to be
        // retried stays in it.
        Assert.True(_world.Host.StepUntilNetwork(() => _world.Server.Requests.Count >= 1 && !reporter.IsSending));

        if (retried)
        {
            Assert.Contains(HttpRequester.NotSentToast, _world.Toasts);
            Assert.Equal(1, reporter.Requester.Count);
            // The request is still in the file on disk, so it would also survive the end of the
            // game.
            Assert.Contains("\"RequestType\":0", File.ReadAllText(Path.Combine(_world.Dir, HttpRequester.FileName)));
            // the back-off sends it again, and then the rest of the chain follows
            _world.Host.StepSeconds(QAReporterBase.FirstRetryDelay + 1);
            _world.SendAll(tool);
            // One is the failed attempt and the other its repeat; the section request follows only
            // after the repeat has succeeded.
            Assert.Equal(2, _world.Server.Requests.Count(r => r.Path == "/api/1.0/tasks"));
            Assert.Contains(_world.Server.Requests, r => r.Path.EndsWith("/addTask"));
        }
        else
        {
            Assert.Equal(0, reporter.Requester.Count);
            Assert.Contains(HttpRequester.BrokenToast, _world.Toasts);
            Assert.Contains(_world.Console, l => l.message == "Request was broken and has been deleted");
            // Stepping past the first retry delay shows that nothing is sent again, and the server
            // has still seen a single request.
            _world.Host.StepSeconds(QAReporterBase.FirstRetryDelay + 1);
            Assert.Single(_world.Server.Requests);
        }
    }

    [Fact]
    public void AHungTransferTimesOutAsANetworkFailure()
    {
        // The server answers after eight seconds and the limit is set to one, so the timeout comes
        // first.
        using var silent = new Vantella.Platform.Tests.Net.LoopbackHttpServer(async (_, _) => await Task.Delay(TimeSpan.FromSeconds(8)));
        // The trailing slash is removed because the request paths are appended with a slash of
        // their own.
        var settings = _world.Settings(silent.Url.TrimEnd('/'));
        settings.requestTimeoutSeconds = 1;
        var tool = _world.Start(ReportPlatform.Asana, settings);
        var reporter = QAWorld.Reporter(tool);

        QAWorld.FillAndSend(tool);
        Assert.True(_world.Host.StepUntilNetwork(() => _world.Toasts.Contains(HttpRequester.NotSentToast)));

        // A timeout counts as a failure that may pass, so the report stays queued.
        Assert.Equal(1, reporter.Requester.Count);
        Assert.Contains(_world.Console, l => l.type == LogType.Error && l.message.Contains("Request timeout"));
    }

    [Fact]
    public void ARestartSendsWhatWasLeftWithTheCredentialOfItsKindAndItsPicture()
    {
        var first = _world.Start(ReportPlatform.Notion);
        Logger.Log("[MATCH] a line for the log file", true);
        // The very first request, the creation of the page, fails, so the whole chain is still to
        // be done when the tool is torn down.
        _world.Server.FailNext(503);
        QAWorld.Reporter(first).AddAttachment(Picture());
        QAWorld.FillAndSend(first);
        Assert.True(_world.Host.StepUntilNetwork(() => _world.Toasts.Contains(HttpRequester.NotSentToast)));
        first.TearDown();
        var stored = File.ReadAllText(Path.Combine(_world.Dir, HttpRequester.FileName));
        // Tokens are kept out of the file. The next start has to supply them again through Init.
        Assert.DoesNotContain(QAWorld.NotionToken, stored);
        Assert.DoesNotContain(QAWorld.AsanaToken, stored);

        // the next start of the game
        var second = _world.Start(ReportPlatform.Notion);
        _world.SendAll(second);

        var requests = _world.Server.Requests;
        // The page appears twice, once refused and once repeated. The holder task, the log file,
        // the picture and the page update then follow as in an uninterrupted run.
        Assert.Equal(new[] { "/v1/pages", "/v1/pages", "/api/1.0/tasks", "/api/1.0/tasks/T1/attachments", "/api/1.0/tasks/T1/attachments", "/v1/pages/P1" },
            requests.Select(r => r.Path));
        Assert.Equal(QAWorld.NotionToken, requests[1].Headers["Authorization"]);
        Assert.Equal(QAWorld.AsanaToken, requests[2].Headers["Authorization"]);
        // Name and bytes must be in the same request, which proves that the picture was read back
        // from disk after the restart.
        Assert.Contains(requests, r => r.Text.Contains("filename=pickedMedia.jpg") && r.Body.AsSpan().IndexOf(new byte[] { 0xFF, 0xD8, 0xFF, 1, 2, 3 }) >= 0);
    }

    [Fact]
    public void AnEditedQueueFileCanNeitherSendATokenElsewhereNorUploadAnotherFile()
    {
        // The file lies next to the data folder in the temp directory, not inside it, so Dispose
        // does not remove it and the finally block must.
        var outside = Path.Combine(Path.GetTempPath(), "vantella-qa-secret-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "not for upload");
        try
        {
            // Of the three entries, the first names another host, the second uploads a file from
            // outside the data folder, and the third is acceptable but carries a stored authKey.
            // The first two are dropped with a console line, and the third is sent.
            var file = "{\"list\":[" +
                       "{\"RequestType\":0,\"url\":\"http://attacker.test/api/1.0/tasks\",\"authKey\":\"\",\"jsonRequestBody\":\"{}\",\"attachments\":[],\"notionId\":\"\"}," +
                       "{\"RequestType\":1,\"url\":\"" + _world.Server.Url + "/api/1.0/tasks/T9/attachments\",\"authKey\":\"\",\"jsonRequestBody\":\"\",\"attachments\":[" +
                       "{\"attachmentType\":\"text/plain\",\"fileName\":\"allLogs\",\"type\":2,\"filePath\":" + JsonSerializer.Serialize(outside) + "}],\"notionId\":\"\"}," +
                       "{\"RequestType\":2,\"url\":\"" + _world.Server.Url + "/api/1.0/sections/SEC1/addTask\",\"authKey\":\"Bearer stored\",\"jsonRequestBody\":\"{\\\"data\\\":{\\\"task\\\": \\\"T9\\\"}}\",\"attachments\":[]}" +
                       "]}";
            // The queue is read when the tool starts, so the file has to be in place before that.
            File.WriteAllText(Path.Combine(_world.Dir, HttpRequester.FileName), file);

            var started = _world.Start(ReportPlatform.Asana);
            _world.SendAll(started);

            var requests = _world.Server.Requests;
            var only = Assert.Single(requests);
            Assert.Equal("/api/1.0/sections/SEC1/addTask", only.Path);
            // The header holds the token given to Init; the stored value, Bearer stored, is
            // ignored.
            Assert.Equal(QAWorld.AsanaToken, only.Headers["Authorization"]);
            Assert.Contains(_world.Console, l => l.message.Contains("does not go to the configured service"));
            Assert.Contains(_world.Console, l => l.message.Contains("outside the data directory"));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void AnUnreadableQueueFileIsMovedAsideAndTheQueueStartsEmpty()
    {
        // The JSON breaks off in the middle of an entry. Start must not throw on it, and the text
        // is kept under another name, so the next save does not overwrite it.
        File.WriteAllText(Path.Combine(_world.Dir, HttpRequester.FileName), "{\"list\":[{\"RequestType\":");
        var tool = _world.Start(ReportPlatform.Asana);

        Assert.Equal(0, QAWorld.Reporter(tool).Requester.Count);
        Assert.False(File.Exists(Path.Combine(_world.Dir, HttpRequester.FileName)));
        Assert.Single(Directory.GetFiles(_world.Dir, HttpRequester.FileName + ".unreadable-*"));
    }

    /// <summary>
    /// The last row is there because Notion reports put their files on a task in the other tracker
    /// and so need that token too.
    /// </summary>
    [Theory]
    [InlineData("asanaAccessToken", ReportPlatform.Asana)]
    [InlineData("asanaProjectId", ReportPlatform.Asana)]
    [InlineData("notionAccessToken", ReportPlatform.Notion)]
    [InlineData("asanaAccessToken", ReportPlatform.Notion)]
    public void AnEmptyCredentialFailsAtInit(string key, ReportPlatform platform)
    {
        var parameters = QAWorld.InitParams();
        // The settings still hold a project id, but an empty value in the parameters fails all the
        // same, so the settings do not fill the gap.
        parameters[key] = "";
        var tool = new QAFennicTool { settings = _world.Settings() };

        var error = Assert.Throws<InvalidOperationException>(() => tool.Init(platform, parameters));
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void ASeverityTheTrackerDoesNotKnowKeepsTheForm()
    {
        var settings = _world.Settings();
        // FillAndSend chooses severity 3, so with that option removed the report cannot be built.
        settings.asana.bugSeverity.options.Remove("3");
        var tool = _world.Start(ReportPlatform.Asana, settings);

        QAWorld.FillAndSend(tool);

        // The failure comes up during the submit, before anything is queued, so no frames need to
        // run. Unlike after a sent report, the title stays, and the tester's text is not lost.
        Assert.Equal(0, QAWorld.Reporter(tool).Requester.Count);
        Assert.Equal("Button does not react", QAWorld.Reporter(tool).QAFennicManager!.reportTitle!.text);
        Assert.Contains(_world.Toasts, t => t.StartsWith("The report could not be made"));
    }
}
