namespace Tarnok.View;

/// <summary>
/// Everything the 3D view asks of the graphics device. Handles are small non-negative ints;
/// −1 means the upload or compile failed. Matrices are 16 floats, column-major (OpenGL order).
/// Draws are queued: a back end may run them at once or later in its own 3D pass, so the arrays
/// a draw names must keep their contents until the next frame's draws are queued.
/// </summary>
public interface IGpu
{
    int Mesh(MeshData m);

    /// <summary>Releases an uploaded mesh; its handle is not used again.</summary>
    void Free(int mesh);
    int Texture(TexData t);

    /// <summary>Compiles and links a program from GLSL 330 sources; −1 when any stage fails.</summary>
    int Shader(string name, string vs, string fs);

    /// <summary>Location of a uniform of a program, −1 when it has none of that name.</summary>
    int Uniform(int shader, string name);

    /// <summary>View and projection for every following draw (view = flipZ × inverse(camera pose)).</summary>
    void Camera(float[] view, float[] proj);

    /// <summary>The colour the 3D pass clears to.</summary>
    void Clear(float r, float g, float b);

    /// <summary>One draw of a mesh with a material and a model matrix (16 floats from <paramref name="at"/>).</summary>
    void Draw(Mat m, int mesh, float[] model, int at = 0);

    /// <summary><paramref name="count"/> instances of a mesh: matrix and three vec4 streams (locations 13, 14, 15) per instance.</summary>
    void DrawInstanced(Mat m, int mesh, InstBuf inst, int count);
}
