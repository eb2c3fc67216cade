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
/// Drawn into a window after the opaque items at the far end of the depth range, so only pixels they left bare
/// are shaded; or, for a multisampled picture drawn over a clear buffer, as its resolve: each pixel averages its
/// samples and lets the sky show through as much as they left bare, which saves a pass over the samples.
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

    private const string Gradient = """
        #version 330
        in vec4 farPoint;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec3 bottom;
        vec3 sky()
        {
            vec3 direction = farPoint.xyz / farPoint.w;
            float up = direction.y * inversesqrt(dot(direction, direction));
            return up >= 0.0 ? mix(horizon, top, up) : mix(horizon, bottom, -up);
        }
        """;

    private const string Fragment = Gradient + """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(sky(), 1.0);
        }
        """;

    // The picture's colours are its samples' average over a clear (0, 0, 0, 0) start, so they carry their own cover.
    // Four samples: MultisampleTarget.Samples.
    private const string BehindFragment = Gradient + """
        uniform sampler2DMS picture;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 c = (texelFetch(picture, p, 0) + texelFetch(picture, p, 1) + texelFetch(picture, p, 2) + texelFetch(picture, p, 3)) * 0.25;
            finalColor = vec4(c.rgb + (1.0 - c.a) * sky(), 1.0);
        }
        """;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Program _sky;
    private readonly Program _behind;
    private readonly int _picture;

    public SkyShader(LogBook log)
    {
        _sky = new Program(Vertex, Fragment);
        if (!_sky.IsValid) log.Warning("The sky shader did not compile: the sky is drawn in its horizon colour.");
        _behind = new Program(Vertex, BehindFragment);
        if (!_behind.IsValid) log.Warning("The sky resolve shader did not compile: the sky is drawn in a pass of its own.");
        _picture = RL.GetShaderLocation(_behind.Shader, "picture");
    }

    /// <summary>False when the shader did not compile: clear to the horizon colour instead.</summary>
    public bool IsValid => _sky.IsValid;

    /// <summary>False when <see cref="DrawBehind"/> cannot be used: draw the sky with <see cref="Draw"/> and resolve by a copy.</summary>
    public bool CanDrawBehind => _behind.IsValid;

    /// <summary>Draws the sky for this camera; call inside the 3D mode, after the opaque items.</summary>
    public void Draw(in SkySettings sky, in CameraItem camera)
    {
        if (!_sky.IsValid || !_sky.Set(sky, camera)) return;
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(_sky.Shader);
        Rlgl.DisableDepthMask();
        Quad();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Resolves the 4× picture bound to texture unit <paramref name="pictureUnit"/> into the bound buffer with this sky
    /// behind it; call outside the 3D mode, with blending off.
    /// </summary>
    public void DrawBehind(in SkySettings sky, in CameraItem camera, int pictureUnit)
    {
        if (!_behind.Set(sky, camera)) return;
        RL.SetShaderValue(_behind.Shader, _picture, pictureUnit, ShaderUniformDataType.Int);
        RL.BeginShaderMode(_behind.Shader);
        Quad();
        RL.EndShaderMode();
    }

    private static void Quad()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _sky.Dispose();
        _behind.Dispose();
    }

    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly bool IsValid;
        private readonly int _matrix;
        private readonly int _top;
        private readonly int _horizon;
        private readonly int _bottom;

        public Program(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            IsValid = Shader.Id != Rlgl.GetShaderIdDefault() && RL.IsShaderValid(Shader);
            _matrix = RL.GetShaderLocation(Shader, "screenToDirection");
            _top = RL.GetShaderLocation(Shader, "top");
            _horizon = RL.GetShaderLocation(Shader, "horizon");
            _bottom = RL.GetShaderLocation(Shader, "bottom");
        }

        public bool Set(in SkySettings sky, in CameraItem camera)
        {
            if (!Matrix4x4.Invert(camera.Projection, out var unproject)) return false;
            // Clip space to OpenGL view space, view space (looking down −z) to the camera's own axes, then to the world.
            var turn = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(camera.Rotation));
            RL.SetShaderValueMatrix(Shader, _matrix, turn * FlipZ * unproject);
            RL.SetShaderValue(Shader, _top, Rgb(sky.Top), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _bottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
            return true;
        }

        public void Dispose()
        {
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(Shader);
        }
    }
}
