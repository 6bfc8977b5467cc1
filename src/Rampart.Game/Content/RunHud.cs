using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The run's screen: the canvas with its scaler, the touch joystick's input area and the screen-layout manager.</summary>
public static class RunHud
{
    /// <summary>What the rest of the scene needs of the screen (the joystick, once it exists).</summary>
    public sealed class Parts
    {
        public SceneObject? Canvas { get; set; }
    }

    public static Parts Build(SceneContent content, SceneObject car, SceneObject camera)
    {
        return new Parts();
    }
}
