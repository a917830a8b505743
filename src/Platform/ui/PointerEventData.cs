using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>What a raycast hit: the object, and where it sits in the drawing order.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;

    /// <summary>The canvas's sorting order for UI hits; the sprite's for world hits.</summary>
    public int sortingOrder;
    public int sortingLayer;

    /// <summary>Depth of a world hit (greater is farther).</summary>
    public float depth;

    /// <summary>Canvas-space position of the hit.</summary>
    public Vector2 screenPosition;

    /// <summary>World position of the hit (world layer) or of the pointer on the z = 0 plane.</summary>
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject is not null;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One pointer's state as UI handlers see it. Positions are in canvas units (the 1080 x 1920
/// reference, origin bottom-left, y up).
/// </summary>
public class PointerEventData
{
    public int pointerId { get; set; }
    public InputButton button { get; set; } = InputButton.Left;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;

    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The pointer's position on the world layer's z = 0 plane.</summary>
    public Vector3 worldPosition => Render.RenderPipeline.worldCamera.CanvasToWorld(position);

    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at {position} (press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"})";
}
