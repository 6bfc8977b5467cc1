using Rampart.Engine.Core;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>A button that opens another scene of the build: the way between the main garage and the quick garage.</summary>
[RequiresComponent(typeof(Button))]
public sealed class SceneLoadButton : Component
{
    /// <summary>Name of the scene the button opens.</summary>
    public string sceneName = "MainMenu";

    protected override void OnStart()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OpenScene);
    }

    /// <summary>Opens the scene at the end of this frame; a name the build does not hold is logged and changes nothing.</summary>
    public void OpenScene() => Scenes.Load(sceneName);
}
