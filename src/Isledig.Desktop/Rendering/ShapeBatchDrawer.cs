using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Sends a <see cref="ShapeBatch2D"/> to the GL: the frame's vertices and indices in one upload
/// each, then one indexed draw per run, through a vertex array of its own and 2D programs with
/// little to work out per pixel: one that reads the run's texture (glyphs) and one for runs that
/// read none (shapes), which is their colour alone.
/// </summary>
internal sealed unsafe class ShapeBatchDrawer : IDisposable
{
    /// <summary>
    /// Raylib's 2D program with less to do per pixel: every shape and glyph is one colour, so the
    /// colour is passed flat, and the picture is flat, so texture coordinates need no perspective.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        noperspective out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        noperspective in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly int _sampler;
    private readonly Shader _flat;
    private readonly int _flatMvp;
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;

    public ShapeBatchDrawer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _sampler = Raylib.GetShaderLocation(_shader, "texture0");
        _flat = Raylib.LoadShaderFromMemory(VertexShader, Shaders.FlatColorFragment);
        _flatMvp = Raylib.GetShaderLocation(_flat, "mvp");
    }

    /// <summary>Draws what <paramref name="batch"/> holds over the picture, in order, and empties it.</summary>
    public void Draw(ShapeBatch2D batch)
    {
        var runs = batch.Runs;
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        if (runs.IsEmpty || vertices.IsEmpty)
        {
            batch.Clear();
            return;
        }
        // Whatever Raylib still holds goes first, so the order on screen is kept.
        Rlgl.DrawRenderBatchActive();
        EnsureBuffers(vertices.Length, indices.Length);

        // The same transform Raylib's own 2D drawing uses.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        bool flatSet = false, texturedSet = false;

        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex2D* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * Vertex2D.Size, 0);
        fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * sizeof(ushort), 0);
        Rlgl.ActiveTextureSlot(0);
        var current = uint.MaxValue;
        foreach (var run in runs)
        {
            var flat = run.Texture == 0;
            if (current == uint.MaxValue || (current == 0) != flat)
            {
                Rlgl.EnableShader(flat ? _flat.Id : _shader.Id);
                // Each program keeps its uniforms: they are set the first time it is used in a frame.
                if (flat && !flatSet)
                {
                    Rlgl.SetUniformMatrix(_flatMvp, mvp);
                    flatSet = true;
                }
                else if (!flat && !texturedSet)
                {
                    Rlgl.SetUniformMatrix(_mvp, mvp);
                    var unit = 0;
                    if (_sampler >= 0) Rlgl.SetUniform(_sampler, &unit, (int)ShaderUniformDataType.Int, 1);
                    texturedSet = true;
                }
            }
            if (!flat && run.Texture != current) Rlgl.EnableTexture(run.Texture);
            current = run.Texture;
            // The last argument is a byte offset into the bound index buffer.
            Rlgl.DrawVertexArrayElements(0, run.IndexCount, (void*)(run.IndexStart * sizeof(ushort)));
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        batch.Clear();
    }

    private void EnsureBuffers(int vertices, int indices)
    {
        if (_vao != 0 && vertices <= _vertexCapacity && indices <= _indexCapacity) return;
        DeleteBuffers();
        _vertexCapacity = Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)vertices));
        _indexCapacity = Math.Max(3 * 4096, (int)BitOperations.RoundUpToPowerOf2((uint)indices));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * Vertex2D.Size, true);
        var position = (uint)Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        var texCoord = (uint)Raylib.GetShaderLocationAttrib(_shader, "vertexTexCoord");
        var color = (uint)Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, Vertex2D.Size, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texCoord, 2, GlFloat, false, Vertex2D.Size, 8);
        Rlgl.EnableVertexAttribute(texCoord);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, Vertex2D.Size, 16);
        Rlgl.EnableVertexAttribute(color);
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void DeleteBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }

    public void Dispose()
    {
        DeleteBuffers();
        if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        if (_flat.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_flat);
    }
}
