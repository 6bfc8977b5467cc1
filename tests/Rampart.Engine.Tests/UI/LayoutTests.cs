/*
 * Checks canvas scaling, anchored rectangles, screen-to-local conversion and grid layout against
 * values worked out by hand. The scaling tests call CanvasScaler directly; the others build a
 * small canvas in a UiFixture, whose constructor loads the scene and runs one frame, and then read
 * ScreenRect back by element name. Rectangles are a lower-left corner and a size in screen pixels
 * with y pointing up, so canvas units equal pixels at 1920 × 1080 and are 2/3 of a pixel at 1280 ×
 * 720. AssertRect compares them with a small tolerance.
 */
using System.Numerics;
using Rampart.Engine.UI;

namespace Rampart.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For 720 × 1280 the ratios are 720 / 1920 = 0.375 and 1280 / 1080 ≈ 1.185. Match 0 yields the
    /// first and match 1 the second, while Expand and Shrink pick the smaller and the larger
    /// whatever match says, which is why both rows pass 0.5.
    /// </summary>
    public static TheoryData<string, int, int, float, ScreenMatchMode, float> Scales => new()
    {
        // scale = (w / 1920)^(1 − m) × (h / 1080)^m
        { "landscape at the reference size", 1920, 1080, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 1f },
        { "landscape 1280 × 720, match 0.5", 1280, 720, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 2f / 3f },
        { "wide landscape 2560 × 1080 takes the geometric mean", 2560, 1080, 0.5f, ScreenMatchMode.MatchWidthOrHeight, MathF.Sqrt(2560f / 1920f) },
        { "portrait 720 × 1280, match 0 fits the width", 720, 1280, 0f, ScreenMatchMode.MatchWidthOrHeight, 0.375f },
        { "portrait 1080 × 1920, match 0", 1080, 1920, 0f, ScreenMatchMode.MatchWidthOrHeight, 0.5625f },
        { "portrait 720 × 1280, match 1 fits the height", 720, 1280, 1f, ScreenMatchMode.MatchWidthOrHeight, 1280f / 1080f },
        { "expand takes the smaller ratio", 720, 1280, 0.5f, ScreenMatchMode.Expand, 0.375f },
        { "shrink takes the larger ratio", 720, 1280, 0.5f, ScreenMatchMode.Shrink, 1280f / 1080f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheCanvasScaleFollowsTheWidthOrHeightMatch(string name, int width, int height, float match, ScreenMatchMode mode, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(1920f, 1080f), MatchWidthOrHeight = match, ScreenMatchMode = mode };
        Assert.True(MathF.Abs(scaler.ScaleFor(width, height) - expected) < 1e-4f, $"{name}: {scaler.ScaleFor(width, height)} instead of {expected}");
    }

    /// <summary>
    /// A zero width or height makes its ratio 0, and the plain formula can then give a scale of 0,
    /// by which pixels cannot be divided back into canvas units. The scale must therefore be above
    /// zero as well as finite.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    public void AZeroSizedScreenStillGivesAFiniteScale(int width, int height)
    {
        var scaler = new CanvasScaler();
        float scale = scaler.ScaleFor(width, height);
        Assert.True(float.IsFinite(scale) && scale > 0f);
    }

    /// <summary>
    /// Size is the anchor span in canvas units plus sizeDelta, times the scale. The pivot point
    /// lies at the pivot's fraction of the anchor span, moved by the position, and the lower-left
    /// corner is pivot × size before it. With margins: 1920 − 100 = 1820 by 1080 − 40 = 1040 around
    /// (960, 540) starts at (50, 20). Upper right: the pivot point (1910, 1070) less 200 × 100
    /// gives (1710, 970).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector3, Rect> Rectangles => new()
    {
        // The canvas is 1920 × 1080 canvas units on a 1920 × 1080 screen: units are pixels here.
        { "point anchor at the centre, centred pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 100f), new(0.5f, 0.5f), Vector3.One, new Rect(860f, 490f, 200f, 100f) },
        { "lower-left anchor and pivot, moved", Vector2.Zero, Vector2.Zero, new(10f, 20f), new(200f, 100f), Vector2.Zero, Vector3.One, new Rect(10f, 20f, 200f, 100f) },
        { "upper-right anchor, upper-right pivot", Vector2.One, Vector2.One, new(-10f, -10f), new(200f, 100f), Vector2.One, Vector3.One, new Rect(1710f, 970f, 200f, 100f) },
        { "stretched with margins", Vector2.Zero, Vector2.One, Vector2.Zero, new(-100f, -40f), new(0.5f, 0.5f), Vector3.One, new Rect(50f, 20f, 1820f, 1040f) },
        { "stretched across the lower half", Vector2.Zero, new(1f, 0.5f), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector3.One, new Rect(0f, 0f, 1920f, 540f) },
        { "scaled twice about a lower-left pivot", Vector2.Zero, Vector2.Zero, new(100f, 100f), new(50f, 50f), Vector2.Zero, new(2f, 2f, 1f), new Rect(100f, 100f, 100f, 100f) },
        { "zero record collapses at the parent's lower-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector3.One, new Rect(0f, 0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void TheRectangleModelPlacesElements(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2 pivot, Vector3 scale, Rect expected)
    {
        using var ui = new UiFixture(1920, 1080, canvas =>
            UiFixture.Element(canvas, "e", anchorMin, anchorMax, position, sizeDelta, pivot).LocalScale = scale);
        AssertRect(expected, ui.Rect("e").ScreenRect, name);
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentAndTheCanvasScaleApplies()
    {
        // 1280 × 720 with match 0.5: 2/3 of a pixel per canvas unit, the canvas is 1920 × 1080 units.
        using var ui = new UiFixture(1280, 720, canvas =>
        {
            var panel = UiFixture.Element(canvas, "panel", Vector2.Zero, Vector2.Zero, new(300f, 150f), new(600f, 300f), Vector2.Zero);
            UiFixture.Element(panel.SceneObject, "child", Vector2.One, Vector2.One, Vector2.Zero, new(60f, 30f), Vector2.One);
        });
        // The panel's units times 2/3 give its pixels: (300, 150) becomes (200, 100). The child's
        // upper-right corner sits on the panel's at (900, 450) units, so it starts at (840, 420)
        // units, which is (560, 280) pixels.
        AssertRect(new Rect(200f, 100f, 400f, 200f), ui.Rect("panel").ScreenRect, "panel");
        AssertRect(new Rect(560f, 280f, 40f, 20f), ui.Rect("child").ScreenRect, "child in the panel's upper-right corner");
    }

    [Fact]
    public void ScreenPositionPutsThePivotOnAScreenPointAndLocalPointsAreRelativeToIt()
    {
        using var ui = new UiFixture(1280, 720, canvas =>
        {
            // The knob hangs in a parent covering the left half of the canvas, so setting its
            // screen position has to go through the parent's rectangle and the canvas scale.
            // Neither element passes a pivot, and the expected values rest on the default being
            // the centre.
            var area = UiFixture.Element(canvas, "area", Vector2.Zero, new(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            UiFixture.Element(area.SceneObject, "knob", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300f, 150f));
        });
        var knob = ui.Rect("knob");
        knob.ScreenPosition = new Vector2(400f, 250f);
        Assert.True(Vector2.Distance(new Vector2(400f, 250f), knob.ScreenPosition) < 1e-3f);
        // 300 × 150 units are 200 × 100 pixels, and half of that off the pivot at (400, 250) gives
        // the corner (300, 200).
        AssertRect(new Rect(300f, 200f, 200f, 100f), knob.ScreenRect, "300 × 150 units at 2/3 px per unit");

        Assert.True(knob.TryScreenPointToLocal(new Vector2(500f, 250f), null, out var local));
        Assert.True(Vector2.Distance(new Vector2(150f, 0f), local) < 1e-3f, $"a point 100 px right is 150 units right, got {local}");

        // A zero scale on x flattens the element to a line, so no local x can be recovered from a
        // screen point and the conversion has to report failure.
        knob.LocalScale = new Vector3(0f, 1f, 1f);
        Assert.False(knob.TryScreenPointToLocal(new Vector2(500f, 250f), null, out _));
    }

    /// <summary>
    /// Expected values are the cells' lower-left corners. The top row starts at 300 − 100 = 200,
    /// and each further row is 110 lower, so a third row overflows to −20. Flexible fits three
    /// columns (320 units) as four need 430. StartCorner counts within the block of cells, not the
    /// element: three columns from the lower right begin at (220, 90). The padded block is 210 ×
    /// 320, so x is 20 + (380 − 210) / 2 = 105.
    /// </summary>
    public static TheoryData<string, GridConstraint, int, GridCorner, GridAxis, TextAlignment, Vector4, Vector2[]> Grids => new()
    {
        // A 400 × 300 element at the canvas's lower-left, cells 100 × 100, spacing 10; five children.
        { "flexible fills rows of three from the upper left", GridConstraint.Flexible, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.UpperLeft, Vector4.Zero,
            new Vector2[] { new(0, 200), new(110, 200), new(220, 200), new(0, 90), new(110, 90) } },
        { "two fixed columns", GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.UpperLeft, Vector4.Zero,
            new Vector2[] { new(0, 200), new(110, 200), new(0, 90), new(110, 90), new(0, -20) } },
        { "two fixed rows fill downwards first", GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, TextAlignment.UpperLeft, Vector4.Zero,
            new Vector2[] { new(0, 200), new(0, 90), new(110, 200), new(110, 90), new(220, 200) } },
        { "starting from the lower right", GridConstraint.FixedColumnCount, 3, GridCorner.LowerRight, GridAxis.Horizontal, TextAlignment.UpperLeft, Vector4.Zero,
            new Vector2[] { new(220, 90), new(110, 90), new(0, 90), new(220, 200), new(110, 200) } },
        { "centred block with padding", GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAlignment.MiddleCenter, new Vector4(20f, 0f, 10f, 0f),
            new Vector2[] { new(105, 205), new(215, 205), new(105, 95), new(215, 95), new(105, -15) } },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void GridsPlaceTheirActiveChildrenByEverySetting(string name, GridConstraint constraint, int count, GridCorner corner, GridAxis axis, TextAlignment alignment, Vector4 padding, Vector2[] expected)
    {
        using var ui = new UiFixture(1920, 1080, canvas =>
        {
            var grid = UiFixture.Element(canvas, "grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 300f), Vector2.Zero);
            grid.SceneObject.AddComponent(new GridLayout
            {
                Constraint = constraint, ConstraintCount = count, CellSize = new(100f, 100f), Spacing = new(10f, 10f),
                StartCorner = corner, StartAxis = axis, ChildAlignment = alignment, Padding = padding,
            });
            // The cells start with a position and size far from any expected value, so a child the
            // grid failed to place would show up at once.
            for (int i = 0; i < expected.Length; i++) UiFixture.Element(grid.SceneObject, $"cell{i}", Vector2.Zero, Vector2.Zero, new(999f, 999f), new(5f, 5f));
            // An inactive child takes no cell.
            UiFixture.Element(grid.SceneObject, "hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5f, 5f)).SceneObject.SetActive(false);
        });
        for (int i = 0; i < expected.Length; i++)
            AssertRect(new Rect(expected[i].X, expected[i].Y, 100f, 100f), ui.Rect($"cell{i}").ScreenRect, $"{name}: cell {i}");
    }

    private static void AssertRect(Rect expected, Rect actual, string what)
    {
        // All four values are checked, since a wrong size can leave the corner in place; 0.01 of a
        // pixel absorbs float rounding from the scale.
        bool close = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }
}
