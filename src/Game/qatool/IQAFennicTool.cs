/*
 * Sets the contract that lets the form and its manager drive a reporter without knowing which
 * tracker it serves. It joins report data (parameters, contexts, log lines, attachments) with
 * operations that prepare the reporter, show its form, submit a report and push queued requests
 * through an HttpRequester.
 */
using System.Globalization;
using com.zentaro.qafennic.ui;
using Vantella.Platform.Engine;

namespace com.zentaro.qafennic
{
    /// <summary>A reporter: files the form's reports at one tracker, through the request queue.</summary>
    public interface IQAFennicTool
    {
        GameObject? QaFennicToolObj { get; set; }
        QAFennicManager? QAFennicManager { get; set; }
        ReportParams ReportParams { get; set; }
        Dictionary<string, string> AppParams { get; set; }
        Dictionary<string, string> CustomParams { get; set; }
        CultureInfo EnglishFormat { get; set; }
        /// <summary>
        /// The unsent requests live inside this object, so assigning another one replaces the
        /// pending queue.
        /// </summary>
        HttpRequester Requester { get; set; }
        int MaxLogLines { get; set; }
        Queue<LogMessage> Messages { get; set; }
        int MaxErrorLogLines { get; set; }
        Queue<LogMessage> ErrorMessages { get; set; }
        /// <summary>
        /// The outer key names a context, as in AddContext; the inner dictionary holds that
        /// context's own keys and values.
        /// </summary>
        Dictionary<string, Dictionary<string, string>> Contexts { get; set; }
        List<AttachmentData> Attachments { get; set; }

        /// <summary>
        /// Default arguments come from the type the call is made through: a call on this interface
        /// uses 100 and 20, even if an implementing class declares other values.
        /// </summary>
        void Init(Dictionary<string, string> initParams, Dictionary<string, UITemplate> templates, int maxLogLines = 100, int maxErrorLogLines = 20);
        void InitializeFeaturesTagsList();
        void InitializeHttpRequester();
        void Show();
        void Hide();
        /// <summary>
        /// This cannot be System.Environment, which is static and so not allowed as a parameter
        /// type.
        /// </summary>
        void SetEnvironment(Environment newEnvironment);
        void SetUsername(string newUserName);
        void SetUserId(string newUserId);
        void SetCanvasSortingOrder(int sortingOrder);
        void SetCustomReportParam(string key, string value);
        void SetLogSize(int newMaxLogLines);
        void SetErrorLogSize(int newMaxErrorLogLines);
        void OpenLogsPanel();
        void LogMessageReceived(string condition, string stacktrace, LogType type);
        void AddContext(string contextKey, Dictionary<string, string> contextInfo);
        void RemoveContext(string contextKey);
        void SubmitReport(Dictionary<string, string> reportParams);
        void ClearForm();
        void AddAttachment(AttachmentData fileData);
        void RemoveAttachment(int index);
        void CreateBugTask();
        void CreateTaskRequest();
        void TrySendingNextRequest();
        void AddTextFileAttachment(string fileText, string fileName);
        void AddFeatureTag(string newTag);
        void AddFeatureTags(List<string> featureTagsList);
        void SetFeatureTagList(List<string> featureTagList);
        void SetKibanaIndex(string kibanaIndex);
        void SetAssigneesList(Dictionary<string, string> assignees);
        void TearDown();
    }
}
