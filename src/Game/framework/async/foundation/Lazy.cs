namespace Zentaro.Foundation
{
    /// <summary>A value made on first use. A failing factory stores nothing; the next access tries again.</summary>
    public class Lazy<T>
    {
        private bool created;
        private T value = default!;

        public Lazy(Func<T> factory)
        {
            Factory = factory;
        }

        public Func<T> Factory { get; }

        public T Value
        {
            get
            {
                if (!created)
                {
                    value = Factory();
                    created = true;
                }
                return value;
            }
        }

        public override string ToString()
        {
            return string.Format("[Lazy {0}]", Value);
        }
    }
}
