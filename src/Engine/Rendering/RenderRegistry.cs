namespace Engine.Rendering;

using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Ui;

/// <summary>The live cameras, shapes, renderers, lights, fog, sky and canvases, and the making of each frame's <see cref="RenderFrame"/>.</summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new(2);
    public readonly List<ShapeRenderer> Shapes = new(1024);
    public readonly List<DirectionalLight> Lights = new(1);
    public readonly List<Canvas> Canvases = new(2);
    public readonly List<UiEventSystem> EventSystems = new(1);
    public readonly List<Renderer> Renderers = new(256);
    public readonly List<Fog> Fogs = new(1);
    public readonly List<SkyGradient> Skies = new(1);
    private readonly Comparison<Camera> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<ViewFrustum> _views = new(2);
    private long _viewsFrame = -1;

    // The shapes and renderers cut into runs that share a view group, in list order: a group out of view skips its
    // whole run without touching its members. Made again when a list or the hierarchy changes.
    private readonly List<Run> _shapeRuns = new(64);
    private readonly List<Run> _rendererRuns = new(64);
    private int _members;
    private int _runsMembers = -1;
    private long _runsHierarchy = -1;

    private readonly record struct Run(ViewGroup? Group, int Start, int End);

    /// <summary>How many times the runs have been made, for profiles.</summary>
    internal int RunBuilds { get; private set; }

    // Each shape's draw item as last made, beside the shape list with its transform: the scenery's items are copied
    // as they stand, and only the matrices of shapes whose transform was marked are made again, when in view. A
    // transform with one shape points at its slot, so marking it touches nothing else.
    private readonly List<ShapeItem> _items = new(1024);
    private readonly List<Transform> _transforms = new(1024);
    private readonly List<bool> _stale = new(1024);
    private readonly List<Transform> _moved = new(256);

    internal void AddShape(ShapeRenderer s)
    {
        var t = s.Transform;
        s.Slot = Shapes.Count;
        Shapes.Add(s);
        _items.Add(new ShapeItem(s.Shape, default, s.Color, new SceneObjectRef(s.SceneObject)));
        _transforms.Add(t);
        _stale.Add(true);
        t.DrawSlot = ++t.DrawWatchers == 1 ? s.Slot : -1;
        _members++;
    }

    internal void RemoveShape(ShapeRenderer s)
    {
        var slot = s.Slot;
        if (slot < 0 || slot >= Shapes.Count || Shapes[slot] != s) return;
        Shapes.RemoveAt(slot);
        _items.RemoveAt(slot);
        _transforms.RemoveAt(slot);
        _stale.RemoveAt(slot);
        s.Slot = -1;
        var t = s.Transform;
        t.DrawWatchers--;
        for (var i = slot; i < Shapes.Count; i++)
        {
            Shapes[i].Slot = i;
            if (_transforms[i].DrawWatchers == 1) _transforms[i].DrawSlot = i;
        }
        t.DrawSlot = t.DrawWatchers == 1 ? SoleSlot(t) : -1;
        _members++;
    }

    private static int SoleSlot(Transform t)
    {
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (c is ShapeRenderer { Slot: >= 0 } s) return s.Slot;
        }
        return -1;
    }

    /// <summary>A shape's kind or colour changed: its item takes them at once.</summary>
    internal void Restyled(ShapeRenderer s)
    {
        var slot = s.Slot;
        if (slot < 0 || slot >= Shapes.Count || Shapes[slot] != s) return;
        var item = _items[slot];
        _items[slot] = item with { Kind = s.Shape, Color = s.Color };
    }

    /// <summary>A watched transform's world pose may have changed.</summary>
    internal void PoseChanged(Transform t)
    {
        if (t.DrawSlot >= 0)
        {
            _stale[t.DrawSlot] = true;
        }
        else if (!t.DrawQueued)
        {
            t.DrawQueued = true;
            _moved.Add(t);
        }
    }

    internal void AddRenderer(Renderer r)
    {
        Renderers.Add(r);
        _members++;
    }

    internal void RemoveRenderer(Renderer r)
    {
        if (Renderers.Remove(r)) _members++;
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
            }
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>
    /// False only when some camera is live and the sphere is outside the view of every one, as they stand when first
    /// asked in a frame; for leaving out work that only shows on screen.
    /// </summary>
    public bool MayBeSeen(Vector3 centre, float radius)
    {
        var frame = EngineRuntime.Current.Clock.FrameCount;
        if (_viewsFrame != frame)
        {
            _viewsFrame = frame;
            _views.Clear();
            foreach (var c in Cameras)
            {
                var t = c.Transform;
                _views.Add(new ViewFrustum(new CameraItem(t.Position, t.Rotation, c.FieldOfView, c.Near, c.Far, c.ProjectionMatrix,
                    c.Background, c.ClearToBackground, c.SceneObject.Name)));
            }
        }
        if (_views.Count == 0) return true;
        foreach (var v in _views)
        {
            if (v.MayContain(centre, radius)) return true;
        }
        return false;
    }

    /// <summary>Fills the 3D part of the frame; the overlay is written by the UI and the GUI passes.</summary>
    public void Fill3D(RenderFrame frame)
    {
        if (Cameras.Count > 1) Cameras.Sort(_byDepth);
        foreach (var c in Cameras)
        {
            var t = c.Transform;
            frame.Cameras.Add(new CameraItem(t.Position, t.Rotation, c.FieldOfView, c.Near, c.Far, c.ProjectionMatrix,
                c.Background, c.ClearToBackground, c.SceneObject.Name));
        }
        if (_runsMembers != _members || _runsHierarchy != Transform.HierarchyChanges) MakeRuns();
        MarkMoved();
        // Room for every shape and label at once: the lists grow when things come in, not when they come into view.
        frame.Shapes.EnsureCapacity(Shapes.Count);
        frame.Texts3D.EnsureCapacity(Renderers.Count);
        var items = CollectionsMarshal.AsSpan(_items);
        var stale = CollectionsMarshal.AsSpan(_stale);
        var transforms = CollectionsMarshal.AsSpan(_transforms);
        foreach (var run in _shapeRuns)
        {
            if (run.Group is { MayBeSeen: false }) continue;
            for (var i = run.Start; i < run.End; i++)
            {
                if (!stale[i]) continue;
                ref var item = ref items[i];
                item = item with { World = transforms[i].LocalToWorld };
                stale[i] = false;
            }
            frame.Shapes.AddRange(items[run.Start..run.End]);
        }
        foreach (var run in _rendererRuns)
        {
            if (run.Group is { MayBeSeen: false }) continue;
            for (var i = run.Start; i < run.End; i++) Renderers[i].AddTo(frame);
        }
        frame.Fog = Fogs.Count > 0 ? Fogs[0].Settings : null;
        frame.Sky = Skies.Count > 0 ? Skies[0].Settings : null;
        if (Lights.Count > 0)
        {
            var l = Lights[0];
            frame.LightDirection = Vector3.Normalize(l.Transform.Forward);
            frame.LightColor = l.Color;
            frame.Ambient = l.Ambient;
        }
    }

    private void MarkMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.DrawQueued = false;
            var components = t.SceneObject.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is ShapeRenderer { Slot: >= 0 } s) _stale[s.Slot] = true;
            }
        }
        _moved.Clear();
    }

    private void MakeRuns()
    {
        _runsMembers = _members;
        _runsHierarchy = Transform.HierarchyChanges;
        RunBuilds++;
        Cut(_shapeRuns, Shapes);
        Cut(_rendererRuns, Renderers);
    }

    private static void Cut<T>(List<Run> runs, List<T> items) where T : Component
    {
        runs.Clear();
        var start = 0;
        ViewGroup? group = null;
        for (var i = 0; i < items.Count; i++)
        {
            var g = items[i].Transform.NearestViewGroup;
            if (i > start && g != group)
            {
                runs.Add(new Run(group, start, i));
                start = i;
            }
            group = g;
        }
        if (items.Count > start) runs.Add(new Run(group, start, items.Count));
    }
}
