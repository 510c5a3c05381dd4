namespace PatrolCity.App;

/// <summary>The scene the command line asked to open after start-up; the scene loader takes it once.</summary>
public sealed record StartUpRequest(string Scene);
