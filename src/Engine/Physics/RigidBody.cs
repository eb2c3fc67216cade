namespace Engine.Physics;

using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterMotion = Jitter2.Dynamics.MotionType;

/// <summary>
/// Makes its object move physically, carrying the colliders on the object and its children.
/// The physics step reads the transform when code has moved it, and writes the body's pose back
/// after stepping. Velocities are in world space, angular ones in radians per second. Damping is
/// off unless set, so motion follows gravity and forces exactly. Removing or disabling the body
/// leaves its colliders static where they are.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private MotionType _motion = MotionType.Dynamic;
    private bool _freezeRotation;
    private float _linearDamping;
    private float _angularDamping;
    private bool _canSleep = true;
    private float _friction = 0.2f;
    private float _bounciness;
    private Vector3 _force;
    private Vector3 _impulse;

    /// <summary>In kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be positive.");
            _mass = value;
            RefreshMass();
        }
    }

    public Vector3 Velocity
    {
        get => JitterBody is { } b ? b.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (JitterBody is { } b && _motion != MotionType.Static)
            {
                b.Velocity = value.ToJitter();
                Wake();
            }
        }
    }

    /// <summary>Radians per second about the vector's direction.</summary>
    public Vector3 AngularVelocity
    {
        get => JitterBody is { } b ? b.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (JitterBody is { } b && _motion != MotionType.Static)
            {
                b.AngularVelocity = value.ToJitter();
                Wake();
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JitterBody is { } b)
            {
                RefreshGravity(b);
                // A sleeping body would otherwise hang in the air when gravity comes back.
                Wake();
            }
        }
    }

    public MotionType MotionType
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            if (JitterBody is { } b) CaptureVelocities(b);
            _motion = value;
            if (JitterBody is { } body) ApplyAll(body);
        }
    }

    /// <summary>Keeps the body from turning, so a character stays upright whatever pushes it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (JitterBody is { } b) b.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Share of the velocity lost per second (0 = none): v(t) = v₀·e^(−damping·t).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0f, value);
            if (JitterBody is { } b) ApplyDamping(b);
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            if (JitterBody is { } b) ApplyDamping(b);
        }
    }

    /// <summary>
    /// Whether the body may fall asleep after a second at rest (it wakes when touched, pushed or
    /// given a velocity). Turn it off for bodies the game drives every frame.
    /// </summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (JitterBody is { } b)
            {
                b.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
                if (!value) Wake();
            }
        }
    }

    public bool IsSleeping => JitterBody is { IsActive: false } && _motion != MotionType.Static;

    /// <summary>Sliding resistance; a contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            if (JitterBody is { } b) b.Friction = _friction;
        }
    }

    /// <summary>0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (JitterBody is { } b) b.Restitution = _bounciness;
        }
    }

    internal JitterBody? JitterBody { get; private set; }
    internal Vector3 SyncedPosition { get; set; }
    internal Quaternion SyncedRotation { get; set; }

    /// <summary>Adds to what the next physics step applies; see <see cref="ForceMode"/>.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _impulse += force * _mass; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    public void WakeUp() => Wake();

    protected internal override void OnEnabled() => SceneObject.Runtime.Physics.AddBody(this);

    protected internal override void OnDisabled() => SceneObject.Runtime.Physics.RemoveBody(this);

    internal void Bind(JitterBody body)
    {
        JitterBody = body;
        body.Tag = this;
        ApplyAll(body);
    }

    internal void Unbind()
    {
        if (JitterBody is { } b) CaptureVelocities(b);
        JitterBody = null;
        _force = Vector3.Zero;
        _impulse = Vector3.Zero;
    }

    /// <summary>Turns what was added since the last step into a change of velocity for this one.</summary>
    internal void ApplyPendingForces(float step)
    {
        if (_force == Vector3.Zero && _impulse == Vector3.Zero) return;
        var change = (_force * step + _impulse) / _mass;
        _force = Vector3.Zero;
        _impulse = Vector3.Zero;
        if (JitterBody is not { } b || _motion != MotionType.Dynamic) return;
        b.Velocity = (b.Velocity.ToNumerics() + change).ToJitter();
        Wake();
    }

    /// <summary>
    /// Jitter works out each substep's gravity at the end of the step before, so a new body would start
    /// to fall a step late and keep falling for a step after gravity is turned off: set it for the next step now.
    /// </summary>
    internal void RefreshGravity(JitterBody b)
    {
        b.AffectedByGravity = _useGravity;
        if (b.MotionType != JitterMotion.Dynamic) return;
        var physics = SceneObject.Runtime.Physics;
        var perSubstep = _useGravity ? physics.Gravity * (SceneObject.Runtime.Clock.FixedStep / PhysicsWorld.Substeps) : Vector3.Zero;
        b.Data.DeltaVelocity = perSubstep.ToJitter();
    }

    internal void RefreshMass()
    {
        if (JitterBody is { } b && _motion == MotionType.Dynamic) b.SetMassInertia(_mass);
    }

    private void ApplyAll(JitterBody b)
    {
        b.MotionType = _motion switch
        {
            MotionType.Kinematic => JitterMotion.Kinematic,
            MotionType.Static => JitterMotion.Static,
            _ => JitterMotion.Dynamic,
        };
        RefreshMass();
        RefreshGravity(b);
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        b.Friction = _friction;
        b.Restitution = _bounciness;
        ApplyDamping(b);
        if (_motion != MotionType.Static)
        {
            b.Velocity = _velocity.ToJitter();
            b.AngularVelocity = _angularVelocity.ToJitter();
        }
        Wake();
    }

    private void ApplyDamping(JitterBody b)
    {
        // Jitter damps by a fraction once a step; this makes the rate per second independent of the step.
        var h = SceneObject.Runtime.Clock.FixedStep;
        b.Damping = (1f - MathF.Exp(-_linearDamping * h), 1f - MathF.Exp(-_angularDamping * h));
    }

    private void CaptureVelocities(JitterBody b)
    {
        _velocity = b.Velocity.ToNumerics();
        _angularVelocity = b.AngularVelocity.ToNumerics();
    }

    private void Wake()
    {
        if (JitterBody is { } b && _motion != MotionType.Static) b.SetActivationState(true);
    }
}
