using System.Numerics;
using Raylib_cs;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for the 3D layer: the world is drawn into a picture of its own, which is then
/// copied into the frame through an FXAA-like filter (edges found by their contrast in luma, blended
/// along them over up to two texels each way). raylib's multisample hint reaches the window only, never a render texture, and a
/// post pass works the same in the window and in the letterboxed picture. The UI is drawn after
/// it, unfiltered, so text stays crisp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    // Software GL (llvmpipe) runs both sides of a branch whenever any pixel of a block takes it, so
    // an early exit on flat areas saves nothing and the edge path is paid everywhere: it reads only
    // whole texels (a filtered tap costs several), two each way along the edge.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 at(ivec2 p, ivec2 last) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }

        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            float nw = luma(at(p + ivec2(-1, -1), last));
            float ne = luma(at(p + ivec2(1, -1), last));
            float sw = luma(at(p + ivec2(-1, 1), last));
            float se = luma(at(p + ivec2(1, 1), last));
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Across the gradient runs the edge; its direction is rounded to the texel grid.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float len = length(dir);
            vec2 along = len > 1e-4 ? dir / len : vec2(1.0, 0.0);
            ivec2 one = ivec2(round(along * 1.2));
            ivec2 two = ivec2(round(along * 2.5));
            vec3 a1 = at(p + one, last), b1 = at(p - one, last);
            vec3 a2 = at(p + two, last), b2 = at(p - two, last);
            vec3 near = 0.5 * m + 0.25 * (a1 + b1);
            vec3 far = 0.5 * near + 0.125 * (a1 + b1 + a2 + b2);
            float lf = luma(far);
            // A wide blend that leaves the neighbourhood's range crossed another edge: keep the narrow one.
            vec3 smoothed = (lf < lo || lf > hi) ? near : far;
            // Flat areas (most of the picture) keep their colour.
            finalColor = vec4(hi - lo < max(0.03, hi * 0.125) ? m : smoothed, 1.0);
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
