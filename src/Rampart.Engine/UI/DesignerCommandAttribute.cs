namespace Rampart.Engine.UI;

/// <summary>
/// Marks a parameterless operation of a component as a designer command: something a designer runs on an element
/// while arranging a scene (scene builders call the operation itself). <see cref="Text"/> is the command's label.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class DesignerCommandAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
