namespace PatrolCity.Engine.Diagnostics;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
