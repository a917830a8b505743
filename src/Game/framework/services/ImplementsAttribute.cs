namespace Zentaro.Utils
{
    /// <summary>Marks a field whose objects must implement <see cref="InterfaceType"/>. Only the scene
    /// editor enforces it; at run time it is informational.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ImplementsAttribute : Attribute
    {
        public ImplementsAttribute(Type interfaceType)
        {
            InterfaceType = interfaceType;
        }

        public Type InterfaceType { get; }
    }
}
