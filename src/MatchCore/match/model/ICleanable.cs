namespace Vantella.Core
{
    /// <summary>An object that can drop its event handlers and empty its lists when its match is reset.</summary>
    public interface ICleanable
    {
        void Clean();
    }
}
