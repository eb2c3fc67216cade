namespace Game.Labyrinth;

using Engine.Physics;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// Frames the level map for the window's shape. The camera keeps the turn the scene gave it and stands as near as it
/// can while everything on the map, labels included, lies on the screen above the panning strip; labels too small to
/// read from there are grown. Panning, by the buttons or by a drag on the map, moves the point the camera looks at
/// over the map and stops at its edges, so the map never leaves the screen.
/// </summary>
public sealed class MapCamera : Component
{
    /// <summary>Seconds the panning takes from one edge of the map to the other.</summary>
    public const float CrossSeconds = 2f;
    /// <summary>Pixels of font size a label has at least.</summary>
    public const float MinLabelPixels = 20f;
    /// <summary>Free space around what is framed, in percent units.</summary>
    public const float MarginPercent = 3f;
    /// <summary>How far, in percent units, a press may wander and still be a click.</summary>
    public const float DragPercent = 2f;

    private static MapCamera? instance;

    /// <summary>The map's objects: their shapes and labels are framed, their places bound the panning.</summary>
    public readonly List<SceneObject> framed = new();

    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<TextMesh3D> _labels = new();
    private readonly List<Vector3> _points = new();
    private readonly Dictionary<TextMesh3D, float> _baseHeights = new();
    private Camera? _camera;
    private Vector3 _lookAt;
    private float _distance;
    private bool _atHome = true;
    private int _width, _height;
    private Vector2 _lo, _hi;
    private bool _pressed, _dragging;
    private Vector2 _pressAt;
    private Vector3 _grabbed;
    private float _grabHeight;

    public static MapCamera? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    /// <summary>The place that frames the whole map, for the current window.</summary>
    public Vector3 Home { get; private set; }

    /// <summary>Pan speed along x and z, in world units per second.</summary>
    public Vector2 Speed => (_hi - _lo) / CrossSeconds;

    public Vector2 LookAt => new(_lookAt.X, _lookAt.Z);

    public (Vector2 Min, Vector2 Max) Bounds => (_lo, _hi);

    protected override void OnStarted()
    {
        instance = this;
        _camera = SceneObject.Get<Camera>();
        foreach (var label in Labels()) _baseHeights[label] = label.Height;
        var restored = SceneObject.Get<SaveCameraPosition>()?.Restored == true;
        var stored = Transform.Position;
        Refit();
        if (restored)
        {
            _atHome = false;
            MoveTo(GroundAhead(stored));
        }
    }

    protected override void OnFrame()
    {
        if (Display.Width != _width || Display.Height != _height)
        {
            var keep = _atHome ? (Vector3?)null : _lookAt;
            Refit();
            if (keep is { } k)
            {
                _atHome = false;
                MoveTo(k);
            }
        }
        Drag();
    }

    /// <summary>Frames the whole map again, as on a first visit (a labyrinth has opened, the window has changed).</summary>
    public void Refit()
    {
        _width = Display.Width;
        _height = Display.Height;
        var rotation = Transform.Rotation;
        var fov = _camera?.FieldOfView ?? 60f;
        var margin = ScreenPersentage.PersentToPX_f(MarginPercent);
        var strip = CameraControll.StripHeightFor();
        var usable = new Rect(margin, margin, _width - 2 * margin, _height - strip - 2 * margin);
        foreach (var (label, h) in _baseHeights) label.Height = h;
        var focal = 0.5f * _height / MathF.Tan(fov * MathF.PI / 360f);
        var position = Transform.Position;
        // Grown labels widen what is framed, which moves the camera back: a few rounds settle it.
        for (var round = 0; round < 6; round++)
        {
            Points(rotation);
            position = MapFraming.Fit(_points, rotation, fov, _width, _height, usable);
            var grown = false;
            foreach (var label in _baseHeights.Keys)
            {
                var depth = Vector3.Dot(label.Transform.Position - position, Transform.Forward);
                var needed = MinLabelPixels * depth / focal / MathF.Abs(label.Transform.LossyScale.Y);
                if (label.Height >= needed * 0.999f) continue;
                label.Height = needed * 1.02f;
                grown = true;
            }
            if (!grown) break;
        }
        Home = position;
        _distance = Distance(position);
        var home = GroundAhead(position);
        _lo = new Vector2(float.MaxValue);
        _hi = new Vector2(float.MinValue);
        foreach (var o in framed)
        {
            var p = o.Transform.Position;
            _lo = Vector2.Min(_lo, new Vector2(p.X, p.Z));
            _hi = Vector2.Max(_hi, new Vector2(p.X, p.Z));
        }
        _lo = Vector2.Min(_lo, new Vector2(home.X, home.Z));
        _hi = Vector2.Max(_hi, new Vector2(home.X, home.Z));
        _atHome = true;
        _lookAt = home;
        Transform.Position = position;
    }

    /// <summary>Moves the view over the map by (x, z) world units, kept within its edges.</summary>
    public void Pan(Vector2 by)
    {
        _atHome = false;
        MoveTo(_lookAt + new Vector3(by.X, 0, by.Y));
    }

    /// <summary>
    /// Whether the press that ends now was a drag rather than a click: it wandered further than a tap may.
    /// <paramref name="pointer"/> in pixels from the bottom left.
    /// </summary>
    public bool WasDrag(Vector2 pointer) => _dragging || Vector2.Distance(pointer, _pressAt) > ScreenPersentage.PersentToPX_f(DragPercent);

    private void MoveTo(Vector3 lookAt)
    {
        var clamped = new Vector3(Math.Clamp(lookAt.X, _lo.X, _hi.X), 0, Math.Clamp(lookAt.Z, _lo.Y, _hi.Y));
        _lookAt = clamped;
        Transform.Position = clamped - Transform.Forward * _distance;
    }

    private void Drag()
    {
        if (_camera is null) return;
        var drawingBar = CameraControll.getI()?.Showing == true;
        foreach (var t in Controls.Touches)
        {
            if (t.FingerId != 0) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _pressAt = t.Position;
                    _dragging = false;
                    // A press on the strip is a press on its buttons; under the Escape menu the map stays put.
                    _pressed = drawingBar && t.Position.Y > CameraControll.StripHeightFor();
                    if (_pressed)
                    {
                        // The grip is taken at the height of what is under the pointer, so that it, not the ground under it, follows.
                        _grabHeight = Physics.Raycast(Physics.ScreenPointToRay(_camera, t.Position), out var hit) ? hit.Point.Y : 0f;
                        _grabbed = Ground(t.Position) ?? _lookAt;
                    }
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!_pressed) break;
                    if (!_dragging && Vector2.Distance(t.Position, _pressAt) > ScreenPersentage.PersentToPX_f(DragPercent)) _dragging = true;
                    // The grabbed point of the ground stays under the pointer.
                    if (_dragging && Ground(t.Position) is { } under)
                    {
                        _atHome = false;
                        MoveTo(_lookAt + (_grabbed - under) with { Y = 0 });
                    }
                    break;
                default:
                    _pressed = false;
                    break;
            }
        }
    }

    private Vector3? Ground(Vector2 screenPoint)
    {
        var ray = Physics.ScreenPointToRay(_camera!, screenPoint);
        if (ray.Direction.Y > -1e-3f || ray.Origin.Y <= _grabHeight) return null;
        return ray.Origin + ray.Direction * ((_grabHeight - ray.Origin.Y) / ray.Direction.Y);
    }

    /// <summary>Where the view's middle meets the ground, for the camera at <paramref name="position"/>.</summary>
    private Vector3 GroundAhead(Vector3 position) => position + Transform.Forward * Distance(position);

    private float Distance(Vector3 position)
    {
        var f = Transform.Forward;
        return f.Y < -1e-3f ? position.Y / -f.Y : 30f;
    }

    private IEnumerable<TextMesh3D> Labels()
    {
        foreach (var o in framed)
        {
            _labels.Clear();
            o.GetAllInChildren(_labels, includeInactive: true);
            foreach (var l in _labels.ToArray()) yield return l;
        }
    }

    /// <summary>The corners of every shape shown and of every label's plate, labels turned to the camera as they are drawn.</summary>
    private void Points(Quaternion rotation)
    {
        _points.Clear();
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        foreach (var o in framed)
        {
            _shapes.Clear();
            o.GetAllInChildren(_shapes);
            foreach (var s in _shapes)
            {
                var b = Mesh.Primitive(s.Shape).Bounds;
                var world = s.Transform.LocalToWorld;
                for (var c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                    _points.Add(Vector3.Transform(corner, world));
                }
            }
            _labels.Clear();
            o.GetAllInChildren(_labels);
            foreach (var l in _labels)
            {
                var (w, h) = LabelSize(l);
                var centre = l.Transform.Position;
                for (var c = 0; c < 4; c++) _points.Add(centre + right * ((c & 1) == 0 ? -w : w) / 2f + up * ((c & 2) == 0 ? -h : h) / 2f);
            }
        }
    }

    /// <summary>A label's plate in world units, as the desktop host draws it.</summary>
    public static (float Width, float Height) LabelSize(TextMesh3D label)
    {
        const int size = 64;
        var h = label.Height * MathF.Abs(label.Transform.LossyScale.Y);
        var w = FontMetrics.Default.Width(label.Text, size) / size * h;
        return (w + 2 * Text3DItem.PlateMarginX * h, h * (1 + 2 * Text3DItem.PlateMarginY));
    }
}
