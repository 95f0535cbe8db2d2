using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;

namespace Stompolis.Game.MapPanel;

/// <summary>
/// Draws the minimap into its on-screen panel: the city's roads and building footprints seen
/// from above, clipped to the panel, with the map's target (the hero) at the centre as an arrow
/// that points where the hero faces, and the markers that the minimap shows. It sits beside the <see cref="Engine.Maps.Minimap"/> and finds the
/// panel by name on its first frame; the panel's own elements are made then.
/// </summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>The name of the panel that the map is drawn into.</summary>
    public string PanelName = "MiniMapCanvas";
    /// <summary>The drawing area inside the panel: its size and its centre's offset, in reference pixels.</summary>
    public Vector2 ViewSize = new(206, 180);
    public Vector2 ViewOffset = new(0, 12);
    public Rgba Ground = new(92, 140, 80, 255);
    public Rgba HeroColor = new(255, 214, 10);
    /// <summary>What is drawn: roads first, then buildings.</summary>
    public List<MapRect> Rects = new();
    /// <summary>The map's overhead camera, aimed at the map's target on the first frame.</summary>
    public Hero.CameraFollowRotate? MapCamera;

    private Engine.Maps.Minimap? _map;
    private UiRect[] _rects = Array.Empty<UiRect>();
    private readonly List<UiRect> _markerDots = new();
    private readonly List<Panel> _markerPanels = new();
    private SceneObject? _view;
    private Image? _hero;
    private SceneObject? _markerLayer;

    /// <summary>How many headings the hero's arrow can show (a step of 15 degrees).</summary>
    public const int Headings = 24;

    private static readonly string[] HeadingPictures =
        Enumerable.Range(0, Headings).Select(k => "MapHeroArrow" + k * (360 / Headings)).ToArray();

    /// <summary>The hero's arrow on the map, turned with the hero's heading.</summary>
    public Image? HeroArrow => _hero;

    /// <summary>How many of the city's rectangles are drawn this frame (inside the view).</summary>
    public int VisibleRects { get; private set; }
    public int VisibleMarkers { get; private set; }

    protected override void OnFirstFrame()
    {
        _map = GetComponent<Engine.Maps.Minimap>();
        if (MapCamera != null && _map?.Target != null) MapCamera.target = _map.Target.Transform;
        var panel = Scene.FindIncludingInactive(PanelName);
        if (panel == null) return;
        _view = new SceneObject("MapView", panel);
        var viewRect = _view.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), ViewOffset, ViewSize);
        _ = viewRect;
        var ground = _view.AddComponent<Panel>();
        ground.Color = Ground;
        ground.CornerRadius = 4;
        _rects = new UiRect[Rects.Count];
        for (int i = 0; i < Rects.Count; i++)
        {
            var o = new SceneObject("MapRect", _view);
            _rects[i] = o.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var p = o.AddComponent<Panel>();
            p.Color = Rects[i].Color;
            p.CornerRadius = 0;
        }
        // The markers go into a layer of their own under the hero's arrow, which stays on top.
        _markerLayer = new SceneObject("MapMarkers", _view);
        _markerLayer.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, ViewSize);
        // A dot for every marker of the level, switched on or not, made now: markers coming into
        // view in play then make no objects.
        int markers = 0;
        foreach (var o in Scene.AllObjects)
            if (o.GetComponent<Engine.Maps.MinimapMarker>() != null) markers++;
        while (_markerDots.Count < markers) AddDot();
        RegisterHeadingPictures(Host.Pictures, HeroColor);
        var hero = new SceneObject("MapHero", _view);
        hero.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        _hero = hero.AddComponent<Image>();
        _hero.Picture = HeadingPicture(0);
    }

    /// <summary>
    /// The picture of the hero's arrow for a heading in degrees (0 points up the map, 90 to the
    /// right), to the nearest of the <see cref="Headings"/> drawn ones.
    /// </summary>
    public static string HeadingPicture(float heading)
    {
        float step = 360f / Headings;
        int k = (int)MathF.Round(heading / step) % Headings;
        return HeadingPictures[k < 0 ? k + Headings : k];
    }

    /// <summary>Registers the arrow pictures, one per heading: a dart with a dark rim.</summary>
    public static void RegisterHeadingPictures(PictureLibrary pictures, Rgba color)
    {
        if (HeadingPictures.All(pictures.Contains)) return;
        for (int k = 0; k < Headings; k++)
        {
            float a = k * (360f / Headings) * MathUtil.Deg2Rad;
            pictures.Register(HeadingPictures[k], p =>
            {
                Dart(p, a, 0.48f, 0.44f, 0.20f, Rgba.Black);
                Dart(p, a, 0.36f, 0.31f, 0.11f, color);
            });
        }
    }

    // A dart pointing at angle a (clockwise from up): its tip, two back corners and a notch between them.
    private static void Dart(Picture p, float a, float tip, float back, float notch, Rgba color)
    {
        Vector2 At(float angle, float r) => new(0.5f + MathF.Sin(angle) * r, 0.5f - MathF.Cos(angle) * r);
        float wing = 140 * MathUtil.Deg2Rad;
        var t = At(a, tip);
        var n = At(a + MathF.PI, notch);
        p.Triangle(t, At(a - wing, back), n, color);
        p.Triangle(t, n, At(a + wing, back), color);
    }

    protected override void OnLateFrame()
    {
        if (_map == null || _view == null) return;
        var half = ViewSize / 2;
        VisibleRects = 0;
        for (int i = 0; i < _rects.Length; i++)
        {
            var r = Rects[i];
            // Corners on the map (−1..1, +Y north), clipped to the view.
            var a = _map.ToMap(new Vector3(r.X - r.Width / 2, 0, r.Z - r.Depth / 2));
            var b = _map.ToMap(new Vector3(r.X + r.Width / 2, 0, r.Z + r.Depth / 2));
            var min = Vector2.Max(Vector2.Min(a, b), -Vector2.One);
            var max = Vector2.Min(Vector2.Max(a, b), Vector2.One);
            var ui = _rects[i];
            if (min.X >= max.X || min.Y >= max.Y)
            {
                ui.Size = Vector2.Zero;
                continue;
            }
            VisibleRects++;
            var size = (max - min) * half;
            var centre = (min + max) / 2 * half;
            ui.Size = Vector2.Max(size, new Vector2(1, 1));
            // The interface's y grows downwards; north is up.
            ui.Position = new Vector2(centre.X, -centre.Y);
        }
        DrawMarkers(half);
        if (_hero != null)
        {
            var target = _map.Target;
            float heading = _map.RotateWithTarget || !SceneObject.IsAlive(target) ? 0 : target!.Transform.EulerAngles.Y;
            _hero.Picture = HeadingPicture(heading);
        }
    }

    private void DrawMarkers(Vector2 half)
    {
        int n = 0;
        // By index: a foreach over the list's interface would box its enumerator every frame.
        var markers = _map!.Markers;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IsShown) continue;
            var p = _map.ToMap(m.WorldPosition);
            if (MathF.Abs(p.X) > 1 || MathF.Abs(p.Y) > 1) continue;
            if (n == _markerDots.Count) AddDot();
            var ui = _markerDots[n];
            float size = 8 * MathF.Max(0.5f, m.Size);
            ui.Size = new Vector2(size, size);
            ui.Position = new Vector2(p.X * half.X, -p.Y * half.Y);
            _markerPanels[n].Color = m.Color;
            _markerPanels[n].CornerRadius = size / 2;
            n++;
        }
        for (int k = n; k < _markerDots.Count; k++) _markerDots[k].Size = Vector2.Zero;
        VisibleMarkers = n;
    }

    private void AddDot()
    {
        var o = new SceneObject("MapMarker", _markerLayer ?? _view);
        // Out of sight until a marker takes it.
        _markerDots.Add(o.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero));
        var panel = o.AddComponent<Panel>();
        panel.CornerRadius = 4;
        _markerPanels.Add(panel);
    }
}
