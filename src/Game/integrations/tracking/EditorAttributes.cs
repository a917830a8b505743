namespace Zentaro.AppTrackingTransparency
{
    /// <summary>Marks a text field as a scene name for the configuration editor; no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SceneAttribute : Attribute
    {
    }

    /// <summary>Restricts an object field, in the configuration editor, to objects implementing a type;
    /// no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class TypeRestrictionAttribute : Attribute
    {
        public TypeRestrictionAttribute(Type tp)
        {
            Type = tp ?? throw new ArgumentNullException(nameof(tp));
        }

        public Type Type { get; }

        public bool allowSceneObjects { get; set; } = true;
    }
}
