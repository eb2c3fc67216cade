/*
 * Turns the pointer into hover, press and click state on UiButton objects. OnFrame takes finger 0,
 * or else the mouse position, asks TopButtonAt for the button beneath it, updates the hover and
 * then acts on the touch phase; without a finger 0 only the hover changes. The field _pressed ties
 * a press to its release, which may come many frames later. Instances are listed in the
 * RenderRegistry while enabled, and one that is not first in that list returns at once from
 * OnFrame.
 */
namespace Engine.Ui;

using System.Numerics;
using Engine.Core;
using Engine.Input;

/// <summary>
/// Feeds the pointer (finger 0, or the mouse) to the retained UI's buttons. Only the first live
/// event system of the game acts; with none, UI buttons cannot be clicked.
/// </summary>
public sealed class UiEventSystem : Component
{
    private UiButton? _pressed;
    private UiButton? _hovered;

    /// <summary>The event system that acts: the first of the live ones.</summary>
    public static UiEventSystem? Current
    {
        get
        {
            var live = EngineRuntime.Current.RenderRegistry.EventSystems;
            return live.Count > 0 ? live[0] : null;
        }
    }

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.EventSystems.Add(this);

    protected internal override void OnDisabled()
    {
        EngineRuntime.Current.RenderRegistry.EventSystems.Remove(this);
        // Drops a press in progress, since a disabled system would not see the release and the
        // button would stay drawn as pressed.
        Release();
    }

    protected internal override void OnFrame()
    {
        if (Current != this) return;
        var height = EngineRuntime.Current.Input.ScreenHeight;
        Touch? finger = null;
        var touches = Controls.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == 0) { finger = touches[i]; break; }
        }
        // Touches measure y from the bottom, the UI from the top: at height 600, y 100 becomes
        // 500.
        var pointer = finger is { } f
            ? new Vector2(f.Position.X, height - f.Position.Y)
            : EngineRuntime.Current.Input.MousePositionTopLeft;
        var hit = TopButtonAt(pointer);
        UpdateHover(hit);
        if (finger is not { } touch) return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _pressed = hit;
                if (hit is not null) hit.IsPressed = true;
                break;
            case TouchPhase.Ended:
                // Copied because Release clears the field. Sliding off before letting go gives no
                // click.
                var pressed = _pressed;
                Release();
                if (pressed is not null && pressed == hit) pressed.Click();
                break;
            case TouchPhase.Canceled:
                Release();
                break;
        }
    }

    private void Release()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private void UpdateHover(UiButton? hit)
    {
        if (_hovered == hit) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = hit;
        if (hit is not null) hit.IsHovered = true;
    }

    /// <summary>The last-drawn (topmost) interactable button under the point.</summary>
    public static UiButton? TopButtonAt(Vector2 screenPoint)
    {
        UiButton? top = null;
        var bestOrder = int.MinValue;
        foreach (var canvas in EngineRuntime.Current.RenderRegistry.Canvases)
        {
            // Equal orders pass, so the later canvas in the registry wins a tie. A canvas without
            // a hit leaves bestOrder alone and blocks nothing beneath it.
            if (canvas.SortOrder < bestOrder) continue;
            var found = Search(canvas.Transform, screenPoint);
            if (found is not null)
            {
                top = found;
                bestOrder = canvas.SortOrder;
            }
        }
        return top;
    }

    private static UiButton? Search(Transform t, Vector2 p)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        UiButton? found = null;
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (c is UiButton b && b.IsLive && b.Interactable && b.AcceptsHit(p)) found = b;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            // Same walk as Canvas.DrawTree, so a later hit lies on top; a null keeps the earlier
            // find.
            found = Search(t.GetChild(i), p) ?? found;
        }
        return found;
    }
}
