using Zentaro.Tamboro.Service;

namespace com.zentaro.qafennic
{
    /// <summary>Starts the QA tool at the game's start when its setting turns it on.</summary>
    public static class QAToolStartup
    {
        /// <summary>The started tool, or null when the tool is off or could not start (the reason is logged).</summary>
        public static QAFennicTool? StartIfEnabled()
        {
            QAToolSettings settings;
            try
            {
                settings = QAToolSettings.Load();
            }
            catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
            {
                Logger.LogError("[QA TOOL] The settings could not be read: " + e.Message, true);
                return null;
            }
            if (!settings.enabled) return null;
            var tool = new QAFennicTool { settings = settings };
            try
            {
                tool.Init(settings.platform, settings.InitParams());
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
            {
                Logger.LogError("[QA TOOL] The tool is turned on but cannot start: " + e.Message, true);
                return null;
            }
            Services.Register<QAFennicTool>(tool);
            tool.Show();
            return tool;
        }
    }
}
