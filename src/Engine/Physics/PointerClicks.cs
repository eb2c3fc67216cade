namespace Engine.Physics;

using System.Numerics;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Clicks and touches on objects, like a button press: finger 0 (the mouse on a desktop) must go down
/// and come up on the same collider, so a drag that starts on a figure and ends elsewhere clicks
/// nothing. The nearest collider under the pointer, seen from the main camera, counts, triggers too.
/// </summary>
internal sealed class PointerClicks
{
    private readonly EngineRuntime _runtime;
    private Collider? _pressed;

    public PointerClicks(EngineRuntime runtime) => _runtime = runtime;

    public void Update()
    {
        var touches = _runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != 0) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _pressed = Pick(t.Position);
                    break;
                case TouchPhase.Ended:
                    var pressed = _pressed;
                    _pressed = null;
                    if (pressed is { IsInWorld: true } && Pick(t.Position) == pressed) Contacts.Clicked(pressed.SceneObject);
                    break;
                case TouchPhase.Canceled:
                    _pressed = null;
                    break;
            }
        }
    }

    private Collider? Pick(Vector2 screenPoint)
    {
        if (_runtime.RenderRegistry.MainCamera is not { } camera) return null;
        var ray = Physics.ScreenPointToRay(camera, screenPoint);
        return _runtime.Physics.Raycast(ray.Origin, ray.Direction, out var hit, camera.Far, includeTriggers: true) ? hit.Collider : null;
    }
}
