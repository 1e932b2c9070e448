/*
 * Drives the mouse over interface boxes and world colliders and checks which objects get which
 * pointer events, and in what order. Helpers build the objects, and their Probe components write
 * "name:event" to one log per test. The tests then move, press or click through the host and
 * compare that log, or call Raycast directly for the hit order. A second class checks the camera
 * mapping between world and screen that world hits rely on.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Engine.Tests.Input;

/// <summary>Logs every pointer event it gets as "name:event".</summary>
internal sealed class Probe : Behaviour, IRaycastTarget, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Has to be assigned before the first event arrives, since Note adds to it without a check.
    /// The box helpers give every probe the same list, so order across objects can be compared.
    /// </summary>
    public List<string> Log = null!;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>
    /// Keeps the latest event's data so a test can look at details that the log text leaves out.
    /// </summary>
    public PointerEventData? Last;
    private void Note(string e, PointerEventData d) { Log.Add(Name + ":" + e); Last = d; }
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begindrag", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("enddrag", e);
    public void OnDrop(PointerEventData e) => Note("drop", e);
}

/// <summary>Only makes its object hit; handles nothing (events bubble past it).</summary>
internal sealed class HitOnly : Behaviour, IRaycastTarget { public bool RaycastTarget => true; }

/// <summary>
/// Put on a parent, it decides for the objects below it: with BlocksRaycasts off, boxes inside the
/// group are not hit.
/// </summary>
internal sealed class Group : Behaviour, IRaycastBlocker { public bool BlocksRaycasts { get; set; } = true; }

/// <summary>
/// Gives a world object its layer and order for hit sorting without needing anything drawn.
/// </summary>
internal sealed class Sorted : Behaviour, ISortingInfo
{
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
}

public class PointerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host and log start fresh. The
    /// field is set before the test body runs, so the helpers can create objects at once.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    private GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An interface box: centre in design pixels (y down) and size.</summary>
    private Probe Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        // Both anchors at the parent's bottom-left corner make the position a plain offset from
        // there.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        // Flips y from counting down to counting up: a centre at y = 300 lands 780 above the
        // bottom. This fits a parent that covers the canvas; a box in a smaller parent needs its
        // anchors and position set again.
        r.AnchoredPosition = new Vector2(centre.X, 1080 - centre.Y);
        r.SizeDelta = size;
        var p = go.AddComponent<Probe>();
        p.Log = _log;
        return p;
    }

    private Probe WorldBox(string name, Vector3 centre, float size, string layer = "Default", int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        // The collider is a square around the object's position, so a size of 100 reaches 50 units
        // each way.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        var s = go.AddComponent<Sorted>(); s.SortingLayer = layer; s.SortingOrder = order;
        var p = go.AddComponent<Probe>();
        p.Log = _log;
        return p;
    }

    private Camera MainCamera()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 540 shows 1080 units over 1080
        // pixels.
        cam.OrthographicSize = 540f; // one world unit per design pixel
        return cam;
    }

    /// <summary>Polls the main mouse button every frame the way a tap-anywhere screen does.</summary>
    private sealed class Poller : Behaviour
    {
        /// <summary>
        /// HeldFrames counts frames, not presses, so tests only ask whether it is above zero.
        /// </summary>
        public int Downs, Ups, HeldFrames;
        public override void Update()
        {
            var input = Runtime.Input;
            if (input.GetMouseButtonDown(0)) Downs++;
            if (input.GetMouseButtonUp(0)) Ups++;
            if (input.GetMouseButton(0)) HeldFrames++;
        }
    }

    [Theory]
    [InlineData(true, false)]   // a press an interface button takes: hidden from whatever polls the mouse
    [InlineData(false, true)]   // a press on the world (or on nothing) stays visible to polling
    public void A_press_an_interface_object_takes_is_not_seen_by_code_that_polls_the_mouse(bool onInterface, bool seen)
    {
        var canvas = Canvas("c", 0);
        Box("button", canvas.Transform, new Vector2(500, 500), new Vector2(200, 200));
        var poller = new GameObject("poller").AddComponent<Poller>();
        _host.Step();

        // The button covers 400 to 600 on both axes, so (1500, 900) lies well outside it.
        _host.Click(onInterface ? new Vector2(500, 500) : new Vector2(1500, 900));
        Assert.Equal(seen ? 1 : 0, poller.Downs);
        Assert.Equal(seen ? 1 : 0, poller.Ups);
        Assert.Equal(seen, poller.HeldFrames > 0);
        Assert.Equal(onInterface, _log.Contains("button:click"));

        // the next press, off the button, is seen again
        _host.Click(new Vector2(1500, 900));
        // The second click is always seen, so the total is one more than before. A press taken by
        // the button must not hide the one after it.
        Assert.Equal(seen ? 2 : 1, poller.Downs);
    }

    [Fact]
    public void Click_goes_to_the_topmost_interface_object_and_higher_canvases_win()
    {
        var low = Canvas("low", 0);
        var high = Canvas("high", 10);
        Box("under", low.Transform, new Vector2(500, 500), new Vector2(200, 200));
        Box("over", high.Transform, new Vector2(500, 500), new Vector2(200, 200));
        var siblingA = Box("a", low.Transform, new Vector2(900, 500), new Vector2(100, 100));
        Box("b", low.Transform, new Vector2(900, 500), new Vector2(100, 100)); // later sibling: on top
        _host.Click(new Vector2(500, 500));
        // The full list is compared, so it also proves that "under", in the same place on the
        // lower canvas, got nothing.
        Assert.Equal(new[] { "over:enter", "over:down", "over:up", "over:click" }, _log);
        _log.Clear();
        _host.Click(new Vector2(900, 500));
        // Moving to the second spot first ends the hover on "over". Of the two siblings, only the
        // later one reacts.
        Assert.Equal(new[] { "over:exit", "b:enter", "b:down", "b:up", "b:click" }, _log);
        Assert.DoesNotContain(_log, s => s.StartsWith("a:", StringComparison.Ordinal));
        // The pointer still rests on "b" after the click, so it counts as over the interface.
        Assert.True(_host.Runtime.Pointer.IsOverInterface);
    }

    [Fact]
    public void Interface_is_hit_before_the_world_and_world_objects_sort_by_layer_order_then_z()
    {
        MainCamera();
        var canvas = Canvas("ui", 0);
        Box("button", canvas.Transform, new Vector2(960, 540), new Vector2(50, 50));
        WorldBox("cell", new Vector3(200, 0, 1), 100, "Board");
        // The layer decides here: Tokens comes before Board in the hits.
        WorldBox("token", new Vector3(200, 0, 0.5f), 100, "Tokens");
        // Sorting order wins over depth: "near" has order 2 and comes first, although "far" has
        // the lower z.
        WorldBox("near", new Vector3(-200, 0, 0), 100, "Tokens", 2);
        WorldBox("far", new Vector3(-200, 0, -1), 100, "Tokens", 1);
        // Layer and order are equal for this pair, so z decides and the lower value, 1, comes
        // before 5.
        WorldBox("zback", new Vector3(0, 300, 5), 100);
        WorldBox("zfront", new Vector3(0, 300, 1), 100);

        var hits = new List<GameObject>();
        var ptr = _host.Runtime.Pointer;
        var cam = _host.Runtime.MainCamera!;
        // Raycast returns the number of hits and fills the list front to back. The same list is
        // passed again below and must then hold only the new hits.
        Assert.Equal(1, ptr.Raycast(new Vector2(960, 540), hits));
        Assert.Equal("button", hits[0].Name);
        ptr.Raycast(cam.WorldToScreen(new Vector3(200, 0, 0)), hits);
        Assert.Equal(new[] { "token", "cell" }, hits.Select(h => h.Name));
        ptr.Raycast(cam.WorldToScreen(new Vector3(-200, 0, 0)), hits);
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.Name));
        ptr.Raycast(cam.WorldToScreen(new Vector3(0, 300, 0)), hits);
        Assert.Equal(new[] { "zfront", "zback" }, hits.Select(h => h.Name));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler()
    {
        var canvas = Canvas("ui", 0);
        var panel = Box("panel", canvas.Transform, new Vector2(500, 500), new Vector2(400, 400));
        var label = new GameObject("label", panel.Transform);
        var lr = label.AddComponent<RectTransform>();
        // The label lies over the middle of the panel, so the click meets it first even though it
        // has no handlers.
        lr.SizeDelta = new Vector2(50, 50);
        label.AddComponent<HitOnly>();
        _host.Click(new Vector2(500, 500));
        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:up", "panel:click" }, _log);
        // PointerEnter names the object really under the pointer, while the events themselves went
        // up to the panel.
        Assert.Equal("label", panel.Last!.PointerEnter!.Name);
    }

    [Fact]
    public void Enter_and_exit_come_in_pairs_as_the_pointer_moves_across_nested_objects()
    {
        var canvas = Canvas("ui", 0);
        var outer = Box("outer", canvas.Transform, new Vector2(500, 500), new Vector2(400, 400));
        var inner = Box("inner", outer.Transform, new Vector2(0, 0), new Vector2(100, 100));
        var ir = inner.GetComponent<RectTransform>()!;
        // Box measured the position from the bottom-left corner for a canvas-sized parent.
        // Anchoring to the middle and clearing the offset centres the inner box in the outer one.
        ir.AnchorMin = ir.AnchorMax = new Vector2(0.5f, 0.5f);
        ir.AnchoredPosition = Vector2.Zero;
        _host.PointerMove(new Vector2(100, 100));
        // The outer box spans 300 to 700 and the inner one 450 to 550, so x = 380 touches only the
        // outer.
        _host.PointerMove(new Vector2(380, 500)); // outer only
        _host.PointerMove(new Vector2(500, 500)); // inner (inside outer)
        _host.PointerMove(new Vector2(380, 500)); // back to outer
        _host.PointerMove(new Vector2(100, 100)); // nothing
        // Going into a child does not leave its parent, so the outer box is entered once and
        // exited once over the whole path.
        Assert.Equal(new[] { "outer:enter", "inner:enter", "inner:exit", "outer:exit" }, _log);
    }

    [Fact]
    public void Drag_begins_after_the_threshold_then_drags_drops_and_ends_without_a_click_elsewhere()
    {
        var canvas = Canvas("ui", 0);
        Box("source", canvas.Transform, new Vector2(300, 300), new Vector2(100, 100));
        Box("target", canvas.Transform, new Vector2(700, 300), new Vector2(100, 100));
        _host.PointerMove(new Vector2(300, 300));
        _host.PointerDown();
        // Three pixels must still count as a press, so that a slightly shaky click does not turn
        // into a drag. Twenty pixels are enough to begin one.
        _host.PointerMove(new Vector2(303, 300)); // under the threshold
        Assert.DoesNotContain("source:begindrag", _log);
        _host.PointerMove(new Vector2(320, 300));
        Assert.Contains("source:begindrag", _log);
        _host.PointerMove(new Vector2(700, 300));
        _host.PointerUp();
        // Drops everything before the drag began, and the hover events that mix with it, leaving
        // only the drag sequence.
        var tail = _log.SkipWhile(s => s != "source:begindrag").Where(s => !s.EndsWith("enter", StringComparison.Ordinal) && !s.EndsWith("exit", StringComparison.Ordinal)).ToList();
        // The move that starts the drag also sends the first drag event, and the move to the
        // target sends the second. On release the source gets up, then the target its drop, and
        // the source's enddrag comes last.
        Assert.Equal(new[] { "source:begindrag", "source:drag", "source:drag", "source:up", "target:drop", "source:enddrag" }, tail);
        Assert.DoesNotContain(_log, s => s.EndsWith(":click", StringComparison.Ordinal));
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_clicks()
    {
        var canvas = Canvas("ui", 0);
        Box("b", canvas.Transform, new Vector2(300, 300), new Vector2(100, 100));
        _host.PointerMove(new Vector2(300, 300));
        // Both changes come before the step, so a check of the button's state at frame time alone
        // would see nothing pressed.
        _host.Runtime.Input.SetMouseButton(0, true);
        _host.Runtime.Input.SetMouseButton(0, false);
        _host.Step();
        Assert.Equal(new[] { "b:enter", "b:down", "b:up", "b:click" }, _log);
    }

    [Fact]
    public void Global_switch_blocked_groups_and_inactive_objects_get_nothing()
    {
        var canvas = Canvas("ui", 0);
        var group = new GameObject("group", canvas.Transform);
        var g = group.AddComponent<Group>();
        Box("inGroup", group.Transform, new Vector2(300, 300), new Vector2(100, 100));
        var hidden = Box("hidden", canvas.Transform, new Vector2(700, 300), new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        // The first round has two different reasons for silence: the group lets rays through, and
        // the other box is inactive.
        g.BlocksRaycasts = false;
        _host.Click(new Vector2(300, 300));
        _host.Click(new Vector2(700, 300));
        Assert.Empty(_log);
        g.BlocksRaycasts = true;
        _host.Runtime.Pointer.Enabled = false;
        _host.Click(new Vector2(300, 300));
        Assert.Empty(_log);
        // Switching everything back on and clicking the same spot shows that the box could be hit
        // all along, so the silence came from the switches.
        _host.Runtime.Pointer.Enabled = true;
        _host.Click(new Vector2(300, 300));
        Assert.Contains("inGroup:click", _log);
    }

    [Fact]
    public void Turning_the_pointer_off_mid_drag_ends_the_drag_without_a_drop()
    {
        var canvas = Canvas("ui", 0);
        Box("source", canvas.Transform, new Vector2(300, 300), new Vector2(100, 100));
        _host.PointerMove(new Vector2(300, 300));
        _host.PointerDown();
        // Forty pixels start the drag, and x = 340 is still inside the source, which reaches to
        // 350.
        _host.PointerMove(new Vector2(340, 300));
        _host.Runtime.Pointer.Enabled = false;
        // The step lets the pointer notice that it was turned off and close the open drag.
        _host.Step();
        _host.PointerUp();
        // Exit is the last entry even though the button was released afterwards, so that release
        // reached nobody.
        Assert.Equal("source:exit", _log[^1]);
        Assert.Contains("source:enddrag", _log);
        Assert.DoesNotContain("source:drop", _log);
        Assert.DoesNotContain("source:click", _log);
    }

    [Fact]
    public void Scaled_interface_object_is_hit_where_it_is_drawn()
    {
        var canvas = Canvas("ui", 0);
        var b = Box("b", canvas.Transform, new Vector2(500, 500), new Vector2(100, 100));
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        var hits = new List<GameObject>();
        // At double scale the box reaches 100 pixels from its centre, from 400 to 600. Unscaled it
        // would end at 550 and miss 590; 610 lies outside either way.
        _host.Runtime.Pointer.Raycast(new Vector2(590, 500), hits);
        Assert.Single(hits);
        _host.Runtime.Pointer.Raycast(new Vector2(610, 500), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void World_click_through_the_camera_carries_the_world_position()
    {
        var cam = MainCamera();
        // The view is 10.8 units high over 1080 pixels, so one unit is 100 pixels.
        cam.OrthographicSize = 5.4f;
        cam.Transform.Position = new Vector3(10, 10, -10);
        var token = WorldBox("token", new Vector3(11, 9, 0), 1f);
        // The click is off the token's centre at (11, 9), so the position checked below has to
        // come from the pointer and not from the object.
        _host.ClickWorld(new Vector3(11.2f, 9.1f, 0));
        Assert.Contains("token:click", _log);
        Assert.Equal(11.2f, token.Last!.WorldPosition.X, 2);
        Assert.Equal(9.1f, token.Last!.WorldPosition.Y, 2);
    }
}

public class CameraTests
{
    /// <summary>
    /// With a half height of 5.4 the half width is 9.6, which gives 100 pixels per unit. So x = 960
    /// + 100 × wx and y = 540 - 100 × wy; for instance, 4.8 maps to 1440.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 960f, 540f)]
    [InlineData(9.6f, 5.4f, 1920f, 0f)]     // top-right corner: y down on screen
    [InlineData(-9.6f, -5.4f, 0f, 1080f)]
    [InlineData(4.8f, 0f, 1440f, 540f)]
    public void World_to_screen_and_back(float wx, float wy, float sx, float sy)
    {
        var host = new HeadlessHost();
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        var s = cam.WorldToScreen(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var w = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        // The camera carries no tag here, yet as the only one it is the runtime's main camera.
        Assert.Same(cam, host.Runtime.MainCamera);
    }

    [Fact]
    public void Viewport_and_position_shift_the_mapping()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.OrthographicSize = 2f;
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 1f); // right half of the screen
        cam.Transform.Position = new Vector3(100, 0, -10);
        var s = cam.WorldToScreen(new Vector3(100, 0, 0));
        // The viewport covers x from 960 to 1920, and the camera looks at world x = 100, so that
        // point falls in the middle, at 1440.
        Assert.Equal(1440f, s.X, 2);
        Assert.Equal(540f, s.Y, 2);
        Assert.True(cam.ViewportContains(new Vector2(1000, 10)));
        Assert.False(cam.ViewportContains(new Vector2(900, 10)));
        // The width follows the viewport's shape and not the whole screen's: 960 by 1080 pixels
        // with a half height of 2 gives about 1.78.
        Assert.Equal(2f * 960f / 1080f, cam.HalfWidth, 3);
    }
}
