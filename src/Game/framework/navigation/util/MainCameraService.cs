using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>Offers the scene's main camera as the camera service.</summary>
    public class MainCameraService : Component, IServiceProvider<Camera>
    {
        /// <summary>The scene's main camera.</summary>
        public Camera? mainCamera;

        public Type ServiceType => typeof(Camera);

        public Camera Get() => mainCamera!;

        public bool CanGet() => true;

        public bool Exists() => mainCamera != null && mainCamera.IsAlive;

        public void TearDown()
        {
        }
    }
}
