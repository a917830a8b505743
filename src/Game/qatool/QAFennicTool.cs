/*
 * Gives the host one object to call, and passes its operations on to the reporter held in the tool
 * field. Init creates that reporter for the chosen platform, with the given settings and templates
 * or the built-in ones. It has to be called before the forwarding operations, which otherwise
 * throw; TearDown can be called without it.
 */
using com.zentaro.qafennic.ui;
using Zentaro.Tamboro.Service;

namespace com.zentaro.qafennic
{
    /// <summary>
    /// The host-facing facade of the QA bug-report tool, a service provider the host registers. <see cref="Init"/>
    /// makes the reporter of the chosen platform; the other operations pass on to it.
    /// </summary>
    public class QAFennicTool : ScriptableService<QAFennicTool>
    {
        public UITemplate? toolTemplate;
        public UITemplate? toastTemplate;
        public UITemplate? loadingScreenTemplate;
        /// <summary>
        /// Null until Init; the forwarding members read it through the Tool property, which checks
        /// for that.
        /// </summary>
        public IQAFennicTool? tool;

        /// <summary>The tool's settings (addresses and workspace ids); the shipped ones unless set.</summary>
        public QAToolSettings? settings;

        public override QAFennicTool Get() => this;

        public void Init(ReportPlatform reportPlatform, Dictionary<string, string> initParams, int maxLogLines = 100, int maxErrorLogLines = 20)
        {
            // Settings assigned before Init win; otherwise they are loaded once and kept, so a
            // later Init uses the same object.
            var config = settings ??= QAToolSettings.Load();
            // An unknown platform throws here, before the field is assigned, so a reporter from an
            // earlier Init stays in place.
            IQAFennicTool reporter = reportPlatform switch
            {
                ReportPlatform.Notion => new NotionFennic(config),
                ReportPlatform.Asana => new AsanaFennic(config),
                _ => throw new ArgumentOutOfRangeException(nameof(reportPlatform), reportPlatform, "Unknown report platform"),
            };
            // Set before the reporter is initialised, so calls that come back through this facade
            // during its Init already find it.
            tool = reporter;
            // The keys are the names under which the reporter receives its templates, so they must
            // agree with what it looks up. Each template falls back to the built-in one
            // separately, so a host can replace just the toast.
            var templates = new Dictionary<string, UITemplate>
            {
                ["tool"] = toolTemplate ?? QAToolBuilder.Tool,
                ["toast"] = toastTemplate ?? QAToolBuilder.Toast,
                ["loadingScreen"] = loadingScreenTemplate ?? QAToolBuilder.LoadingOverlay,
            };
            reporter.Init(initParams, templates, maxLogLines, maxErrorLogLines);
        }

        /// <summary>
        /// Turns a call made too early into an exception that names the remedy, instead of a bare
        /// null reference.
        /// </summary>
        private IQAFennicTool Tool => tool ?? throw new InvalidOperationException("The QA tool is not started (call Init first)");

        public void Show() => Tool.Show();
        public void Hide() => Tool.Hide();
        public void SetEnvironment(Environment environment) => Tool.SetEnvironment(environment);
        public void SetUsername(string username) => Tool.SetUsername(username);
        public void SetUserId(string userId) => Tool.SetUserId(userId);
        public void SetLogSize(int logSize) => Tool.SetLogSize(logSize);
        public void SetErrorLogSize(int errorLogSize) => Tool.SetErrorLogSize(errorLogSize);
        public void AddFeatureTags(List<string> featureTagsList) => Tool.AddFeatureTags(featureTagsList);
        public void SetCanvasSortingOrder(int sortingOrder) => Tool.SetCanvasSortingOrder(sortingOrder);
        public void AddContext(string contextKey, Dictionary<string, string> contextInfo) => Tool.AddContext(contextKey, contextInfo);
        public void RemoveContext(string contextKey) => Tool.RemoveContext(contextKey);
        public void SetCustomReportParam(string key, string value) => Tool.SetCustomReportParam(key, value);
        public void SetKibanaIndex(string kibanaIndex) => Tool.SetKibanaIndex(kibanaIndex);
        public void SetAssigneesList(Dictionary<string, string> assignees) => Tool.SetAssigneesList(assignees);

        public override void TearDown()
        {
            base.TearDown();
            // Reads the field rather than the checking property, so a service that was never
            // started can be torn down without an exception.
            tool?.TearDown();
        }
    }
}
