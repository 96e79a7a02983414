using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnok.View;

/// <summary>
/// The GL entry points that Raylib loaded for its window, read from the function pointers its
/// library exports (GLAD's), so every call goes to the window's own context: the renderer and
/// version strings, and a GPU timer around each frame's drawing. Where the library does not
/// export them, or the context has no timer queries, the texts are null and no GPU time exists.
/// </summary>
sealed unsafe class GlProbe : IDisposable
{
    const uint Renderer = 0x1F01, Version = 0x1F02;
    const uint TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    // Queries in flight: a frame's result is read this many frames later, when the GPU is done with it.
    const int Ring = 4;

    readonly delegate* unmanaged<uint, byte*> getString;
    readonly delegate* unmanaged<int, uint*, void> genQueries, deleteQueries;
    readonly delegate* unmanaged<uint, uint, void> beginQuery;
    readonly delegate* unmanaged<uint, void> endQuery;
    readonly delegate* unmanaged<uint, uint, int*, void> getQueryiv;
    readonly delegate* unmanaged<uint, uint, ulong*, void> getQueryui64v;
    readonly uint[] ids = new uint[Ring];
    readonly bool[] pending = new bool[Ring];
    readonly bool timer;
    int cur;
    bool open;

    /// <summary>GPU milliseconds of the latest frame whose timer result has come back; NaN before that or without a timer.</summary>
    public double GpuMs { get; private set; } = double.NaN;

    /// <summary>Call once the window and its context exist.</summary>
    public GlProbe()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) return;
        getString = (delegate* unmanaged<uint, byte*>)Fn(lib, "glad_glGetString");
        genQueries = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glGenQueries");
        deleteQueries = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glDeleteQueries");
        beginQuery = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glad_glBeginQuery");
        endQuery = (delegate* unmanaged<uint, void>)Fn(lib, "glad_glEndQuery");
        getQueryiv = (delegate* unmanaged<uint, uint, int*, void>)Fn(lib, "glad_glGetQueryObjectiv");
        getQueryui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Fn(lib, "glad_glGetQueryObjectui64v");
        // Timer queries are core from GL 3.3 on, else the ARB extension.
        bool hasTimer = Flag(lib, "GLAD_GL_VERSION_3_3") || Flag(lib, "GLAD_GL_ARB_timer_query");
        timer = hasTimer && genQueries != null && deleteQueries != null && beginQuery != null && endQuery != null
            && getQueryiv != null && getQueryui64v != null;
        if (!timer) return;
        fixed (uint* p = ids) genQueries(Ring, p);
    }

    public string? RendererName => Str(Renderer);

    public string? VersionText => Str(Version);

    /// <summary>Starts timing this frame's drawing; call after the frame begins.</summary>
    public void Begin()
    {
        if (!timer || open) return;
        uint q = ids[cur];
        if (pending[cur])
        {
            int ready = 0;
            getQueryiv(q, QueryResultAvailable, &ready);
            if (ready != 0)
            {
                ulong ns = 0;
                getQueryui64v(q, QueryResult, &ns);
                GpuMs = ns / 1e6;
            }
            // A result still not back after a whole ring is dropped; the query is started anew.
            pending[cur] = false;
        }
        beginQuery(TimeElapsed, q);
        open = true;
    }

    /// <summary>Ends timing after the GUI pass: the drawing batched so far is sent first, so that it counts.</summary>
    public void End()
    {
        if (!open) return;
        Rlgl.DrawRenderBatchActive();
        endQuery(TimeElapsed);
        open = false;
        pending[cur] = true;
        cur = (cur + 1) % Ring;
    }

    string? Str(uint name)
    {
        if (getString == null) return null;
        byte* s = getString(name);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    static nint Fn(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out nint at) ? *(nint*)at : 0;

    static bool Flag(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out nint at) && *(int*)at != 0;

    public void Dispose()
    {
        if (!timer || ids[0] == 0) return;
        fixed (uint* p = ids) deleteQueries(Ring, p);
        Array.Clear(ids);
    }
}
