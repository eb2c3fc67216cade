using System.Numerics;
using Game.Scenes;

namespace Server.Bots;

/// <summary>
/// A bot's body on the islands: it stands, walks to a spot near its home, waves, or opens its wings and flies to a
/// spot further off and lands there. Its feet follow the ground the game draws (<see cref="IslandGround"/>), so it
/// never sinks into a hill; in flight it keeps at least that high.
/// </summary>
internal sealed class BotWalker
{
    /// <summary>How far from home a bot goes: around the spawn square, clear of the mesa, the tower and the sea.</summary>
    public const float HomeRadius = 12f;

    public const float WalkSpeed = 2f;
    public const float FlySpeed = 3.5f;
    public const float ClimbSpeed = 1.5f;
    public const float CruiseHeight = 4f;

    /// <summary>Lowest ground a bot walks on: above the beach's waterline.</summary>
    public const float DryGround = 0.8f;

    private const int Tries = 12;

    private readonly Vector2 _home;
    private readonly Random _random;
    private readonly Action<string> _item;
    private Mode _mode;
    private float _wait;
    private Vector2 _target;
    private bool _descending;

    public BotWalker(Vector2 near, Random random, Action<string> item)
    {
        _random = random;
        _item = item;
        _home = near;
        var start = PickSpot(near, 4f, walking: false) ?? near;
        Position = OnGround(start);
        _wait = 1f + random.NextSingle() * 2f;
    }

    private enum Mode
    {
        Standing,
        Walking,
        Flying,
    }

    /// <summary>Where the feet are, in world units.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Turn about the vertical axis in degrees; 0 faces +z.</summary>
    public float Yaw { get; private set; }

    public bool IsFlying => _mode == Mode.Flying;

    /// <summary>Moves the body on by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        switch (_mode)
        {
            case Mode.Standing:
                _wait -= seconds;
                if (_wait <= 0f) Next();
                break;
            case Mode.Walking:
                if (MoveTowards(WalkSpeed * seconds)) Stand(1f + _random.NextSingle() * 2f);
                else Position = OnGround(Flat(Position));
                break;
            case Mode.Flying:
                Fly(seconds);
                break;
        }
    }

    /// <summary>Ground height at (x, z) in world units.</summary>
    public static float Ground(float x, float z) => IslandGround.Height(x, z);

    private void Next()
    {
        var roll = _random.NextSingle();
        if (roll < 0.5f && PickSpot(_home, HomeRadius, walking: true) is { } walkTo)
        {
            _target = walkTo;
            _mode = Mode.Walking;
        }
        else if (roll < 0.75f && PickSpot(_home, HomeRadius, walking: false) is { } flyTo)
        {
            _target = flyTo;
            _mode = Mode.Flying;
            _descending = false;
            // As the game's wings button: the gesture of opening, then the beat for the others.
            _item("0%1&");
            _item("5%&");
        }
        else if (roll < 0.9f)
        {
            _item("0%3&");
            Stand(2.5f);
        }
        else
        {
            Stand(2f + _random.NextSingle() * 2f);
        }
    }

    private void Stand(float seconds)
    {
        _mode = Mode.Standing;
        _wait = seconds;
    }

    private void Fly(float seconds)
    {
        var arrived = MoveTowards(FlySpeed * seconds, keepHeight: true);
        var flat = Flat(Position);
        var ground = Ground(flat.X, flat.Y);
        var y = Position.Y;
        if (arrived || Vector2.Distance(flat, _target) < 2f) _descending = true;
        y = _descending ? y - ClimbSpeed * seconds : MathF.Min(y + ClimbSpeed * seconds, ground + CruiseHeight);
        if (y <= ground)
        {
            y = ground;
            if (_descending)
            {
                Position = new Vector3(flat.X, y, flat.Y);
                _item("6%&");
                _mode = Mode.Standing;
                _wait = 1.5f + _random.NextSingle() * 2f;
                return;
            }
        }
        Position = new Vector3(flat.X, y, flat.Y);
    }

    /// <summary>Moves across the ground towards the target; true once there.</summary>
    private bool MoveTowards(float distance, bool keepHeight = false)
    {
        var flat = Flat(Position);
        var to = _target - flat;
        var left = to.Length();
        if (left < 1e-3f) return true;
        Yaw = MathF.Atan2(to.X, to.Y) * (180f / MathF.PI);
        if (Yaw < 0f) Yaw += 360f;
        var step = MathF.Min(distance, left);
        flat += to / left * step;
        Position = keepHeight ? new Vector3(flat.X, Position.Y, flat.Y) : OnGround(flat);
        return step >= left;
    }

    /// <summary>A dry spot within <paramref name="radius"/> of <paramref name="centre"/>; for walking, one reached over dry, gentle ground.</summary>
    private Vector2? PickSpot(Vector2 centre, float radius, bool walking)
    {
        for (var i = 0; i < Tries; i++)
        {
            var angle = _random.NextSingle() * MathF.Tau;
            var r = radius * MathF.Sqrt(_random.NextSingle());
            var spot = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            if (Ground(spot.X, spot.Y) < DryGround + 0.2f) continue;
            if (!walking || IsWalkable(Flat(Position), spot)) return spot;
        }
        return null;
    }

    /// <summary>Dry all the way and nowhere steeper than a player may walk up (50 degrees).</summary>
    private static bool IsWalkable(Vector2 from, Vector2 to)
    {
        const float step = 0.5f;
        var length = Vector2.Distance(from, to);
        var previous = Ground(from.X, from.Y);
        for (var d = step; d <= length + step; d += step)
        {
            var p = Vector2.Lerp(from, to, MathF.Min(1f, d / MathF.Max(length, 1e-3f)));
            var h = Ground(p.X, p.Y);
            if (h < DryGround || MathF.Abs(h - previous) > step * 1.19f) return false;
            previous = h;
        }
        return true;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static Vector3 OnGround(Vector2 p) => new(p.X, Ground(p.X, p.Y), p.Y);
}
