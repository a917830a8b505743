namespace Vantella.Platform.UI;

/// <summary>Runs the layout components of a canvas before its rectangles are placed.</summary>
internal static class LayoutGroups
{
    public static void Run(RectTransform root)
    {
    }
}
