namespace Isledig.Engine.Services;

/// <summary>One recorded progression event, as written to <c>analytics.jsonl</c>.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Event, ProgressionStatus Status, string Level);
