namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Colour times vertex colour (times texture when there is one), lit by one directional light and an ambient term
/// (Lambert; on both faces alike for a thin sheet) unless unlit, then faded into linear distance fog; in raylib world
/// space. Light and fog are worked out per vertex and carried across the triangle: software GL pays for every
/// instruction per pixel. Diffuse light changes slowly across a smooth surface, so the difference from per-pixel
/// light is a fraction of a colour step; linear fog is linear along a triangle except where it meets its start or end.
/// </summary>
internal sealed class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform vec3 fogRange;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float bothFaces;
        out vec3 fragLight;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec3 normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float facing = dot(normal, -lightDirection);
            // A thin sheet is lit alike from either side, and never wholly edge-on: its parts lie at many angles.
            float lambert = mix(max(facing, 0.0), 0.5 + 0.5 * abs(facing), bothFaces);
            fragLight = mix(ambient + lightColor * lambert, vec3(1.0), unlit);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            float distance = length((matView * (matModel * vec4(vertexPosition, 1.0))).xyz);
            fragFog = fogRange.z * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragLight;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float textured;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 surface = colDiffuse * fragColor;
            // Software GL pays for every texture read: untextured meshes skip it.
            if (textured > 0.5) surface *= texture(texture0, fragTexCoord);
            // Clear texels would still hide what is drawn after them through the depth buffer.
            if (surface.a < 0.004) discard;
            finalColor = vec4(mix(surface.rgb * fragLight, fogColor, fragFog), surface.a);
        }
        """;

    private readonly int _direction;
    private readonly int _color;
    private readonly int _ambient;
    private readonly int _unlit;
    private readonly int _bothFaces;
    private readonly int _textured;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private float _unlitNow = -1f;
    private float _bothFacesNow = -1f;
    private float _texturedNow = -1f;

    public LitShader(LogBook log)
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        IsLit = Shader.Id != Rlgl.GetShaderIdDefault() && RL.IsShaderValid(Shader);
        if (!IsLit) log.Warning("The lighting shader did not compile: shapes are drawn unlit.");
        _direction = RL.GetShaderLocation(Shader, "lightDirection");
        _color = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _unlit = RL.GetShaderLocation(Shader, "unlit");
        _bothFaces = RL.GetShaderLocation(Shader, "bothFaces");
        _textured = RL.GetShaderLocation(Shader, "textured");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogRange = RL.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }
    public bool IsLit { get; }

    public void SetLight(Vector3 engineDirection, Engine.Rendering.Color light, Engine.Rendering.Color ambient)
    {
        if (!IsLit) return;
        var d = engineDirection.LengthSquared() > 0 ? Vector3.Normalize(Handedness.ToRaylib(engineDirection)) : -Vector3.UnitY;
        RL.SetShaderValue(Shader, _direction, d, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _color, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
    }

    public void SetFog(FogSettings? fog)
    {
        if (!IsLit) return;
        var f = fog ?? default;
        // A fog that ends where it starts is a wall at that distance: the shader's clamp makes it one.
        var end = f.End > f.Start ? f.End : f.Start + 0.0001f;
        RL.SetShaderValue(Shader, _fogColor, new Vector3(f.Color.R, f.Color.G, f.Color.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogRange, new Vector3(f.Start, end, fog is null ? 0f : 1f), ShaderUniformDataType.Vec3);
    }

    /// <summary>Switches lighting and texturing for the next meshes; uniforms already so are left alone.</summary>
    public void SetSurface(bool unlit, bool textured, bool litBothFaces)
    {
        if (!IsLit) return;
        Switch(_unlit, unlit, ref _unlitNow);
        Switch(_textured, textured, ref _texturedNow);
        Switch(_bothFaces, litBothFaces, ref _bothFacesNow);
    }

    private void Switch(int location, bool on, ref float current)
    {
        var v = on ? 1f : 0f;
        if (v == current) return;
        RL.SetShaderValue(Shader, location, v, ShaderUniformDataType.Float);
        current = v;
    }
}
