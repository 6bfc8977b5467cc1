using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;

namespace Rampart.Game.Tests.Run;

/// <summary>A player's hands on a headless host: keys, gamepad buttons and the pointer pressed at a control's place on the screen.</summary>
internal static class Hands
{
    public static void Tap(GameHost host, Key key) => Hold(host, input => input.SetKey(key, true), input => input.SetKey(key, false));

    public static void Tap(GameHost host, GamepadButton button) => Hold(host, input => input.SetButton(button, true), input => input.SetButton(button, false));

    /// <summary>Presses and releases the pointer over the named control; fails when it is off the screen or hidden.</summary>
    public static void Click(GameHost host, string name)
    {
        var target = host.Find(name);
        Assert.True(target != null && target.ActiveInHierarchy, $"{name} is not shown");
        var rect = UiLayout.ScreenRect(target!.GetComponent<RectTransform>()!);
        var at = UiLayout.ToInputPosition(rect.Center, host.Runtime.Screen);
        Assert.True(at.X >= 0 && at.Y >= 0 && at.X <= host.Runtime.Screen.Width && at.Y <= host.Runtime.Screen.Height, $"{name} is off the screen at {rect}");
        var hit = host.Runtime.GetModule<PointerRouter>()!.TargetAt(rect.Center);
        Assert.True(hit == target, $"{hit?.Name} covers {name}");
        Hold(host, input => { input.PointerPosition = at; input.PointerDown = true; }, input => input.PointerDown = false);
    }

    public static bool Shown(GameHost host, string name) => host.Find(name) is { } o && o.ActiveInHierarchy;

    private static void Hold(GameHost host, Action<InputState> down, Action<InputState> up)
    {
        host.HeadlessScreen!.InputFeed = down;
        host.Frame();
        host.HeadlessScreen.InputFeed = up;
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
    }
}
