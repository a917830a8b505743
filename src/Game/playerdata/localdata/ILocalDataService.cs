namespace Vantella.Service.LocalData
{
    /// <summary>The game's typed front over the device's preferences store. Every getter returns the given
    /// default when the key is absent.</summary>
    public interface ILocalDataService
    {
        void SetBool(string key, bool value);
        bool GetBool(string key, bool defaultValue);
        void SetInt(string key, int value);
        int GetInt(string key, int defaultValue);
        void SetFloat(string key, float value);
        float GetFloat(string key, float defaultValue);
        void SetString(string key, string value);
        string GetString(string key, string defaultValue);
        void SetDateTime(string key, DateTime value);
        DateTime GetDateTime(string key, DateTime defaultValue);
    }

    /// <summary>The kinds of a legacy entry during the migration.</summary>
    public enum PrefType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Bool = 3,
        DateTime = 4,
    }
}
