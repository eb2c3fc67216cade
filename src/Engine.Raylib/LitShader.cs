namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>Flat colours lit by one directional light and an ambient term (Lambert), in raylib world space.</summary>
internal sealed class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * lambert), colDiffuse.a);
        }
        """;

    private readonly int _direction;
    private readonly int _color;
    private readonly int _ambient;

    public LitShader(LogBook log)
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        IsLit = Shader.Id != Rlgl.GetShaderIdDefault() && RL.IsShaderValid(Shader);
        if (!IsLit) log.Warning("The lighting shader did not compile: shapes are drawn unlit.");
        _direction = RL.GetShaderLocation(Shader, "lightDirection");
        _color = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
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
}
