using System.Runtime.InteropServices;

namespace Tarnok.Bench;

/// <summary>The one GL query Raylib does not pass on: which renderer draws (llvmpipe, a GPU).</summary>
static partial class Gl
{
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    public static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "?";
}
