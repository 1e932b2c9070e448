using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>A level marker placed on the map; it has no behaviour of its own.</summary>
public class MapLevel : Component
{
    /// <summary>The level it stands for (1-based).</summary>
    public int Number;
    public UiImage? Image;
    /// <summary>The stamp left on the road once the level is passed (drawn under the marker).</summary>
    public UiImage? Done;
    /// <summary>The level number written on the marker.</summary>
    public UiText? Label;
    /// <summary>The stars of the passed level's best rating, above its stamp (left to right).</summary>
    public List<UiImage> Stars = new();

    static readonly Color StarLit = new(1f, 0.86f, 0.3f, 1f);
    static readonly Color StarDark = new(0.15f, 0.12f, 0.2f, 0.55f);

    /// <summary>Shows the best rating of the passed level on its stamp (none for a level without a rating).</summary>
    public void ShowStars(int stars)
    {
        for (int i = 0; i < Stars.Count; i++)
        {
            Stars[i].GameObject.SetActive(stars > 0);
            Stars[i].Color = i < stars ? StarLit : StarDark;
        }
    }

    public RectTransform Rect => GameObject.GetOrAddComponent<RectTransform>();
}

/// <summary>
/// The map scene: the drawn map scrolled to the current level, a pulsing head on it, the unlocking step after a
/// completed level (the head travels on and the passed marker breaks away), and any tap starts the level.
/// </summary>
public class Map : Behaviour
{
    public const string SceneName = "map";

    public static Map? instance
    {
        get => GameContext.CurrentOrNull?.Map;
        set => GameContext.Current.Map = value;
    }

    /// <summary>The markers in level order: entry i is the marker of level i + 1.</summary>
    public List<MapLevel> Levels = new();
    public RectTransform? MapHead;
    public UiText? labelLevel;
    public RectTransform? labelClickToStart;
    /// <summary>The round button in the top-left corner that leads back to the main menu (as Escape does).</summary>
    public RectTransform? btBack;
    /// <summary>The invitation panel's largest scale while it pulses.</summary>
    public const float PulseScale = 1.1f;
    /// <summary>The sparkles shown where a marker breaks away.</summary>
    public RectTransform? ParticleSystem;
    /// <summary>The pending break-away call.</summary>
    public Tween? BreakTween;
    /// <summary>The map picture with the markers; moved so the current level is in view.</summary>
    public RectTransform? Content;

    /// <summary>The level the head stands on this visit (1-based; clamped to the markers).</summary>
    public int CurrentLevel { get; private set; }
    /// <summary>The marker that breaks away this visit, or null.</summary>
    public MapLevel? Previous { get; private set; }

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(SceneName, Build);
        if (!Prefabs.Has(formGameMode.PrefabPath)) Prefabs.Register(formGameMode.PrefabPath, formGameMode.Build);
        // the completed dialog's continue button runs the level advance
        LevelFlow.Continue = () => Level.LevelAdvance();
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        var player = Main.main?.player;
        int unlocked = player?.SaveData.UnlockedLevel ?? 1;
        if (Levels.Count == 0)
        {
            Runtime.Log.Error("Map: no level markers");
            return;
        }
        // A profile past the last marker (stopped between the last level and the ending) stands on the last one.
        int current = Math.Clamp(unlocked, 1, Levels.Count);
        CurrentLevel = current;
        bool justUnlocked = player?.SaveData.JustUnlockedLevel ?? false;

        if (labelLevel != null)
        {
            labelLevel.Text = Runtime.Localization.Translate("levelstart", current);
            labelLevel.Alpha = 0f;
            labelLevel.TweenAlpha(1f, 0.5f);
        }
        if (labelClickToStart != null) labelClickToStart.Transform.LocalScale = new Vector3(0, 0, 1);

        var here = Levels[current - 1];
        var previous = current > 1 && unlocked <= Levels.Count ? Levels[current - 2] : null;
        ScrollTo(here);
        if (MapHead != null) MapHead.AnchoredPosition = here.Rect.AnchoredPosition;
        PlaceCaptions();

        int hideBelow = justUnlocked && previous != null ? current - 2 : current - 1;
        for (int i = 0; i < Levels.Count; i++)
        {
            var marker = Levels[i];
            bool passed = i < current - 1;
            marker.GameObject.SetActive(i >= hideBelow);
            if (marker.Done != null) marker.Done.GameObject.SetActive(passed);
            if (passed) marker.ShowStars(StarsOf(player, i + 1));
            if (marker.Image != null)
                marker.Image.Color = i == current - 1 ? Color.White : new Color(0.72f, 0.72f, 0.78f, 0.9f);
        }

        if (justUnlocked && previous != null)
        {
            player!.SaveData.JustUnlockedLevel = false;   // reaches the file with the next save
            Previous = previous;
            if (MapHead != null)
            {
                MapHead.AnchoredPosition = previous.Rect.AnchoredPosition;
                MapHead.TweenAnchored(here.Rect.AnchoredPosition, 3f).SetEase(Ease.InOutSine).SetDelay(1f);
            }
            PulseClickToStart(3f, 4f);
            BreakTween = Runtime.Tweens.DelayedCall(4f, () => BreakAway(previous)).SetUnscaled();
        }
        else PulseClickToStart(0f, 1f);

        MapHead?.Transform.TweenScale(1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    static int StarsOf(Player? player, int level)
    {
        if (player == null) return 0;
        foreach (var info in player.SaveData.Levels)
            if (info.Level == level) return info.Stars;
        return 0;
    }

    void PulseClickToStart(float growDelay, float pulseDelay)
    {
        if (labelClickToStart == null) return;
        var tr = labelClickToStart.Transform;
        tr.TweenScale(1f, 1f).SetEase(Ease.OutBack).SetDelay(growDelay);
        tr.TweenScale(PulseScale, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(pulseDelay);
    }

    /// <summary>The passed marker breaks away: a sound, a burst of sparkles where it stood, and it fades out.</summary>
    void BreakAway(MapLevel marker)
    {
        BreakTween = null;
        if (marker.IsDestroyed) return;
        Runtime.Audio.Play("sfx_break_map");
        if (ParticleSystem != null)
        {
            ParticleSystem.AnchoredPosition = marker.Rect.AnchoredPosition;
            ParticleSystem.GameObject.SetActive(true);
            for (int i = 0; i < ParticleSystem.Transform.ChildCount; i++)
            {
                var spark = ParticleSystem.Transform.GetChild(i).GetComponent<RectTransform>();
                var image = spark?.GetComponent<UiImage>();
                if (spark == null || image == null) continue;
                float a = i * MathF.Tau / ParticleSystem.Transform.ChildCount;
                spark.AnchoredPosition = Vector2.Zero;
                image.Alpha = 1f;
                spark.TweenAnchored(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 90f, 0.9f).SetEase(Ease.OutQuad);
                image.TweenAlpha(0f, 0.9f).SetEase(Ease.InQuad);
            }
        }
        marker.Image?.TweenAlpha(0f, 1f);
        marker.Label?.TweenAlpha(0f, 1f);
        if (marker.Done != null) marker.Done.GameObject.SetActive(true);
        marker.ShowStars(StarsOf(Main.main?.player, marker.Number));
    }

    /// <summary>The top ribbon (the level caption's parent) and the invitation panel.</summary>
    public RectTransform? TopRibbon => labelLevel?.Transform.Parent?.GetComponent<RectTransform>();


    /// <summary>
    /// Slides the top ribbon and the invitation panel sideways to where they cover no marker, stamp or star of
    /// the map as it is scrolled now (the middle when it is free; else the place that covers the fewest).
    /// </summary>
    public void PlaceCaptions()
    {
        Place(TopRibbon, 60f);
        // the invitation grows as it pulses: at its largest it still keeps clear of the screen's edges
        if (labelClickToStart != null) Place(labelClickToStart, 10f + labelClickToStart.SizeDelta.X * (PulseScale - 1f) * 0.5f);
    }

    void Place(RectTransform? caption, float margin)
    {
        if (caption == null) return;
        var y = caption.AnchoredPosition.Y;
        // the middle first, then the sides as far as the screen allows (the ribbon's ends reach past its box)
        float side = Math.Max(0f, DesignSize.Width / 2f - caption.SizeDelta.X * 0.5f - margin);
        float best = 0f;
        int fewest = int.MaxValue;
        foreach (var x in new[] { 0f, -side, side, -side * 0.5f, side * 0.5f, -side * 0.75f, side * 0.75f, -side * 0.25f, side * 0.25f })
        {
            caption.AnchoredPosition = new Vector2(x, y);
            int covered = Covered(caption.Rect);
            if (covered < fewest) { fewest = covered; best = x; }
            if (covered == 0) break;
        }
        caption.AnchoredPosition = new Vector2(best, y);
    }

    /// <summary>How many markers (with their stars above) lie under a canvas rectangle; the head and the back button count as ten.</summary>
    public int Covered(Rect area)
    {
        int n = 0;
        if (btBack != null && btBack.GameObject.ActiveSelf)
        {
            var b = btBack.Rect;
            if (b.X < area.XMax && area.X < b.XMax && b.Y < area.YMax && area.Y < b.YMax) n += 10;
        }
        // the head stands on the current marker and must stay in view too
        if (MapHead != null)
        {
            var h = MapHead.Rect;
            if (h.X < area.XMax && area.X < h.XMax && h.Y < area.YMax && area.Y < h.YMax) n += 10;
        }
        foreach (var m in Levels)
        {
            var r = m.Rect.Rect;
            // the stars stand above the stamp
            var marker = new Rect(r.X - 6, r.Y - 6, r.W + 12, r.H + 34);
            if (marker.X < area.XMax && area.X < marker.XMax && marker.Y < area.YMax && area.Y < marker.YMax) n++;
        }
        return n;
    }

    /// <summary>Moves the map so <paramref name="marker"/> sits in the middle of the screen, within the map's edges.</summary>
    void ScrollTo(MapLevel marker)
    {
        if (Content == null) return;
        float mapHeight = Content.SizeDelta.Y;
        float y = DesignSize.Height / 2f - marker.Rect.AnchoredPosition.Y;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, Math.Min(0f, DesignSize.Height - mapHeight), 0f));
    }

    /// <summary>Where the map's notices stand: their top edge this far below the screen's, clear of the title ribbon.</summary>
    public const float NoticeTopFromTop = 190f;

    /// <summary>Pixels the pointer may move between press and release for the press to still be a tap.</summary>
    public const float TapSlop = 12f;
    /// <summary>Design pixels the map scrolls for one notch of the mouse wheel.</summary>
    public const float WheelStep = 180f;

    bool _pressed, _dragging;
    Vector2 _pressAt, _lastPointer;

    /// <summary>
    /// A tap (press and release without moving) starts the level; dragging scrolls the map along the path and so
    /// does the wheel. A press an open dialog took (it is consumed) never reaches the map.
    /// </summary>
    public override void Update()
    {
        var input = Runtime.Input;
        bool busy = (Loading.instance?.LoadingNow ?? false) || Dialogs.AnyOpen || Main.IsInputBlocked;
        if (busy) { _pressed = _dragging = false; return; }
        if (input.MouseWheel != 0f) ScrollBy(-input.MouseWheel * WheelStep);

        var at = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            _pressed = true;
            _dragging = false;
            _pressAt = _lastPointer = at;
        }
        if (_pressed && input.GetMouseButton(0))
        {
            if (!_dragging && Vector2.Distance(at, _pressAt) > TapSlop) _dragging = true;
            // screen y grows downwards, the map's y upwards: the map follows the finger
            if (_dragging) ScrollBy(-(at.Y - _lastPointer.Y));
            _lastPointer = at;
        }
        if (input.GetMouseButtonUp(0))
        {
            bool tap = _pressed && !_dragging;
            _pressed = _dragging = false;
            if (tap) StartLevel();
        }
    }

    /// <summary>Moves the map by <paramref name="dy"/> design pixels (positive shows what lies lower), within its edges.</summary>
    public void ScrollBy(float dy)
    {
        if (Content == null || dy == 0f) return;
        float mapHeight = Content.SizeDelta.Y;
        float y = Content.AnchoredPosition.Y + dy;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, Math.Min(0f, DesignSize.Height - mapHeight), 0f));
    }

    /// <summary>Starts the profile's current level; a level without a playable file keeps the player here with a notice.</summary>
    public bool StartLevel()
    {
        var player = Main.main?.player;
        int level = player?.SaveData.Level ?? CurrentLevel;
        if (level > Level.LastLevel)
        {
            // Won the last level but left before the ending had run: the ending (which restarts the campaign) is next.
            Runtime.Log.Info("Map: level " + level + " is past the last one; the ending comes next");
            AppScenes.Go("ending");
            return true;
        }
        var status = Level.LevelStatus(Runtime, level);
        if (status != LevelFileStatus.Ready)
        {
            Runtime.Log.Warning("Map: level " + level + (status == LevelFileStatus.Missing ? " has no level file" : " cannot be played") + "; staying on the map");
            var notice = Runtime.Localization.Translate(Level.UnplayableTerm(status), level);
            // under the title ribbon, which stays readable
            if (Main.main != null) Main.main.ShowNotice(notice, 3f, NoticeTopFromTop);
            return false;
        }
        BreakTween?.Kill();
        BreakTween = null;
        LevelScene.RequestedLevel = level;
        AppScenes.Go(LevelScene.SceneName);
        return true;
    }

    public override void OnDisable()
    {
        BreakTween?.Kill();
        BreakTween = null;
        int n = Runtime.Tweens.KillTree(GameObject, true);
        Runtime.Log.Info("Kiling " + n + " active tweens.");
    }

    // ---- scene --------------------------------------------------------------------------------------

    static readonly Color Ground = new(0.16f, 0.3f, 0.18f, 1f);

    /// <summary>Builds the map: the picture tiles, the done stamps, the markers, the head and the captions.</summary>
    public static void Build(Scene scene)
    {
        var rt = Runtime.Current;
        var layout = MapLayout.Load(rt);
        var canvas = Ui.Canvas("MapCanvas");
        var backdrop = Ui.Image(canvas.Transform, "Backdrop", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Ground);
        backdrop.RaycastTarget = false;

        var content = Ui.Rect(canvas.Transform, "MapContent", AnchorPreset.BottomCenter, Vector2.Zero, new Vector2(layout.Width, layout.Height));
        foreach (var (picture, y, h) in layout.Tiles)
        {
            if (rt.Resources.ResolvePicture("Generated/Pictures/" + picture) == null)
            {
                rt.Log.Warning("Map: picture \"" + picture + "\" is missing");
                continue;
            }
            var tile = Ui.Image(content.Transform, picture, picture, AnchorPreset.BottomLeft,
                new Vector2(0, layout.Height - y - h), new Vector2(layout.Width, h));
            tile.RaycastTarget = false;
        }

        var stamps = Ui.Rect(content.Transform, "Passed", AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(layout.Width, layout.Height));
        var markers = Ui.Rect(content.Transform, "Levels", AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(layout.Width, layout.Height));
        var map = canvas.GameObject.AddComponent<Map>();
        map.Content = content;
        bool hasMarker = rt.Atlas.Has(layout.Marker);
        for (int i = 0; i < layout.Markers.Count; i++)
        {
            var at = layout.ContentPosition(i);
            var done = Ui.Image(stamps.Transform, "Done" + (i + 1), rt.Atlas.Has(layout.MarkerDone) ? layout.MarkerDone : null,
                AnchorPreset.BottomLeft, at, new Vector2(56, 56), new Color(0.95f, 0.85f, 0.45f, 1f));
            done.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            done.RaycastTarget = false;
            done.GameObject.SetActive(false);
            // a passed level keeps its number, dark on the gold stamp, and its stars above it
            var doneNumber = Ui.Text(done.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24f,
                AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAlign.MiddleCenter, new Color(0.2f, 0.12f, 0.04f, 1f));
            doneNumber.Font = "Bold";
            var doneStars = new List<UiImage>();
            for (int s = 0; s < 3; s++)
            {
                var star = Ui.Image(done.Transform, "Star" + (s + 1), rt.Atlas.Has("ui_star") ? "ui_star" : null, AnchorPreset.TopCenter,
                    new Vector2((s - 1) * 20, 16 + (s == 1 ? 4 : 0)), new Vector2(22, 22));
                star.PreserveAspect = true;
                star.RaycastTarget = false;
                doneStars.Add(star);
            }

            var image = Ui.Image(markers.Transform, "Level" + (i + 1), hasMarker ? layout.Marker : null,
                AnchorPreset.BottomLeft, at, new Vector2(72, 72), hasMarker ? Color.White : new Color(0.85f, 0.75f, 0.4f, 1f));
            image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            image.RaycastTarget = false;
            var number = Ui.Text(image.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f,
                AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAlign.MiddleCenter, new Color(0.22f, 0.14f, 0.06f, 1f));
            number.Font = "Bold";
            var marker = image.GameObject.AddComponent<MapLevel>();
            marker.Number = i + 1;
            marker.Image = image;
            marker.Done = done;
            marker.Label = number;
            marker.Stars = doneStars;
            map.Levels.Add(marker);
        }

        var sparks = Ui.Rect(content.Transform, "ParticleSystem", AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(10, 10));
        sparks.Pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 10; i++)
        {
            var spark = Ui.Image(sparks.Transform, "Spark" + i, rt.Atlas.Has(layout.Particle) ? layout.Particle : null,
                AnchorPreset.Center, Vector2.Zero, new Vector2(32, 32), new Color(1f, 0.92f, 0.55f, 0f));
            spark.RaycastTarget = false;
        }
        sparks.GameObject.SetActive(false);
        map.ParticleSystem = sparks;

        var head = Ui.Image(content.Transform, "MapHead", rt.Atlas.Has(layout.Head) ? layout.Head : null,
            AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(96, 120), rt.Atlas.Has(layout.Head) ? Color.White : new Color(0.9f, 0.2f, 0.2f, 1f));
        // the pin's point stands just above the marker's centre, so the number stays readable
        head.RectTransform.Pivot = new Vector2(0.5f, -0.2f);
        head.RaycastTarget = false;
        map.MapHead = head.RectTransform;

        var top = Ui.Image(canvas.Transform, "TopRibbon", null, AnchorPreset.TopCenter, new Vector2(0, -24), new Vector2(760, 130),
            new Color(0.08f, 0.1f, 0.16f, 0.78f));
        UiKit.Skin(top, "ui_ribbon", top.Color);
        top.RaycastTarget = false;
        top.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var label = Ui.Text(top.Transform, "labelLevel", "", 72f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            TextAlign.MiddleCenter, new Color(1f, 0.95f, 0.75f, 1f));
        label.Font = "Bold";
        UiKit.Outline(label, 4f); // cream alone is too faint on the red ribbon
        map.labelLevel = label;

        var bottom = Ui.Image(canvas.Transform, "labelClickToStart", null, AnchorPreset.BottomCenter, new Vector2(0, 70), new Vector2(820, 96),
            new Color(0.05f, 0.07f, 0.12f, 0.72f));
        UiKit.Skin(bottom, "ui_panel_dark", bottom.Color);
        bottom.RaycastTarget = false;
        bottom.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bottom.RectTransform.AnchoredPosition = new Vector2(0, 110);
        Ui.Term(bottom.Transform, "Text", "clicktostart", 44f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        map.labelClickToStart = bottom.RectTransform;

        // a player with only the mouse finds the way back to the main menu here (the keyboard has Escape)
        var back = UiKit.RoundButton(canvas.Transform, "btBack", AnchorPreset.TopLeft, new Vector2(36, -36), new Vector2(112, 112),
            () => AppScenes.Go("mainmenu"), icon: rt.Atlas.Has("icon_back") ? "icon_back" : null, caption: rt.Atlas.Has("icon_back") ? null : "<");
        map.btBack = back.GetComponent<RectTransform>();

        var keys = canvas.GameObject.AddComponent<ReturnEscapeEvent>();
        keys.ReturnEvent = () => map.StartLevel();
        keys.EscapeEvent = () => AppScenes.Go("mainmenu");
    }
}
