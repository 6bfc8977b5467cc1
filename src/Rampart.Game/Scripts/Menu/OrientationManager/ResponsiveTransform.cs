using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Tevaron;

/// <summary>
/// Gives an interface element two stored layouts, one for landscape and one for portrait, and applies the one the
/// orientation manager asks for. Designers arrange the element for one orientation and store it with
/// "Save Current As LANDSCAPE", then arrange it for the other and store it with "Save Current As PORTRAIT".
/// </summary>
public sealed class ResponsiveTransform : Component
{
    /// <summary>Label of the designer command that stores the current state as the landscape layout.</summary>
    public const string SaveLandscapeCommand = "Save Current As LANDSCAPE";

    /// <summary>Label of the designer command that stores the current state as the portrait layout.</summary>
    public const string SavePortraitCommand = "Save Current As PORTRAIT";

    /// <summary>One stored layout: the element's rectangle, its grid's arrangement and optionally a sprite.</summary>
    public sealed class LayoutSettings
    {
        /// <summary>Lower-left anchor.</summary>
        public Vector2 anchorMin = Vector2.Zero;

        /// <summary>Upper-right anchor.</summary>
        public Vector2 anchorMax = Vector2.Zero;

        /// <summary>Pivot position relative to the anchors.</summary>
        public Vector2 anchoredPosition = Vector2.Zero;

        /// <summary>Size relative to the anchor box.</summary>
        public Vector2 sizeDelta = Vector2.Zero;

        /// <summary>Local scale.</summary>
        public Vector3 localScale = Vector3.One;

        /// <summary>How the grid adds items (Flexible, Fixed Column, Fixed Row).</summary>
        public GridConstraint gridConstraint = GridConstraint.Flexible;

        /// <summary>Column/Row count limit.</summary>
        public int gridConstraintCount = 2;

        /// <summary>Size of each child cell.</summary>
        public Vector2 gridCellSize = new(100f, 100f);

        /// <summary>Spacing between cells.</summary>
        public Vector2 gridSpacing = Vector2.Zero;

        /// <summary>Which corner should the grid start from?</summary>
        public GridCorner startCorner = GridCorner.UpperLeft;

        /// <summary>Which axis should the grid fill first?</summary>
        public GridAxis startAxis = GridAxis.Horizontal;

        /// <summary>How should children be aligned within the grid?</summary>
        public TextAlignment childAlignment = TextAlignment.UpperLeft;

        /// <summary>The sprite to display in this orientation (Requires Image component).</summary>
        public Sprite? uiSprite;
    }

    /// <summary>Configuration for Landscape Mode.</summary>
    public LayoutSettings landscapeSettings = new();

    /// <summary>Configuration for Portrait Mode.</summary>
    public LayoutSettings portraitSettings = new();

    private RectTransform? _rect;
    private GridLayout? _grid;
    private Image? _image;

    protected override void OnCreate() => InitializeComponents();

    /// <summary>Looks up the element's rectangle, grid layout and image where they are still missing.</summary>
    public void InitializeComponents()
    {
        if (!_rect.Exists()) _rect = SceneObject.GetComponent<RectTransform>();
        if (!_grid.Exists()) _grid = SceneObject.GetComponent<GridLayout>();
        if (!_image.Exists()) _image = SceneObject.GetComponent<Image>();
    }

    /// <summary>Applies the stored layout of the given orientation.</summary>
    public void ApplyOrientation(bool isPortrait)
    {
        InitializeComponents();
        var s = isPortrait ? portraitSettings : landscapeSettings;
        if (s == null) return;
        if (_rect.Exists())
        {
            _rect!.AnchorMin = s.anchorMin;
            _rect.AnchorMax = s.anchorMax;
            _rect.AnchoredPosition = s.anchoredPosition;
            _rect.SizeDelta = s.sizeDelta;
            _rect.LocalScale = s.localScale;
        }
        if (_grid.Exists())
        {
            _grid!.Constraint = s.gridConstraint;
            _grid.ConstraintCount = s.gridConstraintCount;
            _grid.CellSize = s.gridCellSize;
            _grid.Spacing = s.gridSpacing;
            _grid.StartCorner = s.startCorner;
            _grid.StartAxis = s.startAxis;
            _grid.ChildAlignment = s.childAlignment;
        }
        if (_image.Exists() && s.uiSprite != null) _image!.Sprite = s.uiSprite;
    }

    /// <summary>Stores the element's current state as its landscape layout (the old record is replaced, not merged).</summary>
    [DesignerCommand(SaveLandscapeCommand)]
    public void SaveAsLandscape()
    {
        InitializeComponents();
        landscapeSettings = GetCurrentSettings();
    }

    /// <summary>Stores the element's current state as its portrait layout (the old record is replaced, not merged).</summary>
    [DesignerCommand(SavePortraitCommand)]
    public void SaveAsPortrait()
    {
        InitializeComponents();
        portraitSettings = GetCurrentSettings();
    }

    /// <summary>A new record holding the element's current state.</summary>
    public LayoutSettings GetCurrentSettings()
    {
        InitializeComponents();
        var s = new LayoutSettings();
        if (_rect.Exists())
        {
            s.anchorMin = _rect!.AnchorMin;
            s.anchorMax = _rect.AnchorMax;
            s.anchoredPosition = _rect.AnchoredPosition;
            s.sizeDelta = _rect.SizeDelta;
            s.localScale = _rect.LocalScale;
        }
        if (_grid.Exists())
        {
            s.gridConstraint = _grid!.Constraint;
            s.gridConstraintCount = _grid.ConstraintCount;
            s.gridCellSize = _grid.CellSize;
            s.gridSpacing = _grid.Spacing;
            s.startCorner = _grid.StartCorner;
            s.startAxis = _grid.StartAxis;
            s.childAlignment = _grid.ChildAlignment;
        }
        if (_image.Exists()) s.uiSprite = _image!.Sprite;
        return s;
    }
}
