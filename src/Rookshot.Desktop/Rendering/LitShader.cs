/*
 * Compiles the mesh shader and puts it in a single material shared by the mesh draws. The
 * constructor looks up the uniform locations once, and the setters then write to them. Light,
 * unlit flag and colour all persist until set again, so a draw that needs another value must set
 * it beforehand.
 */
using System.Numerics;
using Raylib_cs;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// The mesh shader: one sun and a sky/ground ambient, lit per vertex (flat-shaded meshes arrive with
/// one normal per face, so they come out faceted). The fragment stage only passes the colour on,
/// which keeps software GL fast.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The vertex inputs, mvp, matNormal and colDiffuse carry raylib's default names, by which it
    /// binds them itself; renaming one breaks that link. lightDir is the way the light travels,
    /// hence the minus sign. Ambient follows the normal's y: 1 gives the sky colour, -1 the ground
    /// colour, 0 an even mix. With unlit at 1 the light factor is plain white, leaving the base
    /// colour unchanged.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = mix(ambient + lightColor * diffuse, vec3(1.0), unlit);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(base.rgb * light, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// No texture is sampled, so a material's albedo map has an effect only through its colour.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _sky;
    private readonly int _ground;
    private readonly int _unlit;
    /// <summary>
    /// Last value sent to the GPU. It starts at -1, which matches neither 0 nor 1, so the first
    /// SetUnlit call uploads.
    /// </summary>
    private float _unlitValue = -1f;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _ground = Raylib.GetShaderLocation(Shader, "groundColor");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The one material every mesh is drawn with; its diffuse colour is set per draw.</summary>
    public Material Material;

    /// <summary>
    /// The direction must not be zero, since normalising it would give NaN. It need not have unit
    /// length.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, ground, ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        if (v == _unlitValue) return;
        _unlitValue = v;
        Raylib.SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Maps is a pointer, so this writes into memory that copies of the Material struct share.
    /// raylib passes the albedo colour to the shader as colDiffuse when it draws a mesh.
    /// </summary>
    public unsafe void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose()
    {
        Material.Shader = default;
        Raylib.UnloadShader(Shader);
    }
}
