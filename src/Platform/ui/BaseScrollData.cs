namespace Vantella.Platform.UI;

/// <summary>The base of the data of one row shown by a recycling list.</summary>
public abstract class BaseScrollData
{
}
