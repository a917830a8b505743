namespace Zentaro.Tamboro.Navigation.Core
{
    public partial class NavigatorService
    {
        /// <summary>Opens a panel with a modal context, waits for the result the panel sets, goes back from
        /// the panel and returns the result.</summary>
        public async Task<T> OpenModalAsync<T>(string panelID, ModalPanelContext<T> context, NavigationArgs? args = null)
        {
            await OpenAsync(panelID, context, null, args);
            var result = await context.Result;
            await BackAsync();
            return result;
        }
    }
}
