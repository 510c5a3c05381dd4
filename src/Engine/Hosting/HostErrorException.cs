namespace PatrolCity.Engine.Hosting;

/// <summary>A strict headless host saw an error-level log line no one said to expect.</summary>
public sealed class HostErrorException(string message) : Exception(message);
