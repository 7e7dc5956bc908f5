/*
 * Checks how rectangles are placed on screen from anchors, pivot, offsets and parent size, with y
 * growing upwards. The tests build small hierarchies under the fixture's canvas, set layout
 * values, and compare the resulting screen rectangles with numbers worked out by hand. Some read
 * the result straight after a change, while those that resize the screen or add a scaled canvas
 * first run a frame through the host. The expected numbers rest on the fixture's 1280×720 screen
 * and its unscaled canvas.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

public class RectTransformTests : UiFixture
{
    /// <summary>
    /// The offset (100, 50) lands on the parent's bottom-left corner because Anchor moves the pivot
    /// to the anchor point as well. A parent resized later therefore keeps that corner and grows to
    /// the right and upwards.
    /// </summary>
    private RectTransform Parent(Vector2 size)
    {
        var p = UIFactory.CreateRect("Parent", Canvas.transform, size);
        UIFactory.Anchor(p, Vector2.Zero, new Vector2(100, 50));
        return p;
    }

    // Parent 400×200 with its bottom-left corner at screen (100, 50).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new Rect(280, 140, 40, 20) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(40, 20), new Rect(110, 55, 40, 20) },
        { Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(40, 20), new Rect(460, 230, 40, 20) },
        { new(0, 1), new(0, 1), new(0, 1), new(8, -8), new(40, 20), new Rect(108, 222, 40, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(100, 50, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(110, 55, 380, 190) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 4), new(0, 30), new Rect(100, 54, 400, 30) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new Rect(200, 50, 200, 200) },
    };

    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta. With anchors 0 to 1 and
    /// a delta of (-20, -10), a 400×200 parent gives 380×190, and the centred pivot splits the
    /// margin, so the corner moves from (100, 50) to (110, 55).
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos,
        Vector2 size, Rect expected)
    {
        var parent = Parent(new Vector2(400, 200));
        var child = UIFactory.CreateRect("Child", parent.transform);
        child.anchorMin = min;
        child.anchorMax = max;
        child.pivot = pivot;
        child.anchoredPosition = pos;
        child.sizeDelta = size;

        AssertRect(expected, child.GetScreenRect());
        var corners = child.GetWorldCorners();
        // Corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right. Code that indexes the array depends on this order.
        Assert.Equal(new Vector3(expected.xMin, expected.yMin, 0), corners[0]);
        Assert.Equal(new Vector3(expected.xMin, expected.yMax, 0), corners[1]);
        Assert.Equal(new Vector3(expected.xMax, expected.yMax, 0), corners[2]);
        Assert.Equal(new Vector3(expected.xMax, expected.yMin, 0), corners[3]);
        // The transform's position is the pivot's point on screen, not the rectangle's corner or
        // centre, unless the pivot happens to lie there.
        var pivotWorld = new Vector2(expected.x + expected.width * pivot.X, expected.y + expected.height * pivot.Y);
        Assert.Equal(pivotWorld, new Vector2(child.position.X, child.position.Y));
    }

    /// <summary>
    /// The corner element hangs from a stretched parent, so the new size has to pass through two
    /// levels. Its right edge ends at 720 - 10 = 710 and its top at 1280 - 10 = 1270, which puts
    /// its origin at (660, 1240).
    /// </summary>
    [Fact]
    public void A_screen_resize_lays_stretched_and_anchored_elements_out_again()
    {
        var full = UIFactory.CreateRect("Full", Canvas.transform);
        full.StretchToParent();
        var corner = UIFactory.CreateRect("TopRight", full.transform, new Vector2(50, 30));
        UIFactory.Anchor(corner, Vector2.One, new Vector2(-10, -10));

        Host.SetScreenSize(720, 1280);
        Host.Step();

        AssertRect(new Rect(0, 0, 720, 1280), full.GetScreenRect());
        AssertRect(new Rect(660, 1240, 50, 30), corner.GetScreenRect());
    }

    [Fact]
    public void A_reference_resolution_scales_the_canvas_with_the_screen()
    {
        // The screen is twice the reference in both directions (1280/640 and 720/360), so the
        // factor is 2 however width and height are weighted. Children grow on screen while the
        // canvas's own rect stays in reference units.
        var scaled = UIFactory.CreateCanvas("Scaled", new Vector2(640, 360), 0.5f);
        var box = UIFactory.CreateRect("Box", scaled.transform, new Vector2(64, 36));
        UIFactory.Anchor(box, Vector2.Zero, Vector2.Zero);
        Host.Step();

        Assert.Equal(2f, scaled.scaleFactor, 4);
        AssertRect(new Rect(0, 0, 128, 72), box.GetScreenRect());
        Assert.Equal(new Vector2(640, 360), scaled.rectTransform.rect.size);
    }

    [Fact]
    public void Moving_the_transform_directly_is_read_back_as_the_anchored_position()
    {
        var parent = Parent(new Vector2(400, 200));
        var child = UIFactory.CreateRect("Child", parent.transform, new Vector2(40, 20));
        child.anchoredPosition = new Vector2(5, 5);

        // Writing the world position has to feed back into the layout: (5, 5) plus (30, -10)
        // becomes (35, -5). If it didn't, the next resize of the parent would throw the element
        // back to its old place.
        child.transform.position += new Vector3(30, -10, 0);

        Assert.Equal(new Vector2(35, -5), child.anchoredPosition);
        parent.sizeDelta = new Vector2(600, 200);
        // Still relative to the (moved) centre anchor of the resized parent.
        Assert.Equal(new Vector3(100 + 300 + 35, 50 + 100 - 5, 0), child.position);
    }

    [Fact]
    public void A_copy_keeps_its_layout_under_its_new_parent()
    {
        var parent = Parent(new Vector2(400, 200));
        var template = UIFactory.CreateRect("Template", parent.transform, new Vector2(40, 20));
        UIFactory.Anchor(template, Vector2.One, new Vector2(-5, -5));
        var other = UIFactory.CreateRect("Other", Canvas.transform, new Vector2(100, 100));
        UIFactory.Anchor(other, Vector2.Zero, Vector2.Zero);

        // The copy takes its anchors and offset along, not its screen position. Under a 100×100
        // parent at the origin, its top-right corner sits at (95, 95), so a 40×20 box starts at
        // (55, 75).
        var copy = Object.Instantiate(template.gameObject, other.transform).GetComponent<RectTransform>()!;

        Assert.Equal(new Vector2(-5, -5), copy.anchoredPosition);
        AssertRect(new Rect(55, 75, 40, 20), copy.GetScreenRect());
    }

    /// <summary>
    /// Compares to three decimals, field by field, so float rounding in the layout passes and a
    /// failure points at one field.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
}
