using System.Numerics;
using Raylib_cs;

namespace Brindle.Desktop.Rendering;

/// <summary>What the fragment shader does with a quad. The values are shared with the shader source below.</summary>
public enum QuadKind
{
    /// <summary>Rectangle with rounded corners; uv in units of the shorter half side.</summary>
    Box = 0,
    /// <summary>Disc, ring or ring segment; uv in units of the radius, the segment centred on +x.</summary>
    Ring = 1,
    /// <summary>A glyph from the font atlas; uv are texture coordinates.</summary>
    Glyph = 2,
    /// <summary>Flat colour (polygon triangles).</summary>
    Solid = 3,
    /// <summary>The soft outer edge of a polygon; uv.y runs 0 at the edge to 1 a pixel and a bit outside.</summary>
    Fringe = 4,
    /// <summary>A stroke segment with round ends; uv in units of the half width.</summary>
    Capsule = 5,
    /// <summary>A picture's texture, tinted; uv are texture coordinates, the corners rounded as a box's.</summary>
    Picture = 6,
}

/// <summary>A colour as the GPU takes it.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba From(Brindle.Platform.Scene.Color c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Every shape and glyph goes through one batch of quads, so a frame is a handful of draw calls. Small programs
/// share it, one per kind: boxes, rings and ring segments, flat polygons, strokes (each smoothed from its signed
/// distance, no texture read), glyphs (the font atlas's coverage) and pictures (a texture with rounded corners).
/// A software GL runs every branch of a shader for every pixel, so one shader for all would make every pixel
/// pay for every kind and for the atlas read; the batch changes program only where the kind changes (a text run
/// starts or ends, a box follows a ring), and a change costs one draw call. Edges are smoothed in the shader (the window's own
/// multisampling is not there on every machine, and never under Xvfb). A quad's kind and softness ride in the
/// vertex z, its two shape parameters in the vertex normal.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        flat out vec3 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            // The batch normalises normals, so the two parameters travel as ratios to an x of 1; the kind
            // travels in z, which 2D drawing does not otherwise need.
            fragShape = vec3(vertexPosition.z, vertexNormal.y / vertexNormal.x, vertexNormal.z / vertexNormal.x);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // Coverage of a pixel by the inside (d < 0) of a distance field, over one pixel's width.
    private const string Cover = """
        float cover(float d)
        {
            float w = length(vec2(dFdx(d), dFdy(d)));
            return clamp(0.5 - d / max(w, 1e-6), 0.0, 1.0);
        }
        """;

    private const string ShapeHeader = """
        #version 330
        in vec2 fragUv;
        flat in vec3 fragShape;
        in vec4 fragColor;
        out vec4 finalColor;
        """ + Cover + """

        float shade(float d, float soft)
        {
            float a = cover(d);
            if (soft > 0.0) a *= smoothstep(0.0, soft, -d);
            return a;
        }

        float softness() { return clamp((fragShape.x - floor(fragShape.x + 0.2)) / 0.7, 0.0, 1.0); }
        """;

    private const string ShapeFooter = """

            finalColor = vec4(fragColor.rgb, fragColor.a * a);
            if (finalColor.a <= 0.0) discard;
        }
        """;

    // One program per kind of shape: a software GL runs every branch of a shader for every pixel, so a shader
    // that served every kind would make each pixel pay for them all.
    private const string BoxShader = ShapeHeader + """
        void main()
        {
            float l = fragShape.y;
            vec2 h = l >= 0.0 ? vec2(l, 1.0) : vec2(1.0, -l);
            float r = fragShape.z;
            vec2 q = abs(fragUv) - h + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float a = shade(d, softness());
        """ + ShapeFooter;

    private const string RingShader = ShapeHeader + """
        void main()
        {
            float len = length(fragUv);
            float d = len - 1.0;
            float inner = fragShape.y;
            if (inner > 0.0) d = max(d, inner - len);
            float halfAngle = fragShape.z;
            if (halfAngle < 3.14159)
            {
                float ang = atan(abs(fragUv.y), fragUv.x);
                d = max(d, (ang - halfAngle) * len);
            }
            float a = shade(d, softness());
        """ + ShapeFooter;

    // Flat colour; a polygon's fringe fades out over its uv.y, which is 0 on solid triangles.
    private const string FlatShader = ShapeHeader + """
        void main()
        {
            float a = fragShape.x > 3.5 ? 0.5 * clamp(1.0 - fragUv.y, 0.0, 1.0) : 1.0;
        """ + ShapeFooter;

    private const string CapsuleShader = ShapeHeader + """
        void main()
        {
            vec2 q = vec2(max(abs(fragUv.x) - fragShape.y, 0.0), fragUv.y);
            float a = cover(length(q) - 1.0);
        """ + ShapeFooter;

    private const string GlyphShader = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // Coverage is the red channel of our one-byte atlas (alpha reads 1) and the alpha of raylib's
            // built-in font (grey reads 1): their product serves both.
            vec4 t = texture(texture0, fragUv);
            finalColor = vec4(fragColor.rgb, fragColor.a * t.r * t.a);
            if (finalColor.a <= 0.0) discard;
        }
        """;

    private const string PictureShader = """
        #version 330
        in vec2 fragUv;
        flat in vec3 fragShape;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + Cover + """

        void main()
        {
            float l = fragShape.y;
            vec2 h = l >= 0.0 ? vec2(l, 1.0) : vec2(1.0, -l);
            float r = fragShape.z;
            vec2 p = (fragUv * 2.0 - 1.0) * h;
            vec2 q = abs(p) - h + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            finalColor = texture(texture0, fragUv) * fragColor;
            if (r > 0.0) finalColor.a *= cover(d);
            if (finalColor.a <= 0.0) discard;
        }
        """;

    private enum Program { None, Box, Ring, Flat, Capsule, Glyphs, Pictures }

    private readonly Shader[] _shaders = new Shader[(int)Program.Pictures + 1];
    private Program _program;
    private uint _texture;
    private bool _open;

    public QuadBatch()
    {
        bool valid = true;
        foreach (var (program, source) in new[]
        {
            (Program.Box, BoxShader), (Program.Ring, RingShader), (Program.Flat, FlatShader), (Program.Capsule, CapsuleShader),
            (Program.Glyphs, GlyphShader), (Program.Pictures, PictureShader),
        })
        {
            _shaders[(int)program] = Load(source, out bool ok);
            valid &= ok;
        }
        IsValid = valid;
    }

    private static Shader Load(string fragment, out bool valid)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, fragment);
        valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        return shader;
    }

    /// <summary>False when the GPU refused a shader (then what it draws would come out as plain quads).</summary>
    public bool IsValid { get; }

    /// <summary>How many times the program changed since the last <see cref="Begin"/> (for diagnostics and tests).</summary>
    public int Switches { get; private set; }

    public void Begin(Texture2D texture)
    {
        _texture = texture.Id;
        _program = Program.None;
        Switches = 0;
        Rlgl.DisableBackfaceCulling(); // mirrored nodes flip the winding
        Use(Program.Flat);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        _program = Program.None;
        _open = false;
    }

    // Changing the shader draws what the batch holds under the old one first.
    private void Use(Program program)
    {
        if (_program == program) return;
        if (_program != Program.None) Switches++;
        _program = program;
        Raylib.BeginShaderMode(_shaders[(int)program]);
    }

    private void Switch(Program program)
    {
        if (_program == program || !_open) return;
        Rlgl.End();
        Use(program);
        // Drawing the batch resets its texture to the default one, so the atlas is bound again.
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>One shape quad, corners in window pixels, in order around the edge.</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector3 shape, Rgba c)
    {
        Switch(ProgramFor(shape.X));
        Emit(p0, p1, p2, p3, uv0, uv1, uv2, uv3, shape, c);
    }

    /// <summary>One glyph from the font atlas: corners in window pixels, uv in the atlas.</summary>
    public void Glyph(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Rgba c)
    {
        Switch(Program.Glyphs);
        Emit(p0, p1, p2, p3, uv0, uv1, uv2, uv3, new Vector3(Code(QuadKind.Glyph), 0, 0), c);
    }

    private static Program ProgramFor(float code) => (QuadKind)(int)code switch
    {
        QuadKind.Box => Program.Box,
        QuadKind.Ring => Program.Ring,
        QuadKind.Capsule => Program.Capsule,
        _ => Program.Flat,
    };

    private static void Emit(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector3 shape, Rgba c)
    {
        float code = shape.X;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(1f, shape.Y, shape.Z);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(p0.X, p0.Y, code);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(p1.X, p1.Y, code);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex3f(p2.X, p2.Y, code);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex3f(p3.X, p3.Y, code);
    }

    /// <summary>
    /// A picture: one quad with its own texture (corners in window pixels, top left first, clockwise on screen),
    /// between two stretches of the shared batch; the batch goes back to the font's texture after it.
    /// </summary>
    public void Picture(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Vector3 shape, Rgba c)
    {
        if (!_open) return;
        Rlgl.End();
        Use(Program.Pictures);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Emit(topLeft, topRight, bottomRight, bottomLeft, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, shape, c);
        Rlgl.End();
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>A triangle as a quad whose last corner repeats the third.</summary>
    public void Triangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector3 shape, Rgba c) =>
        Quad(p0, p1, p2, p2, uv0, uv1, uv2, uv2, shape, c);

    /// <summary>The shape code: the kind in the whole part, the softness (0..1) in the fraction.</summary>
    public static float Code(QuadKind kind, float softness = 0f) => (int)kind + 0.7f * Math.Clamp(softness, 0f, 1f);

    public void Dispose()
    {
        for (int i = 0; i < _shaders.Length; i++)
        {
            if (_shaders[i].Id != 0 && _shaders[i].Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shaders[i]);
            _shaders[i] = default;
        }
    }
}
