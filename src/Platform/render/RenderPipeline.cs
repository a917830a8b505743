using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

/// <summary>A screen-space layer drawn above the world (the UI canvases).</summary>
internal interface IScreenLayer
{
    int sortOrder { get; }
    bool isVisible { get; }
}

/// <summary>
/// The frame's draw order: the world layer (every registered world renderer, sorted by sorting
/// layer and order) first, then the screen layers (canvases) by ascending sort order.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<IWorldRenderer> WorldRenderers = new();
    private static readonly List<IWorldRenderer> RenderersOfFrame = new();
    private static readonly WorldDrawContext WorldFrame = new();
    private static readonly List<IScreenLayer> ScreenLayers = new();

    static RenderPipeline()
    {
        EngineLoop.OnReset += Reset;
    }

    public static WorldCamera worldCamera { get; private set; } = new();

    public static void RegisterWorldRenderer(IWorldRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!WorldRenderers.Contains(renderer)) WorldRenderers.Add(renderer);
    }

    public static void UnregisterWorldRenderer(IWorldRenderer renderer) => WorldRenderers.Remove(renderer);

    public static int worldRendererCount => WorldRenderers.Count;

    /// <summary>
    /// Runs every world renderer and returns the frame's sprite draws in drawing order. The context is the pipeline's own: the next call empties and
    /// refills it, so collecting a frame costs no new storage.
    /// </summary>
    public static WorldDrawContext CollectWorld()
    {
        var context = WorldFrame;
        context.Clear();
        // A renderer may register or leave while the others render: the walk goes over a copy.
        RenderersOfFrame.Clear();
        RenderersOfFrame.AddRange(WorldRenderers);
        foreach (var renderer in RenderersOfFrame)
        {
            try
            {
                renderer.Render(context);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        context.Sort();
        return context;
    }

    internal static void RegisterScreenLayer(IScreenLayer layer)
    {
        if (!ScreenLayers.Contains(layer)) ScreenLayers.Add(layer);
    }

    internal static void UnregisterScreenLayer(IScreenLayer layer) => ScreenLayers.Remove(layer);

    /// <summary>Visible screen layers from bottom to top (ascending sort order, then registration order).</summary>
    internal static List<IScreenLayer> CollectScreenLayers()
    {
        var visible = new List<(IScreenLayer layer, int index)>();
        for (int i = 0; i < ScreenLayers.Count; i++)
            if (ScreenLayers[i].isVisible) visible.Add((ScreenLayers[i], i));
        visible.Sort(static (a, b) =>
        {
            int c = a.layer.sortOrder.CompareTo(b.layer.sortOrder);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        return visible.ConvertAll(v => v.layer);
    }

    private static void Reset()
    {
        WorldRenderers.Clear();
        ScreenLayers.Clear();
        worldCamera = new WorldCamera();
        ScreenViewport.Reset();
    }
}
