namespace Game.App;

/// <summary>
/// Rebuilds its camera's projection after a screen rotation so the field of view spans the shorter
/// side: once when the orientation changes and once more when the screen size has followed it.
/// </summary>
public sealed class DROPABLE_RecalculateCameraMatrixForAndroidScreenAutorotate : Component
{
    public Camera? cam;
    public ScreenOrientation lastScreenOrientation;
    public bool startCheckingCorectResolutionAndOrientation;
    public Matrix4x4 matrix;

    /// <summary>How many times the matrix was built, for diagnostics.</summary>
    public int RebuildCount { get; private set; }

    protected override void OnStarted()
    {
        cam = Get<Camera>();
        RebuildMatrix();
        lastScreenOrientation = Display.Orientation;
    }

    protected override void OnPhysicsStep()
    {
        var orientation = Display.Orientation;
        if (orientation != lastScreenOrientation)
        {
            startCheckingCorectResolutionAndOrientation = true;
            lastScreenOrientation = orientation;
            RebuildMatrix();
        }
        if (!startCheckingCorectResolutionAndOrientation) return;
        var landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        var portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var caughtUp = (landscape && Display.Height < Display.Width) || (portrait && Display.Width < Display.Height);
        if (!caughtUp) return;
        RebuildMatrix();
        startCheckingCorectResolutionAndOrientation = false;
    }

    private void RebuildMatrix()
    {
        if (cam is null) return;
        matrix = Build(cam.FieldOfView, cam.Near, cam.Far, Display.Width, Display.Height);
        cam.ProjectionMatrix = matrix;
        RebuildCount++;
    }

    /// <summary>The projection whose field of view spans the shorter screen side (row r, column c in Mrc).</summary>
    public static Matrix4x4 Build(float fovDegrees, float near, float far, float width, float height)
    {
        var half = fovDegrees * MathF.PI / 180f / 2f;
        var c = MathF.Cos(half) / MathF.Sin(half);
        var m = default(Matrix4x4);
        if (height < width)
        {
            m.M11 = c * height / width;
            m.M22 = c;
        }
        else
        {
            m.M11 = c;
            m.M22 = c * width / height;
        }
        m.M33 = -(far + near) / (far - near);
        m.M34 = -2f * far * near / (far - near);
        m.M43 = -1f;
        return m;
    }
}
