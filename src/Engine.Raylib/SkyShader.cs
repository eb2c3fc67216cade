namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Paints a <see cref="SkySettings"/> gradient behind everything, each pixel by the upward part of
/// the direction the camera looks through it, so the horizon stays level as the camera pitches. The direction comes
/// from the quad's corners, so each pixel pays for a square root and a blend only.
/// Drawn after the opaque items at the far end of the depth range, so only pixels they left bare
/// are shaded.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 screenToDirection;
        out vec4 farPoint;
        void main()
        {
            // The quad's corners are given in clip space; just short of the far plane, behind all else. The point on
            // the far plane behind a pixel is linear across the screen, so the corners' points interpolate exactly.
            farPoint = screenToDirection * vec4(vertexPosition.xy, 1.0, 1.0);
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 farPoint;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec3 bottom;
        out vec4 finalColor;
        void main()
        {
            vec3 direction = farPoint.xyz / farPoint.w;
            float up = direction.y * inversesqrt(dot(direction, direction));
            vec3 c = up >= 0.0 ? mix(horizon, top, up) : mix(horizon, bottom, -up);
            finalColor = vec4(c, 1.0);
        }
        """;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Shader _shader;
    private readonly bool _valid;
    private readonly int _matrix;
    private readonly int _top;
    private readonly int _horizon;
    private readonly int _bottom;

    public SkyShader(LogBook log)
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _valid = _shader.Id != Rlgl.GetShaderIdDefault() && RL.IsShaderValid(_shader);
        if (!_valid) log.Warning("The sky shader did not compile: the sky is drawn in its horizon colour.");
        _matrix = RL.GetShaderLocation(_shader, "screenToDirection");
        _top = RL.GetShaderLocation(_shader, "top");
        _horizon = RL.GetShaderLocation(_shader, "horizon");
        _bottom = RL.GetShaderLocation(_shader, "bottom");
    }

    /// <summary>False when the shader did not compile: clear to the horizon colour instead.</summary>
    public bool IsValid => _valid;

    /// <summary>Draws the sky for this camera; call inside the 3D mode, after the opaque items.</summary>
    public void Draw(in SkySettings sky, in CameraItem camera)
    {
        if (!_valid || !Matrix4x4.Invert(camera.Projection, out var unproject)) return;
        Rlgl.DrawRenderBatchActive();
        // Clip space to OpenGL view space, view space (looking down −z) to the camera's own axes, then to the world.
        var turn = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(camera.Rotation));
        RL.SetShaderValueMatrix(_shader, _matrix, turn * FlipZ * unproject);
        RL.SetShaderValue(_shader, _top, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _bottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        RL.BeginShaderMode(_shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_shader);
    }
}
