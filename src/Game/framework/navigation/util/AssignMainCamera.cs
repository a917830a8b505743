using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>Gives its canvas the registered main camera when it is created.</summary>
    public class AssignMainCamera : Component
    {
        /// <summary>The canvas to render for the main camera.</summary>
        public Canvas? canvas;

        protected override void Awake()
        {
            // Without a camera provider the lookup fails (and is logged); the canvas keeps its camera.
            Camera camera = Services.Get<Camera>();
            if (canvas != null) canvas.worldCamera = camera;
        }
    }
}
