/*
 * Checks by reflection whether each step's method is still the one declared in Component, and
 * stores the resulting flags in a locked cache that For fills when a type is first asked for.
 */
using System.Reflection;

namespace PatrolCity.Engine.Core;

/// <summary>Which life-cycle steps a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = [];

    /// <summary>
    /// Contacts is one flag for the four collision and trigger methods; overriding any one of them
    /// sets it.
    /// </summary>
    public bool Update, FixedUpdate, LateUpdate, Contacts, Pause, Quit;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks))
                return hooks;
            hooks = new ComponentHooks
            {
                Update = Overrides(type, nameof(Component.Update)),
                FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                Contacts = Overrides(type, nameof(Component.OnCollisionEnter)) || Overrides(type, nameof(Component.OnCollisionExit))
                    || Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerExit)),
                Pause = Overrides(type, nameof(Component.OnApplicationPause)),
                Quit = Overrides(type, nameof(Component.OnApplicationQuit)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An inherited method reports the class that last overrode it, so an override in an
        // intermediate base class counts too.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
