using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Lays the active child slots of its object out in a row along the local x axis, centred, with a
    /// fixed spacing between slot centres.
    /// </summary>
    public class SlotLayoutGroup : Component
    {
        public float spacing = 2.3f;

        public void Rebuild()
        {
            var active = new List<Transform>();
            for (var i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i);
                if (child.gameObject.activeSelf) active.Add(child);
            }
            var start = -(active.Count - 1) * spacing / 2f;
            for (var i = 0; i < active.Count; i++)
                active[i].localPosition = new Vector3(start + i * spacing, 0f, 0f);
        }
    }
}
