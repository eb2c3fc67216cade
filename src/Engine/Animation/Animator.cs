namespace Engine.Animation;

using Engine.Core;

/// <summary>
/// Named parameters that drive a procedural animation: booleans ("walk", "run", "sleep") and floats.
/// Each boolean also has a <see cref="Weight"/> that follows it from 0 to 1 and back over
/// <see cref="BlendSeconds"/>, for blending poses, and each parameter knows when it last changed.
/// Parameters are declared with <see cref="AddBool"/> and <see cref="AddFloat"/>; using an
/// undeclared name is logged once and changes nothing.
/// </summary>
public sealed class Animator : Component
{
    // Kept side by side in one array: every character's animator is advanced every frame, seen or not.
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private Parameter[] _parameters = new Parameter[8];
    private int _count;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private long _advancedFrame = -1;

    /// <summary>Time a boolean's weight takes to go all the way from 0 to 1; 0 switches at once.</summary>
    public float BlendSeconds { get; set; } = 0.25f;

    /// <summary>How fast <see cref="Time"/> runs, for playing cycles faster or slower.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The animation's own clock in seconds: game time while enabled, times <see cref="Speed"/>.</summary>
    public float Time { get; private set; }

    /// <summary>Raised with a parameter's name when its value changes.</summary>
    public event Action<string>? ParameterChanged;

    public IEnumerable<string> ParameterNames => _parameters.Take(_count).Select(p => p.Name);

    public void AddBool(string name, bool initial = false) => Declare(name, isBool: true, initial ? 1f : 0f);

    public void AddFloat(string name, float initial = 0f) => Declare(name, isBool: false, initial);

    public bool HasParameter(string name) => _index.ContainsKey(name);

    public bool GetBool(string name) => Find(name, isBool: true) is var i && i >= 0 && _parameters[i].Value != 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, isBool: true) is var i && i >= 0) Set(i, value ? 1f : 0f);
    }

    public float GetFloat(string name) => Find(name, isBool: false) is var i && i >= 0 ? _parameters[i].Value : 0f;

    public void SetFloat(string name, float value)
    {
        if (Find(name, isBool: false) is var i && i >= 0) Set(i, value);
    }

    /// <summary>0..1: how far a boolean's pose is blended in; moves towards the value each frame.</summary>
    public float Weight(string name) => Find(name, isBool: true) is var i && i >= 0 ? _parameters[i].Weight : 0f;

    /// <summary>Game time since the parameter last changed (or was declared).</summary>
    public float SecondsSinceChanged(string name) =>
        Find(name, isBool: null) is var i && i >= 0 ? (float)(EngineRuntime.Current.Clock.NowPrecise - _parameters[i].ChangedAt) : float.PositiveInfinity;

    protected internal override void OnFrame() => Advance();

    /// <summary>Moves the clock and the weights on by this frame, once a frame whoever asks first; a disabled animator holds still.</summary>
    internal void Advance()
    {
        var clock = EngineRuntime.Current.Clock;
        if (_advancedFrame == clock.FrameCount || !IsLive) return;
        _advancedFrame = clock.FrameCount;
        var dt = clock.FrameDuration;
        Time += dt * Speed;
        var step = BlendSeconds > 0f ? dt / BlendSeconds : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _parameters[i];
            if (!p.IsBool) continue;
            p.Weight = p.Value != 0f ? Math.Min(p.Weight + step, 1f) : Math.Max(p.Weight - step, 0f);
        }
    }

    private void Declare(string name, bool isBool, float initial)
    {
        if (_index.TryGetValue(name, out var existing))
        {
            ref var e = ref _parameters[existing];
            e.IsBool = isBool;
            e.Value = initial;
            e.Weight = isBool ? initial : 0f;
            return;
        }
        if (_count == _parameters.Length) Array.Resize(ref _parameters, _count * 2);
        _parameters[_count] = new Parameter(name, isBool, initial, isBool ? initial : 0f, RuntimeNow());
        _index.Add(name, _count++);
    }

    private void Set(int i, float value)
    {
        ref var p = ref _parameters[i];
        if (p.Value == value) return;
        p.Value = value;
        p.ChangedAt = RuntimeNow();
        ParameterChanged?.Invoke(p.Name);
    }

    /// <summary>The parameter's place, or -1 when it is not declared as asked (logged once).</summary>
    private int Find(string name, bool? isBool)
    {
        var found = _index.TryGetValue(name, out var i);
        if (found && (isBool is null || _parameters[i].IsBool == isBool)) return i;
        if (_reported.Add(name))
        {
            var what = !found ? "no parameter" : _parameters[i].IsBool ? "a boolean, not a float" : "a float, not a boolean";
            Log.Warning($"Animator on '{SceneObject.Name}': '{name}' is {what}.");
        }
        return -1;
    }

    private static double RuntimeNow() => EngineRuntime.Current.Clock.NowPrecise;

    private record struct Parameter(string Name, bool IsBool, float Value, float Weight, double ChangedAt);
}
