/*
 * Checks that a scene camera can be looked up through the static service registry and that a
 * component copies it to a canvas when its object becomes active. Tests register a
 * MainCameraService under the Camera type, then ask the registry or activate a canvas holder and
 * inspect the result. The registry is shared by the whole process, so it is emptied before and
 * after each test.
 */
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Util;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Framework.Navigation;

using Services = Zentaro.Tamboro.Service.Services;

/// <summary>The scene's main camera as a service, and the component that hands it to a canvas.</summary>
public sealed class MainCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ConsoleLines _console = new();

    public MainCameraTests() => Services.RemoveAll(false);

    public void Dispose()
    {
        _console.Dispose();
        Services.RemoveAll(false);
        _host.Dispose();
    }

    private static MainCameraService NewService(Camera? camera)
    {
        var service = new GameObject("Main camera service").AddComponent<MainCameraService>();
        // May be null; the service is registered all the same, which lets a test tell a missing
        // camera from a missing provider.
        service.mainCamera = camera;
        Services.Register<Camera>(service);
        return service;
    }

    [Fact]
    public void TheServiceGivesTheSceneCameraWhileItLives()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var service = NewService(camera);
        Assert.Equal(typeof(Camera), service.ServiceType);
        Assert.True(service.Exists());
        Assert.Same(camera, Services.Get<Camera>());
        Assert.Same(RenderPipeline.worldCamera, Services.Get<Camera>().world);

        // Destroys at once and not at the end of the frame, so the next line can check the result.
        // Exists follows the camera, while CanGet stays true.
        EngineObject.DestroyImmediate(camera.gameObject);
        Assert.False(service.Exists());
        Assert.True(service.CanGet());
    }

    [Fact]
    public void WithoutACameraTheServiceDoesNotExistAndTheLookupFailsAsNull()
    {
        var service = NewService(null);
        Assert.False(service.Exists());
        Assert.True(service.CanGet());
        var failure = Assert.Throws<ArgumentException>(() => Services.Get<Camera>());
        // The provider is found but yields nothing, which gives a different error from having no
        // provider at all.
        Assert.Equal("Service of type Camera is null", failure.Message);
    }

    private static (GameObject holder, Canvas canvas) NewCanvasWithAssigner()
    {
        var holder = new GameObject("Canvas");
        // Kept inactive so that the assigner does not run while it is being added; its canvas must
        // be set before the holder is activated.
        holder.SetActive(false);
        var canvas = holder.AddComponent<Canvas>();
        holder.AddComponent<AssignMainCamera>().canvas = canvas;
        return (holder, canvas);
    }

    [Fact]
    public void AssignMainCameraGivesItsCanvasTheRegisteredCameraWhenCreated()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        NewService(camera);
        var (holder, canvas) = NewCanvasWithAssigner();
        Assert.Null(canvas.worldCamera);

        holder.SetActive(true);
        Assert.Same(camera, canvas.worldCamera);
        Assert.Empty(_console.Errors);
    }

    [Fact]
    public void WithoutACameraProviderTheLookupFailsAndTheCanvasKeepsItsCamera()
    {
        var own = new GameObject("Own camera").AddComponent<Camera>();
        var (holder, canvas) = NewCanvasWithAssigner();
        // A camera of its own makes the difference visible between a canvas left alone and one
        // overwritten with null.
        canvas.worldCamera = own;

        holder.SetActive(true);
        Assert.Same(own, canvas.worldCamera);
        Assert.Contains(_console.Errors, e => e.Contains("No Service provider of type Camera found", StringComparison.Ordinal));
    }
}
