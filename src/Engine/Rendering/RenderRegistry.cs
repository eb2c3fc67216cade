namespace Engine.Rendering;

using System.Numerics;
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
        foreach (var s in Shapes)
        {
            if (!s.Transform.MayBeSeen) continue;
            frame.Shapes.Add(new ShapeItem(s.Shape, s.Transform.LocalToWorld, s.Color, new SceneObjectRef(s.SceneObject)));
        }
        for (var i = 0; i < Renderers.Count; i++)
        {
            if (Renderers[i].Transform.MayBeSeen) Renderers[i].AddTo(frame);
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
}
