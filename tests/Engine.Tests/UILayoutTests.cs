/*
 * Checks how interface rectangles are computed and how design units map to window pixels. The
 * tests set anchors, pivots, sizes or window dimensions on a UITestScene, then compare LayoutRect,
 * the canvas scale and pointer hits with numbers worked out by hand. Layout stays in design units
 * of 1280x720 by default; the canvas scale and letterbox bars come in only when converting to the
 * screen. Hit tests accompany several drawing checks because pointer and picture must use the same
 * transform.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class UILayoutTests
{
    // anchorMin, anchorMax, pivot, position, size -> expected rect inside a 400x200 parent at (100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 250, 130, 100, 40)] // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 40, 110, 70, 100, 40)] // top-left corner, pivot top-left
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 40, 390, 190, 100, 40)] // bottom-right corner, pivot bottom-right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50, 400, 200)] // stretched over the parent
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 110, 55, 380, 190)] // stretched with a margin
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 5, 0, 30, 100, 55, 400, 30)] // top bar across the width
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 50, 20, 300, 130, 50, 20)] // pivot bottom-left at the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, -30, -30, 300, 150, 0, 0)] // negative size clamps to empty
    public void Rectangles_follow_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        using var s = new UITestScene();
        var parent = s.Box("Parent", 100, 50, 400, 200);
        var child = new SceneObject("Child", parent);
        child.Rect.AnchorMin = new Vector2(minX, minY);
        child.Rect.AnchorMax = new Vector2(maxX, maxY);
        child.Rect.Pivot = new Vector2(pivX, pivY);
        child.Rect.AnchoredPosition = new Vector2(posX, posY);
        child.Rect.Size = new Vector2(w, h);
        // Size is added to the span between the anchors, then the pivot is placed at its share of
        // that span plus the position. For the margin row, the width is 400 - 20 = 380 and the
        // left edge 100 + 200 - 190 = 110. A negative size becomes 0 before the pivot is applied,
        // so the last row lands on 300, not 315.
        var r = child.LayoutRect;
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    // screen size -> scale, and where the design's top-left lands (the letterbox bars' width or height).
    [Theory]
    [InlineData(1280, 720, 1.0f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(640, 360, 0.5f, 0, 0)]
    [InlineData(800, 600, 0.625f, 0, 75)] // taller: bars above and below
    [InlineData(1270, 480, 0.6666667f, 208.3333f, 0)] // wider: bars left and right
    [InlineData(1000, 1000, 0.78125f, 0, 218.75f)]
    public void Canvas_fits_the_whole_design_into_any_window_keeping_its_shape(int sw, int sh, float scale, float barX, float barY)
    {
        using var s = new UITestScene(sw, sh);
        // The scale is the smaller of width / 1280 and height / 720. For 800x600 that is
        // min(0.625, 0.833) = 0.625, so the design is 450 pixels high and the remaining 150 split
        // into bars of 75.
        Assert.Equal(scale, s.Canvas.PixelScale, 3);
        // The canvas keeps its design size whatever the window; only scale and viewport change.
        Assert.Equal(new Rect(0, 0, 1280, 720), s.Canvas.LayoutRect);
        var vp = s.Canvas.PixelViewport;
        Assert.Equal(barX, vp.X, 2);
        Assert.Equal(barY, vp.Y, 2);
        Assert.Equal(1280 * scale, vp.Width, 2);
        Assert.Equal(720 * scale, vp.Height, 2);

        // The design's far corner shows, and the pointer maps into the design through the bars' offset.
        var corner = s.Box("Corner", 1180, 670, 100, 50);
        corner.AddComponent<Panel>();
        // The box ends at (1280, 720), so its centre is (1230, 695). In an 800x600 window that
        // lands at x = 768.75 and y = 75 + 434.375 = 509.375.
        var centre = new Vector2(barX + (1230 * scale), barY + (695 * scale));
        Assert.Equal(centre.X, s.Host.ScreenPointOf(corner).X, 2);
        Assert.Equal(centre.Y, s.Host.ScreenPointOf(corner).Y, 2);
        Assert.Same(corner, PointerDispatcher.ForCurrentHost().HitTest(centre));
        Assert.True(UiTree.TryScreenToCanvas(corner, centre, out var p));
        Assert.Equal(1230, p.X, 1);
        Assert.Equal(695, p.Y, 1);

        // A background marked to fill the window covers the bars too; a plain child stops at the design.
        var back = new SceneObject("Back", s.CanvasObject);
        back.Rect.Stretch();
        back.AddComponent<WindowFill>();
        back.AddComponent<Panel>();
        var r = back.LayoutRect;
        // The bars are turned back into design units, so the fill starts at negative coordinates.
        // For 800x600, y is -75 / 0.625 = -120 and the height 600 / 0.625 = 960, which is 720 plus
        // 120 on both sides.
        Assert.Equal(-barX / scale, r.X, 2);
        Assert.Equal(-barY / scale, r.Y, 2);
        Assert.Equal(sw / scale, r.Width, 1);
        Assert.Equal(sh / scale, r.Height, 1);
        if (barX > 0 || barY > 0)
        {
            // With bars, the point (1, 1) lies outside the design, so only the filling background
            // can be hit there.
            Assert.Same(back, PointerDispatcher.ForCurrentHost().HitTest(new Vector2(1, 1)));
        }
    }

    /// <summary>
    /// LayoutVersion stands in for counting layout passes: two frames let the scene settle, then
    /// idle frames must leave the number alone and a resize must change it.
    /// </summary>
    [Fact]
    public void Resized_window_keeps_the_design_whole_and_relayouts_only_on_change()
    {
        using var s = new UITestScene();
        var bar = new SceneObject("Bar", s.CanvasObject);
        bar.Rect.Stretch();
        s.Host.RunFrames(2);
        var v = s.Canvas.LayoutVersion;
        s.Host.RunFrames(3);
        Assert.Equal(v, s.Canvas.LayoutVersion); // nothing changed: nothing recomputed

        s.Host.Resize(1000, 1000);
        s.Host.Step();
        Assert.NotEqual(v, s.Canvas.LayoutVersion);
        // In a 1000x1000 window the width is the tighter limit, 1000 / 1280 against 1000 / 720.
        // The stretched bar still measures 1280x720, because the window's size never enters the
        // layout.
        Assert.Equal(1000f / 1280, s.Canvas.PixelScale, 4);
        Assert.Equal(new Rect(0, 0, 1280, 720), bar.LayoutRect);
    }

    [Fact]
    public void Scale_and_rotation_apply_about_the_pivot_for_drawing_and_the_pointer()
    {
        using var s = new UITestScene();
        var box = s.Box("Box", 100, 100, 100, 100);
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // The position now places the centre, so 150 keeps the box on 100 to 200 as before the
        // pivot changed.
        box.Rect.AnchoredPosition = new Vector2(150, 150);
        box.Rect.Scale = new Vector2(2, 2);
        box.AddComponent<Panel>();
        Assert.Equal(new Vector2(150, 150), s.Host.ScreenPointOf(box));
        var d = PointerDispatcher.ForCurrentHost();
        // Doubling about (150, 150) stretches the box to 50 to 250, which takes in 60.
        Assert.Same(box, d.HitTest(new Vector2(60, 60))); // inside only because of the scale
        box.Rect.Scale = Vector2.One;
        box.Rect.Rotation = 45;
        // Turned by 45 degrees, the corners lie 50 * 1.414 = 70.7 from the centre, so the top one
        // reaches y = 79.3 and 85 is inside. The old corner at (103, 103) falls outside the
        // diamond.
        Assert.Same(box, d.HitTest(new Vector2(150, 85))); // the rotated corner reaches up
        Assert.Null(d.HitTest(new Vector2(103, 103))); // the unrotated corner is empty now
    }

    /// <summary>
    /// Sets the bad values first and then runs two frames, so layout and drawing have to cope with
    /// them as well as the setters.
    /// </summary>
    [Fact]
    public void Bad_numbers_are_clamped_not_thrown()
    {
        using var s = new UITestScene();
        var box = s.Box("Box", 0, 0, 10, 10);
        box.Rect.AnchoredPosition = new Vector2(float.NaN, float.PositiveInfinity);
        box.Rect.Size = new Vector2(-50, float.NaN);
        box.AddComponent<Panel>();
        var label = box.AddComponent<Label>();
        label.FontSize = float.NaN;
        label.Text = "x";
        var slider = s.Box("S", 0, 0, 100, 10).AddComponent<Slider>();
        slider.Value = float.NaN;
        var fit = s.Box("F", 0, 0, 100, 10).AddComponent<AspectFitter>();
        fit.Ratio = 0;
        s.Canvas.ReferenceWidth = -5;
        s.Host.RunFrames(2);
        // NaN becomes 0, and 7 is held to the upper limit of 1.
        Assert.Equal(0, slider.Value);
        slider.Value = 7;
        Assert.Equal(1, slider.Value);
        // The width of -50 ends as 0 and the NaN position as a finite number. The negative
        // reference width leaves the canvas at a scale of 1.
        Assert.True(float.IsFinite(box.LayoutRect.X) && box.LayoutRect.Width == 0);
        Assert.Equal(1, s.Canvas.PixelScale, 3);
    }

    [Theory]
    [InlineData(AspectMode.FitInParent, 640, 360)]
    [InlineData(AspectMode.FitInParent, 300, 600)]
    [InlineData(AspectMode.EnvelopeParent, 1280, 640)]
    [InlineData(AspectMode.EnvelopeParent, 300, 600)]
    public void Aspect_fitter_fits_or_covers_the_parent(AspectMode mode, float pw, float ph)
    {
        using var s = new UITestScene();
        var parent = s.Box("P", 0, 0, pw, ph);
        var child = new SceneObject("C", parent);
        var fit = child.AddComponent<AspectFitter>();
        fit.Mode = mode;
        fit.Ratio = 2;
        s.Host.Step();
        var r = child.LayoutRect;
        // Ratio is width over height, so a full-height child is ph * 2 wide. Fitting takes the
        // smaller candidate: in 300x600, min(300, 1200) gives 300x150. Enveloping takes the
        // larger: the same parent gives 1200x600, overflowing at the sides but still centred.
        Assert.Equal(mode == AspectMode.FitInParent ? Math.Min(pw, ph * 2) : Math.Max(pw, ph * 2), r.Width, 2);
        Assert.Equal(r.Width / 2, r.Height, 2);
        Assert.Equal(new Vector2(pw / 2, ph / 2), r.Center);
    }
}
