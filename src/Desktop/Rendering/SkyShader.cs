using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The sky, drawn in the world's pass after the solid meshes, at the far end of the depth range: only the
/// pixels nothing else covers are shaded, where a backdrop drawn first would be painted over by the floor
/// and the walls. It fades from its top colour to the horizon's over the upper part of the screen; below
/// that, what the ground does not cover reads as the ground's shadowed underside.
/// </summary>
internal sealed class SkyShader
{
    /// <summary>How far down the screen the fade to the horizon reaches.</summary>
    public const float HorizonAt = 0.58f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            // The corners come in the device's own screen space; the depth is just short of the far plane.
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public SkyShader() => Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public Shader Shader { get; }

    public bool Valid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// Draws the sky behind what is already drawn; call inside the 3D pass, after the solid meshes. Below the
    /// fade the screen was cleared to the ground's underside colour already, so only the fade is drawn: a
    /// quad costs a depth test on every pixel it spans, even where the floor hides it. Call with the depth
    /// mask off.
    /// </summary>
    public void Draw(RlColor top, RlColor horizon)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(Shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        float h = 1f - 2f * HorizonAt;
        Rlgl.Begin(DrawMode.Quads);
        Quad(1f, h, top, horizon);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(float y0, float y1, RlColor c0, RlColor c1)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255);
        Rlgl.Vertex3f(-1f, y0, 0f);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, 255);
        Rlgl.Vertex3f(-1f, y1, 0f);
        Rlgl.Vertex3f(1f, y1, 0f);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, 255);
        Rlgl.Vertex3f(1f, y0, 0f);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
