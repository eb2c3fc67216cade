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
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<Parameter> _ordered = new();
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

    public IEnumerable<string> ParameterNames => _ordered.Select(p => p.Name);

    public void AddBool(string name, bool initial = false) => Declare(name, isBool: true, initial ? 1f : 0f);

    public void AddFloat(string name, float initial = 0f) => Declare(name, isBool: false, initial);

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    public bool GetBool(string name) => Find(name, isBool: true) is { } p && p.Value != 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, isBool: true) is { } p) Set(p, value ? 1f : 0f);
    }

    public float GetFloat(string name) => Find(name, isBool: false)?.Value ?? 0f;

    public void SetFloat(string name, float value)
    {
        if (Find(name, isBool: false) is { } p) Set(p, value);
    }

    /// <summary>0..1: how far a boolean's pose is blended in; moves towards the value each frame.</summary>
    public float Weight(string name) => Find(name, isBool: true)?.Weight ?? 0f;

    /// <summary>Game time since the parameter last changed (or was declared).</summary>
    public float SecondsSinceChanged(string name) =>
        Find(name, isBool: null) is { } p ? (float)(EngineRuntime.Current.Clock.NowPrecise - p.ChangedAt) : float.PositiveInfinity;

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
        foreach (var p in _ordered)
        {
            if (!p.IsBool) continue;
            p.Weight = p.Value != 0f ? Math.Min(p.Weight + step, 1f) : Math.Max(p.Weight - step, 0f);
        }
    }

    private void Declare(string name, bool isBool, float initial)
    {
        if (_parameters.TryGetValue(name, out var existing))
        {
            existing.IsBool = isBool;
            existing.Value = initial;
            existing.Weight = isBool ? initial : 0f;
            return;
        }
        var p = new Parameter(name, isBool, initial, RuntimeNow());
        _parameters.Add(name, p);
        _ordered.Add(p);
    }

    private void Set(Parameter p, float value)
    {
        if (p.Value == value) return;
        p.Value = value;
        p.ChangedAt = RuntimeNow();
        ParameterChanged?.Invoke(p.Name);
    }

    private Parameter? Find(string name, bool? isBool)
    {
        if (_parameters.TryGetValue(name, out var p) && (isBool is null || p.IsBool == isBool)) return p;
        if (_reported.Add(name))
        {
            var what = p is null ? "no parameter" : p.IsBool ? "a boolean, not a float" : "a float, not a boolean";
            Log.Warning($"Animator on '{SceneObject.Name}': '{name}' is {what}.");
        }
        return null;
    }

    private static double RuntimeNow() => EngineRuntime.Current.Clock.NowPrecise;

    private sealed class Parameter
    {
        public Parameter(string name, bool isBool, float value, double changedAt)
        {
            Name = name;
            IsBool = isBool;
            Value = value;
            Weight = isBool ? value : 0f;
            ChangedAt = changedAt;
        }

        public string Name { get; }
        public bool IsBool { get; set; }
        public float Value { get; set; }
        public float Weight { get; set; }
        public double ChangedAt { get; set; }
    }
}
