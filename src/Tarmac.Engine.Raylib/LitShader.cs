/*
 * Compiles the GLSL pair below, looks up the uniform locations that raylib does not bind itself,
 * and puts the shader into a material for mesh draws. SetScene uploads the values shared by many
 * draws (sun, ambient, fog, eye position), and SetSurface the two that vary by surface. SetSurface
 * skips values the shader already holds, using a small record that SetScene wipes, so the order is
 * SetScene first, then SetSurface ahead of the draws it applies to.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>The one shader the world and the UI are drawn with: sun, ambient, fog, vertex colours, tint and texture.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The vertex inputs, mvp, matModel and matNormal carry raylib's default names, which it binds
    /// on load; renaming one here cuts it off from the mesh data. uvTransform is offset in xy and
    /// scale in zw: with (0.5, 0, 0.25, 1), u = 1 becomes 1 * 0.25 + 0.5 = 0.75.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDirection points the way the light travels, hence the minus sign, and must have unit
    /// length because only the normal is normalised here. Fog grows linearly over fogRange: with
    /// (100, 300), a fragment 150 away gets (150 - 100) / 200 = 0.25 of the fog colour. The 0.001
    /// floor prevents division by zero when both ends are equal. Light and fog leave alpha alone.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int lit;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                float diffuse = max(dot(normalize(fragNormal), -sunDirection), 0.0);
                rgb = base.rgb * (ambient + sunColor * diffuse);
            }
            if (fogOn == 1)
            {
                float distance = length(fragPosition - viewPosition);
                float f = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int _uvTransform;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _lit;
    private readonly int _fogOn;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _viewPosition;
    /// <summary>
    /// Last value sent for lit; -1 matches neither 0 nor 1, so the next SetSurface must send.
    /// </summary>
    private int _litState = -1;
    /// <summary>
    /// Last uvTransform sent; NaN compares unequal to everything, which forces the next upload.
    /// </summary>
    private Vector4 _uvState = new(float.NaN);

    public LitShader()
    {
        Shader = RL.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _uvTransform = RL.Raylib.GetShaderLocation(Shader, "uvTransform");
        _sunDirection = RL.Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = RL.Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = RL.Raylib.GetShaderLocation(Shader, "ambient");
        _lit = RL.Raylib.GetShaderLocation(Shader, "lit");
        _fogOn = RL.Raylib.GetShaderLocation(Shader, "fogOn");
        _fogColor = RL.Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = RL.Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPosition = RL.Raylib.GetShaderLocation(Shader, "viewPosition");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public RL.Shader Shader { get; }

    /// <summary>The raylib material the meshes are drawn with; its diffuse map carries tint and texture per draw.</summary>
    public RL.Material Material;

    public bool IsValid => RL.Raylib.IsShaderValid(Shader);

    /// <summary>
    /// Uploads at once, without comparing to earlier values.
    /// </summary>
    public void SetScene(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, bool fog, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        SetVec3(_sunDirection, sunDirection);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        var fogOn = fog ? 1 : 0;
        RL.Raylib.SetShaderValue(Shader, _fogOn, &fogOn, RL.ShaderUniformDataType.Int);
        SetVec3(_fogColor, fogColor);
        RL.Raylib.SetShaderValue(Shader, _fogRange, &fogRange, RL.ShaderUniformDataType.Vec2);
        SetVec3(_viewPosition, viewPosition);
        _litState = -1;
        _uvState = new Vector4(float.NaN);
    }

    /// <summary>
    /// Uniforms change immediately, while raylib may still hold batched quads, so quads meant for
    /// the old surface have to be flushed before calling this.
    /// </summary>
    public void SetSurface(bool lit, Vector4 uvTransform)
    {
        var litValue = lit ? 1 : 0;
        if (litValue != _litState)
        {
            _litState = litValue;
            RL.Raylib.SetShaderValue(Shader, _lit, &litValue, RL.ShaderUniformDataType.Int);
        }
        if (uvTransform != _uvState)
        {
            _uvState = uvTransform;
            RL.Raylib.SetShaderValue(Shader, _uvTransform, &uvTransform, RL.ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private void SetVec3(int location, Vector3 value) => RL.Raylib.SetShaderValue(Shader, location, &value, RL.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        RL.Raylib.UnloadShader(Shader);
    }
}
