namespace Rampart.Engine.Core;

/// <summary>Where a component class runs in every phase of the frame: lower first; default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Declares a companion component that must sit on the same object; adding this component adds the companion first when it is missing.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}

/// <summary>Marks a component class whose hooks also run while a scene is being edited (the runtime's play flag is off).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhileEditingAttribute : Attribute
{
}
