namespace Isledig.Engine.Services;

/// <summary>One recorded progression event, as written to <c>analytics.jsonl</c>; a value, so recording one makes no object.</summary>
public readonly record struct AnalyticsEvent(DateTimeOffset Time, string Event, ProgressionStatus Status, string Level);
