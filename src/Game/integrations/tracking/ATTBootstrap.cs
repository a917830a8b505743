using Vantella.Platform.Engine;
using Zentaro.TaC;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>Starts the tracking-permission flow when its scene starts.</summary>
    public class ATTBootstrap : Component
    {
        public ATT.Settings settings = new();

        protected override void Start()
        {
            Debug.Log(ATT.Show(settings) ? "True" : "False");
        }
    }

    /// <summary>Starts the terms flow when its scene starts; the flow then loads its next scene itself.</summary>
    public class TermsAndConditionsBootstrap : Component
    {
        public TermsAndConditions.Settings settings = new();

        protected override void Start()
        {
            TermsAndConditions.Show(settings, this);
        }
    }
}
