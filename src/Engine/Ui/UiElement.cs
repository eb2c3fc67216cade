namespace Engine.Ui;

using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A rectangle of a retained UI, placed in its parent element's rectangle (or the canvas's):
/// anchors are fractions of the parent from its top left, offsets are canvas units added to them.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }

    /// <summary>A fixed size around a point of the parent: <paramref name="anchor"/> is both the point and the pivot.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = offset - size * anchor;
        OffsetMax = offset + size * (Vector2.One - anchor);
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.Get<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>Where the element is on the screen, in pixels from the top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var scale = canvas?.Scale ?? 1f;
            var parent = ParentRect(canvas);
            var min = parent.Position + AnchorMin * parent.Size + OffsetMin * scale;
            var max = parent.Position + AnchorMax * parent.Size + OffsetMax * scale;
            return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    private Rect ParentRect(Canvas? canvas)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var e = t.SceneObject.Get<UiElement>();
            if (e is not null) return e.ScreenRect;
            if (t.SceneObject.Get<Canvas>() is not null) break;
        }
        var host = EngineRuntime.Current.Host;
        return canvas?.ScreenRect ?? new Rect(0, 0, host.ScreenWidth, host.ScreenHeight);
    }

    /// <summary>Whether a pointer at this screen point may hit the element; filters on its object can refuse.</summary>
    public bool AcceptsHit(Vector2 screenPoint)
    {
        if (!ScreenRect.Contains(screenPoint)) return false;
        foreach (var c in SceneObject.ComponentList)
        {
            if (c is IUiHitFilter f && !f.IsHitValid(screenPoint)) return false;
        }
        return true;
    }

    internal abstract void Draw(RenderFrame frame);
}
