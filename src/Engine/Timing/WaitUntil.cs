/*
 * Stores a condition for its receiver to evaluate; construction doesn't call it.
 */
namespace PatrolCity.Engine.Timing;

public sealed record WaitUntil(Func<bool> Condition);
