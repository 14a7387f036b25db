using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// The one shader of a frame. Each quad's vertex normal says what the quad is, so sprites, flashes and text share
/// one batch instead of a shader switch per flashing sprite or nine draws per outlined label. raylib scales every
/// normal to length 1, so what a normal carries is read from ratios of its parts:
/// <list type="bullet">
/// <item>z &gt; 0: a sprite; texel × colour, plus the flash light in the texel's shape, with no alpha of its own, so
/// under the premultiplied blend the light adds to what is below. The light's red and green (0..255) are the
/// whole and 256ths of x/z, its blue y/z;</item>
/// <item>z &lt; 0, x = 0: a glyph's fill; the colour times the glyph's coverage (the texel's alpha);</item>
/// <item>z &lt; 0, x &gt; 0: a glyph's outline; the colour where the glyph's distance (the texel's red, see
/// <see cref="PreparedFont"/>) is within x/−z texels, softened over y/−z texels.</item>
/// </list>
/// When the GPU refuses it, raylib's default shader draws the sprites without flashes and outlines (one warning).
/// </summary>
internal sealed class BatchShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragMode;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragMode = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragMode;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            if (fragMode.z > 0.0)
            {
                float rg = fragMode.x / fragMode.z;
                float r = floor(rg + 0.001);
                vec3 flash = vec3(r, floor((rg - r) * 256.0 + 0.5), fragMode.y / fragMode.z) / 255.0;
                finalColor = t * fragColor + vec4(flash * (t.a * fragColor.a), 0.0);
            }
            else if (fragMode.x <= 0.0)
            {
                finalColor = fragColor * t.a;
            }
            else
            {
                float radius = fragMode.x / -fragMode.z, soft = fragMode.y / -fragMode.z;
                float d = (1.0 - t.r) * SPREAD;
                finalColor = fragColor * (1.0 - smoothstep(radius - soft, radius + soft, d));
            }
        }
        """.Replace("SPREAD", PreparedFont.Spread.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>The normal of a sprite with no flash.</summary>
    public static readonly Vector3 Plain = new(0, 0, 1);

    /// <summary>The normal of a glyph's fill.</summary>
    public static readonly Vector3 GlyphFill = new(0, 0, -1);

    /// <summary>The normal of a sprite flashing <paramref name="flash"/> (its alpha the strength), light in 255ths.</summary>
    public static Vector3 Flash(FossilFury.Engine.Color flash)
    {
        float k = Clamp01(flash.a);
        float r = Byte(flash.r * k), g = Byte(flash.g * k), b = Byte(flash.b * k);
        return new Vector3(r + g / 256f, b, 1f);
    }

    /// <summary>The light a flash normal carries, 0..255 a channel, as the shader reads it back.</summary>
    public static (int r, int g, int b) LightOf(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float rg = n.X / n.Z;
        float r = MathF.Floor(rg + 0.001f);
        return ((int)r, (int)MathF.Floor((rg - r) * 256f + 0.5f), (int)MathF.Round(n.Y / n.Z));
    }

    /// <summary>The normal of a glyph outline <paramref name="radius"/> texels wide with edges <paramref name="soft"/> texels soft.</summary>
    public static Vector3 Outline(float radius, float soft) => new(MathF.Max(radius, 1e-3f), soft, -1f);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static float Byte(float v) => MathF.Round(Clamp01(v) * 255f);

    private readonly Log log;
    private Shader shader;
    private bool tried;
    private bool usable;

    public BatchShader(Log log) => this.log = log;

    public bool IsUsable => usable;

    /// <summary>Compiles the shader now (once).</summary>
    public void Load()
    {
        if (tried) return;
        tried = true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        usable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!usable) log.Warning("The sprite shader did not compile: struck fighters will not flash and text has no outline");
    }

    /// <summary>Draws through the shader from here on (a flush).</summary>
    public void Begin()
    {
        Load();
        if (usable) Raylib.BeginShaderMode(shader);
    }

    public void End()
    {
        if (usable) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (usable) Raylib.UnloadShader(shader);
        usable = false;
    }
}
