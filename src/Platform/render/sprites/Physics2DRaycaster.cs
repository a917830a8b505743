using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Render;

/// <summary>
/// Lets the UI event system reach the world layer: while enabled it reports the 2D colliders under
/// the pointer, so taps, drags and drops go to the components of the hit object.
/// </summary>
public sealed class Physics2DRaycaster : Component, IPointerRaycaster
{
    private EventSystem? _registeredWith;

    internal override bool ReceivesFrameCalls => false;

    protected override void OnEnable()
    {
        _registeredWith = EventSystem.current;
        _registeredWith.RegisterRaycaster(this);
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterRaycaster(this);
        _registeredWith = null;
    }

    public void Raycast(Vector2 canvasPosition, List<RaycastResult> results)
    {
        var world = RenderPipeline.worldCamera.CanvasToWorld(canvasPosition);
        foreach (var c in Physics2D.OverlapPointAll(new Vector2(world.X, world.Y)))
        {
            results.Add(new RaycastResult
            {
                gameObject = c.gameObject,
                sortingOrder = c.HitOrder(),
                depth = c.transform.position.Z,
                screenPosition = canvasPosition,
                worldPosition = new Vector3(world.X, world.Y, c.transform.position.Z),
            });
        }
    }
}
