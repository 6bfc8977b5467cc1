/*
 * Reflects over a component class to learn which tick hooks it overrides, its execution order,
 * whether it runs while editing and which companions it needs. Callers go through Of, which looks
 * the class up in a static cache and runs the private constructor only on a miss. The properties
 * have no setters, so one instance can serve every component of that class.
 */
using System.Reflection;

namespace Rampart.Engine.Core;

/// <summary>Hooks a component type overrides, found once per type.</summary>
[Flags]
public enum Hooks
{
    /// <summary>
    /// Each hook is its own bit, so a class overriding OnStart and OnUpdate gets 1 | 2 = 3.
    /// </summary>
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    PhysicsTick = 8,
}

/// <summary>What the runtime knows about one component class: its overridden hooks, order and companions, read once.</summary>
public sealed class ComponentType
{
    private static readonly Dictionary<Type, ComponentType> Cache = new();
    private static readonly object CacheLock = new();

    public Type Type { get; }
    public Hooks Hooks { get; }
    public int ExecutionOrder { get; }
    public bool RunsWhileEditing { get; }
    public IReadOnlyList<Type> RequiredCompanions { get; }

    private ComponentType(Type type)
    {
        Type = type;
        Hooks = Hooks.None;
        if (Overrides(type, nameof(Component.OnStart))) Hooks |= Hooks.Start;
        if (Overrides(type, nameof(Component.OnUpdate))) Hooks |= Hooks.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) Hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnPhysicsTick))) Hooks |= Hooks.PhysicsTick;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        RunsWhileEditing = type.GetCustomAttribute<RunsWhileEditingAttribute>(true) != null;
        var companions = new List<Type>();
        foreach (var attribute in type.GetCustomAttributes<RequiresComponentAttribute>(true))
        {
            // Throwing here leaves the constructor before Of caches anything, so a later request
            // for the same class fails again.
            if (!typeof(Component).IsAssignableFrom(attribute.Required))
                throw new InvalidOperationException($"{type.Name} requires {attribute.Required.Name}, which is not a component");
            companions.Add(attribute.Required);
        }
        RequiredCompanions = companions;
    }

    public static ComponentType Of(Type type)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                info = new ComponentType(type);
                Cache[type] = info;
            }
            return info;
        }
    }

    /// <summary>
    /// An override inherited from an intermediate base class counts too, since its declaring type
    /// is not Component. Type.EmptyTypes keeps overloads with parameters from matching.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
