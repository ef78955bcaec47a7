using System.Numerics;
using Raylib_cs;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for the 3D layer: the world is drawn into a picture of its own, which is then
/// copied into the frame through an FXAA filter (edges found by their contrast in luma, blended
/// along them). raylib's multisample hint reaches the window only, never a render texture, and a
/// post pass works the same in the window and in the letterboxed picture. The UI is drawn after
/// it, unfiltered, so text stays crisp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            // The neighbourhood is read texel by texel: it needs no filtering.
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 at = ivec2(uv / texel);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat areas (most of the picture) are copied as they are.
            if (hi - lo < max(0.03, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Across the gradient is the edge's normal; sample along the edge, at most 8 texels out.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float bias = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + bias), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 far = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            // A wide blend that overshoots the neighbourhood crossed another edge: keep the narrow one.
            finalColor = vec4((lf < lo || lf > hi) ? near : far, 1.0);
        }
        """;

    private readonly int _width;
    private readonly int _height;
    private readonly Shader _shader;

    public EdgeSmoothing(int width, int height)
    {
        _width = width;
        _height = height;
        Scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Scene.Texture, TextureFilter.Bilinear);
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        var texel = new Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texel"), texel, ShaderUniformDataType.Vec2);
    }

    /// <summary>The world's own picture: draw the 3D layer into it.</summary>
    public RenderTexture2D Scene { get; }

    /// <summary>Copies the world's picture, filtered, into whatever is being drawn now (the window or the frame's picture).</summary>
    public void DrawInto()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(Scene.Texture, new Rectangle(0f, 0f, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadRenderTexture(Scene);
    }
}
