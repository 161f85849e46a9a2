namespace Engine.Analytics;

/// <summary>Where the platform's analytics events go.</summary>
public interface IAnalyticsBackend
{
    /// <summary>Records one event with its parameters, at <paramref name="time"/>.</summary>
    void Record(string eventName, DateTimeOffset time, IReadOnlyDictionary<string, object> parameters);
}
