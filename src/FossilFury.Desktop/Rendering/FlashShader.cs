using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// The shader of a sprite's flash pass: it paints the vertex colour in the shape of the texture (scaled by each
/// texel's coverage and the vertex alpha) with an alpha of 0, so under the frame's premultiplied blend the light is
/// added to what is below. Loaded on first use; when the GPU refuses it, flashes are skipped with one warning.
/// </summary>
internal sealed class FlashShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float coverage = texture(texture0, fragTexCoord).a * fragColor.a;
            finalColor = vec4(fragColor.rgb * coverage, 0.0);
        }
        """;

    private readonly Log log;
    private Shader shader;
    private bool tried;
    private bool usable;

    public FlashShader(Log log) => this.log = log;

    /// <summary>Compiles the shader now (once): a scene warms it up so that its first hit does not wait for it.</summary>
    public void Load()
    {
        if (tried) return;
        tried = true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        usable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!usable) log.Warning("The flash shader did not compile: struck fighters will not flash");
    }

    /// <summary>Starts drawing through the shader; false (draw nothing) when it is not available.</summary>
    public bool Begin()
    {
        Load();
        if (!usable) return false;
        Raylib.BeginShaderMode(shader);
        return true;
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (usable) Raylib.UnloadShader(shader);
        usable = false;
    }
}
