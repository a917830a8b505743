/*
 * Keeps preferences in memory for tests, with one dictionary behind the typed getters and setters,
 * which a test may also fill or read directly.
 */
using Vantella.Service.LocalData;

namespace Vantella.Game.Tests.PlayerData.LocalData;

/// <summary>The preferences in a dictionary; a key never set gives the default asked for.</summary>
public sealed class FakeLocalData : ILocalDataService
{
    /// <summary>
    /// Values are boxed under their own type and read back by a plain cast, without conversion. A
    /// key set as an int and read as a float throws InvalidCastException; only an absent key gives
    /// the default.
    /// </summary>
    public readonly Dictionary<string, object> Values = new();
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out var v) ? (bool)v : defaultValue;
    public void SetBool(string key, bool value) => Values[key] = value;
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? (string)v : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) ? (float)v : defaultValue;
    public void SetFloat(string key, float value) => Values[key] = value;
    public DateTime GetDateTime(string key, DateTime defaultValue) => Values.TryGetValue(key, out var v) ? (DateTime)v : defaultValue;
    public void SetDateTime(string key, DateTime value) => Values[key] = value;
}
