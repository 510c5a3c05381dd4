namespace PatrolCity.World;

/// <summary>The four directions of travel on the grid; turning right steps to the next one.</summary>
internal enum Heading
{
    East,
    South,
    West,
    North,
}
