/*
 * Hands work from other threads to the main thread: QueueEvent adds under the lock, and Update
 * moves the batch to its own list and runs it in order.
 */
using Vantella.Platform.Engine;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>Runs actions queued from any thread on the main thread, at the component's next frame step.</summary>
    public class ATTMainThreadHelper : Component
    {
        private readonly object m_queueLock = new();
        private readonly List<Action> m_queuedEvents = new();
        private readonly List<Action> m_executingEvents = new();

        public void QueueEvent(Action action)
        {
            lock (m_queueLock) m_queuedEvents.Add(action);
        }

        protected override void Update()
        {
            lock (m_queueLock)
            {
                m_executingEvents.AddRange(m_queuedEvents);
                m_queuedEvents.Clear();
            }
            // Runs outside the lock, so slow actions do not block QueueEvent; actions queued
            // meanwhile wait for the next Update.
            while (m_executingEvents.Count > 0)
            {
                var action = m_executingEvents[0];
                // Removed before the call, so an action that throws is not repeated.
                m_executingEvents.RemoveAt(0);
                action();
            }
        }
    }
}
