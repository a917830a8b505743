using System.Numerics;
using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>Turns its object about an axis at a steady speed (the busy indicator of the terms popup).</summary>
    public class TermsAndConditionsRotate : Component
    {
        /// <summary>Degrees per second.</summary>
        public float speed;

        private Vector3 _axis = Vector3.UnitZ;

        /// <summary>The axis in the object's own space; a (nearly) zero axis becomes (0, 0, 1).</summary>
        public Vector3 axis
        {
            get => _axis;
            set
            {
                if (value.Length() <= 1e-5f) value = Vector3.UnitZ;
                _axis = Vector3.Normalize(value);
            }
        }

        protected override void Update()
        {
            var turn = Quaternion.CreateFromAxisAngle(_axis, speed * Time.deltaTime * MathF.PI / 180f);
            transform.localRotation = transform.localRotation * turn;
        }
    }
}
