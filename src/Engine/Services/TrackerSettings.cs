namespace PatrolCity.Engine.Services;

/// <summary>What a tracker is made from.</summary>
public sealed record TrackerSettings(string PropertyId, string AppName, string BundleId, string AppVersion, int DispatchPeriodSeconds, int SampleFrequencyPercent);
