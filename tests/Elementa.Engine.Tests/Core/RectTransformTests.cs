/*
 * Checks that a RectTransform turns its anchors, pivot, position and size into the expected
 * rectangle. Each test builds a HeadlessHost first, then a canvas and the objects under it, and
 * reads Rect back. Expected numbers assume a 1920 × 1080 canvas whose origin is the bottom-left
 * corner.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Engine.Tests.Core;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in canvas space (y up)
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // centred 100 × 50
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 910, 515, 100, 50 } },
        // stretched with a 10 / 20 margin each side
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new float[] { 10, 20, 1900, 1040 } },
        // pinned to the top-right corner, 10 px in
        { new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 200, 100 }, new float[] { 1710, 970, 200, 100 } },
        // bottom-left pivot at the left edge's middle
        { new float[] { 0, .5f, 0, .5f, 0, 0, 30, 0, 60, 60 }, new float[] { 30, 540, 60, 60 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_from_anchors_pivot_and_size(float[] l, float[] expected)
    {
        // The host is made only for its effect: the objects below take no runtime argument, so it
        // has to exist before them.
        _ = new HeadlessHost();
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var go = new GameObject("r", canvas.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = new Vector2(l[0], l[1]); r.AnchorMax = new Vector2(l[2], l[3]);
        // In the first row the anchor point is (960, 540). Half the size, (50, 25), comes off for
        // the pivot and leaves (910, 515).
        r.Pivot = new Vector2(l[4], l[5]); r.AnchoredPosition = new Vector2(l[6], l[7]); r.SizeDelta = new Vector2(l[8], l[9]);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), r.Rect);
    }

    [Fact]
    public void Stretch_margins_and_nesting_follow_the_parent_rect()
    {
        _ = new HeadlessHost();
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var panel = new GameObject("panel", canvas.Transform).AddComponent<RectTransform>();
        // An off-centre pivot shows that Stretch gives the same margins wherever the pivot lies:
        // 1920 - 10 - 30 = 1880 wide and 1080 - 20 - 40 = 1020 high.
        panel.Pivot = new Vector2(0.2f, 0.7f);
        panel.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Rect(10, 20, 1880, 1020), panel.Rect);
        // a plain object in between does not break the chain
        var holder = new GameObject("holder", panel.Transform);
        var child = new GameObject("child", holder.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.AnchoredPosition = new Vector2(5, 5);
        child.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Rect(15, 25, 10, 10), child.Rect);
        // Screen points count y downwards, so 1080 - 30 is canvas height 30, inside the child's 25
        // to 35.
        Assert.True(child.ContainsScreenPoint(new Vector2(20, 1080 - 30)));
    }
}
