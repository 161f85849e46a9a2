/*
 * Collects named values through typed methods that all end in one private Add, which rejects nulls
 * and repeated names. Each value is boxed with its exact type, and readers such as
 * AnalyticsLogFile choose the JSON form by that type. The read side is the IReadOnlyDictionary
 * interface, so entries can be added but not replaced or removed.
 */
using System.Collections;
using LuaBridge;

namespace Quill;

/// <summary>
/// The parameters of one analytics event, typed as the analytics service takes them; each name once.
/// Sent with <c>Engine.Analytics.AnalyticsService.CustomData(name, data)</c>.
/// </summary>
[LuaExport]
public sealed class AnalyticsEventData : IReadOnlyDictionary<string, object>
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Level" and "level" are two parameters.
    /// </summary>
    readonly Dictionary<string, object> mParameters = new(StringComparer.Ordinal);

    public int Count => mParameters.Count;

    public void AddBool(string name, bool value) => Add(name, value);

    public void AddByte(string name, byte value) => Add(name, value);

    /// <summary>
    /// The method chosen fixes the stored type: 5 is kept as a double here but as an int by
    /// AddInt32.
    /// </summary>
    public void AddDouble(string name, double value) => Add(name, value);

    public void AddFloat(string name, float value) => Add(name, value);

    public void AddInt32(string name, int value) => Add(name, value);

    public void AddLong(string name, long value) => Add(name, value);

    public void AddString(string name, string value) => Add(name, value);

    public void AddUint32(string name, uint value) => Add(name, value);

    public void AddUlong(string name, ulong value) => Add(name, value);

    /// <summary>
    /// Throws KeyNotFoundException for an absent name; TryGetValue returns false instead.
    /// </summary>
    [LuaHide]
    public object this[string key] => mParameters[key];

    [LuaHide]
    public IEnumerable<string> Keys => mParameters.Keys;

    [LuaHide]
    public IEnumerable<object> Values => mParameters.Values;

    public bool ContainsKey(string key) => mParameters.ContainsKey(key);

    [LuaHide]
    public bool TryGetValue(string key, out object value) => mParameters.TryGetValue(key, out value!);

    [LuaHide]
    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => mParameters.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A repeated name throws and the first value stays, even if the types differ: after
    /// AddInt32("n", 1), AddLong("n", 2) fails and "n" is still 1.
    /// </summary>
    void Add(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!mParameters.TryAdd(name, value))
        {
            throw new ArgumentException($"The analytics parameter \"{name}\" is already present.", nameof(name));
        }
    }
}
