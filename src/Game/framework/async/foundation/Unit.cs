namespace Zentaro.Foundation
{
    /// <summary>The value of a result that carries none.</summary>
    public sealed class Unit
    {
        public static readonly Unit Value = new Unit();

        private Unit()
        {
        }
    }
}
