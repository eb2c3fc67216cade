namespace Game.Services;

/// <summary>
/// Detects the unlock gesture: twelve single-finger touches, each in a given quarter of the screen,
/// each begun at most half a second after the last frame in which one finger was down.
/// </summary>
public sealed class CheatsUnlockerServ
{
    public const float SequenceSpeedSeconds = 0.5f;

    public enum Area
    {
        None = 0,
        BottomLeft = 1,
        UpperLeft = 2,
        UpperRight = 3,
        BottomRight = 4,
    }

    private readonly CheatsModl _model;
    private readonly Area[] _sequence;
    private int _sequenceIndex;
    private float _lastTouchTime;

    public CheatsUnlockerServ(CheatsModl model)
    {
        _model = model;
        _sequence = (Area[])CheatsBuildSettings.UnlockSequence.Clone();
    }

    public int SequenceIndex => _sequenceIndex;

    public void TouchStep()
    {
        if (Controls.TouchCount != 1) return;
        var now = GameClock.Now;
        if (_sequenceIndex != 0 && now - _lastTouchTime > SequenceSpeedSeconds)
        {
            _sequenceIndex = 0;
            _lastTouchTime = now;
            return;
        }
        _lastTouchTime = now;
        var touch = Controls.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var area = Classify(touch.Position, Display.Width, Display.Height);
        if (area != _sequence[_sequenceIndex])
        {
            _sequenceIndex = 0;
            return;
        }
        _sequenceIndex++;
        if (_sequenceIndex < _sequence.Length) return;
        _sequenceIndex = 0;
        _model.ActionUnlocked?.Invoke();
    }

    /// <summary>The quarter of a point given in pixels from the bottom left; the middle lines belong to the right and upper halves.</summary>
    public static Area Classify(Vector2 position, float width, float height)
    {
        var left = position.X < width / 2f;
        var bottom = position.Y < height / 2f;
        return (left, bottom) switch
        {
            (true, true) => Area.BottomLeft,
            (true, false) => Area.UpperLeft,
            (false, false) => Area.UpperRight,
            _ => Area.BottomRight,
        };
    }
}
