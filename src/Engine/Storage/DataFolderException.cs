namespace PatrolCity.Engine.Storage;

/// <summary>A data folder that cannot be found or made; the message says which folder and why, in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);
