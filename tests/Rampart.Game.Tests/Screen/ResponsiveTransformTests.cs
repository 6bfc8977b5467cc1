/*
 * Checks how ResponsiveTransform moves a layout record between its fields and the components
 * beside it. Element builds a canvas with one child and Record supplies a full set of values, so a
 * test chooses which components exist and then applies or saves. Applying takes true for the
 * portrait record and false for the landscape one. It writes the rectangle, the grid and the
 * image, and leaves pivot, padding and rotation alone. Saving runs the other way and replaces the
 * whole record.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Tevaron;

namespace Rampart.Game.Tests.Screen;

public class ResponsiveTransformTests
{
    /// <summary>
    /// ResponsiveTransform is added last, when the components it works on are already in place. The
    /// four padding values differ from each other, so a swapped or overwritten side would show in a
    /// comparison.
    /// </summary>
    private static ResponsiveTransform Element(bool grid, bool image, out SceneObject canvas)
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<CanvasScaler>();
        var o = new SceneObject("Element", canvas);
        o.AddComponent<RectTransform>();
        if (grid) o.AddComponent(new GridLayout { Padding = new Vector4(1f, 2f, 3f, 4f) });
        if (image) o.AddComponent(new Image { Sprite = Sprite.Circle });
        return o.AddComponent<ResponsiveTransform>();
    }

    /// <summary>
    /// Each grid value here differs from the default that the saving test expects, such as 3
    /// against 2 for the count and 80 by 60 against 100 by 100 for the cell. A value left over from
    /// this record therefore cannot pass for a default.
    /// </summary>
    private static ResponsiveTransform.LayoutSettings Record(Sprite? sprite) => new()
    {
        anchorMin = new(0.1f, 0.2f), anchorMax = new(0.9f, 0.8f), anchoredPosition = new(5f, -6f), sizeDelta = new(-20f, 30f),
        localScale = new(1.5f, 1.5f, 1f), gridConstraint = GridConstraint.FixedRowCount, gridConstraintCount = 3,
        gridCellSize = new(80f, 60f), gridSpacing = new(4f, 8f), startCorner = GridCorner.LowerRight, startAxis = GridAxis.Vertical,
        childAlignment = TextAlignment.MiddleCenter, uiSprite = sprite,
    };

    [Fact]
    public void ApplyingSetsTheRectangleAndTheGridButNeverThePivotPaddingOrRotation()
    {
        var element = Element(grid: true, image: true, out _);
        var rect = element.SceneObject.GetComponent<RectTransform>()!;
        // Pivot and rotation get unusual values before the record is applied, so that a reset to
        // some default would be noticed. The rotation is read back as a quaternion and compared in
        // that form, which avoids a second conversion from degrees.
        rect.Pivot = new Vector2(0.25f, 0.75f);
        element.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        var rotation = element.Transform.LocalRotation;
        var ring = Sprite.Ring();
        element.portraitSettings = Record(ring);

        // The second pass proves that applying sets values and does not add to them. If the
        // position were added, (5, -6) would become (10, -12) on the second round.
        for (int twice = 0; twice < 2; twice++)
        {
            element.ApplyOrientation(true);
            Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);
            Assert.Equal(new Vector2(0.9f, 0.8f), rect.AnchorMax);
            Assert.Equal(new Vector2(5f, -6f), rect.AnchoredPosition);
            Assert.Equal(new Vector2(-20f, 30f), rect.SizeDelta);
            Assert.Equal(new Vector3(1.5f, 1.5f, 1f), rect.LocalScale);
            var grid = element.SceneObject.GetComponent<GridLayout>()!;
            Assert.Equal((GridConstraint.FixedRowCount, 3, new Vector2(80f, 60f), new Vector2(4f, 8f)), (grid.Constraint, grid.ConstraintCount, grid.CellSize, grid.Spacing));
            Assert.Equal((GridCorner.LowerRight, GridAxis.Vertical, TextAlignment.MiddleCenter), (grid.StartCorner, grid.StartAxis, grid.ChildAlignment));
            Assert.Equal(new Vector4(1f, 2f, 3f, 4f), grid.Padding);
            Assert.Equal(new Vector2(0.25f, 0.75f), rect.Pivot);
            Assert.Equal(rotation, element.Transform.LocalRotation);
            Assert.Same(ring, element.SceneObject.GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void ARecordWithoutASpriteLeavesTheImagesSprite()
    {
        var element = Element(grid: false, image: true, out _);
        // The record is complete except for its sprite, so a null sprite must mean "keep what the
        // image has", and the Circle from Element survives.
        element.landscapeSettings = Record(null);
        element.ApplyOrientation(false);
        Assert.Same(Sprite.Circle, element.SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void SavingCopiesTheCurrentStateAndAnElementWithoutAGridStoresTheGridDefaults()
    {
        var element = Element(grid: false, image: true, out _);
        var rect = element.SceneObject.GetComponent<RectTransform>()!;
        // A full record is stored first to give the save something to overwrite. The element has
        // no grid, so after saving the count must be 2 and not the 3 from this record, and the
        // sprite must be the image's Circle and not the ring.
        element.landscapeSettings = Record(Sprite.Ring());
        rect.AnchorMin = new Vector2(0.3f, 0.3f);
        rect.SizeDelta = new Vector2(11f, 12f);
        element.SaveAsLandscape();
        var saved = element.landscapeSettings;
        Assert.Equal(new Vector2(0.3f, 0.3f), saved.anchorMin);
        Assert.Equal(new Vector2(11f, 12f), saved.sizeDelta);
        Assert.Same(Sprite.Circle, saved.uiSprite);
        // Replaced, not merged: the grid fields are the defaults again.
        Assert.Equal((GridConstraint.Flexible, 2, new Vector2(100f, 100f), Vector2.Zero), (saved.gridConstraint, saved.gridConstraintCount, saved.gridCellSize, saved.gridSpacing));
        Assert.Equal((GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.UpperLeft), (saved.startCorner, saved.startAxis, saved.childAlignment));
    }

    [Fact]
    public void SavingAGridElementStoresItsArrangementAndTheCommandsKeepTheirLabels()
    {
        var element = Element(grid: true, image: false, out _);
        var grid = element.SceneObject.GetComponent<GridLayout>()!;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.CellSize = new Vector2(50f, 70f);
        element.SaveAsPortrait();
        Assert.Equal((GridConstraint.FixedColumnCount, 4, new Vector2(50f, 70f)), (element.portraitSettings.gridConstraint, element.portraitSettings.gridConstraintCount, element.portraitSettings.gridCellSize));
        // Without an Image component there is no sprite to copy, and the saved field is null.
        Assert.Null(element.portraitSettings.uiSprite);

        // Reads the command's text by reflection. A method without the attribute makes the lookup
        // return null, and the test then fails with an exception, not with a comparison.
        string Label(string method) => ((DesignerCommandAttribute)Attribute.GetCustomAttribute(typeof(ResponsiveTransform).GetMethod(method)!, typeof(DesignerCommandAttribute))!).Text;
        Assert.Equal("Save Current As LANDSCAPE", Label(nameof(ResponsiveTransform.SaveAsLandscape)));
        Assert.Equal("Save Current As PORTRAIT", Label(nameof(ResponsiveTransform.SaveAsPortrait)));
    }

    [Fact]
    public void AFreshElementCollapsesAtItsParentsLowerLeftCorner()
    {
        var element = Element(grid: false, image: false, out _);
        // No record was assigned or saved, so the defaults are applied. They give a rectangle of
        // no size at the origin, while the scale comes out as one and not zero.
        element.ApplyOrientation(false);
        var rect = element.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(0f, 0f, 0f, 0f), rect.ScreenRect);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }
}
