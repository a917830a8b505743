namespace Zentaro.Analytics
{
    /// <summary>The persistent first-in first-out queue of event envelopes that the sender posts from.</summary>
    public interface IAnalyticsPersistence
    {
        /// <summary>Copies live entries from the head, oldest first, into the two parallel lists (cleared
        /// first); at most <paramref name="max"/> of them when it is given.</summary>
        void Load(List<string> outEventIds, List<string> outEventData, int? max = null);

        /// <summary>Appends one entry at the tail; it is stored when the call returns.</summary>
        void Save(string eventId, string data);

        /// <summary>Removes the entries with the listed ids, each listed id at most one entry.</summary>
        void Delete(List<string> eventIds);
    }
}
