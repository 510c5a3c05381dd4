using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;

namespace PatrolCity.App;

/// <summary>Small timing routines and formulas. The routines run on the caller's object and end with it.</summary>
public static class GameUtils
{
    public const float LEVEL_FACTOR_LOW = 1200f;
    public const float LEVEL_FACTOR_HIGH = 3600f;
    public const int LOW_LEVEL_LIMIT = 10;

    /// <summary>Waits <paramref name="time"/> seconds of game time (stands still while paused), then runs the action.</summary>
    public static IEnumerator<object?> WaitFor(float time, Action? afterWait)
    {
        yield return new WaitSeconds(time);
        afterWait?.Invoke();
    }

    /// <summary>
    /// Hands the callback values from <paramref name="from"/> towards <paramref name="to"/> once per frame
    /// over <paramref name="time"/> seconds of game time, always ending with exactly <paramref name="to"/>,
    /// then runs the handler. With no time it calls back with the end value twice and ends at once.
    /// </summary>
    public static IEnumerator<object?> SmoothChange(float from, float to, float time, Action<float>? callback, Action? handler)
    {
        if (callback is null)
            yield break;
        if (time <= 0f)
        {
            callback(to);
        }
        else
        {
            var clock = Runtime.Current.Clock;
            float t = 0f;
            while (t < time)
            {
                t += clock.DeltaTime;
                callback(from + (to - from) * Math.Clamp(t / time, 0f, 1f));
                yield return null;
            }
        }
        callback(to);
        handler?.Invoke();
    }

    /// <summary>(1200 up to level 10, else 3600) × level × (level + 1).</summary>
    public static float AmountForLevelUp(int level) =>
        (level <= LOW_LEVEL_LIMIT ? LEVEL_FACTOR_LOW : LEVEL_FACTOR_HIGH) * level * (level + 1);

    public static T[] GetEnumValues<T>() where T : struct, Enum => Enum.GetValues<T>();
}
