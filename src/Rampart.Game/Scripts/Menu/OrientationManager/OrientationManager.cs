using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Tevaron;

/// <summary>
/// The one screen-layout manager, kept across scene loads: watches the screen's aspect and, on every change of
/// orientation and every scene load, re-scales the interface canvas and lays every responsive element out for the
/// orientation. Runs before ordinary components, and also while a scene is being edited.
/// </summary>
[ExecutionOrder(-100)]
[RunsWhileEditing]
public sealed class OrientationManager : Component
{
    /// <summary>The live manager; anyone may read it, only the manager sets it.</summary>
    public static OrientationManager? Instance { get; private set; }

    /// <summary>The main Canvas Scaler to adjust. Automatically assigned if left empty.</summary>
    public CanvasScaler? mainCanvasScaler;

    /// <summary>The reference resolution for the UI (Default: 1920x1080).</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>Match value for Landscape (0=Width, 1=Height).</summary>
    public float landscapeMatch = 0.5f;

    /// <summary>Match value for Portrait (0=Width, 1=Height).</summary>
    public float portraitMatch = 0f;

    private bool _lastIsPortrait;
    private bool _firstRun = true;
    private readonly List<ResponsiveTransform> _panels = new();

    protected override void OnCreate()
    {
        if (Runtime.IsPlaying)
        {
            // A manager of another runtime (an earlier game in the same process) is not this game's manager.
            var current = Instance;
            if (current != null && current != this && current.IsAlive && current.SceneObject.Runtime == Runtime)
            {
                Runtime.DestroyNow(SceneObject);
                return;
            }
            Instance = this;
            Scenes.KeepAcrossLoads(SceneObject);
        }
        else
        {
            Instance = this;
        }
    }

    protected override void OnEnable() => Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        RefreshReferences();
        CheckOrientationAndRefresh(true);
    }

    protected override void OnUpdate() => CheckOrientationAndRefresh(false);

    /// <summary>Handler of the scene-loaded notification: finds the new scene's canvas scaler and lays everything out again.</summary>
    public void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        RefreshReferences();
        CheckOrientationAndRefresh(true);
    }

    /// <summary>Finds the canvas scaler when it is missing (never set, or gone with the previous scene).</summary>
    public void RefreshReferences()
    {
        if (!mainCanvasScaler.Exists()) mainCanvasScaler = FindFirst<CanvasScaler>();
    }

    /// <summary>Applies the orientation when it changed, on the first run, or when forced; does nothing without a canvas scaler.</summary>
    public void CheckOrientationAndRefresh(bool forceUpdate)
    {
        if (!mainCanvasScaler.Exists()) return;
        bool portrait = Screen.Height > Screen.Width;
        if (!forceUpdate && portrait == _lastIsPortrait && !_firstRun) return;
        _lastIsPortrait = portrait;
        _firstRun = false;
        UpdateCanvasSettings(portrait);
        UpdateAllPanels(portrait);
    }

    /// <summary>Scales the canvas with the screen to the reference resolution, matching by this orientation's value.</summary>
    public void UpdateCanvasSettings(bool isPortrait)
    {
        if (!mainCanvasScaler.Exists()) return;
        mainCanvasScaler!.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        mainCanvasScaler.ReferenceResolution = referenceResolution;
        mainCanvasScaler.MatchWidthOrHeight = isPortrait ? portraitMatch : landscapeMatch;
    }

    /// <summary>Lays out every responsive element of the loaded scenes, those on inactive objects included.</summary>
    public void UpdateAllPanels(bool isPortrait)
    {
        _panels.Clear();
        Runtime.FindAll(_panels, includeInactive: true);
        for (int i = 0; i < _panels.Count; i++)
            if (_panels[i].IsAlive) _panels[i].ApplyOrientation(isPortrait);
        _panels.Clear();
    }
}
