using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>The few GL entry points rlgl has no call for, taken from the ones raylib loaded.</summary>
internal static unsafe class GlEntries
{
    [System.Runtime.InteropServices.DllImport("raylib")] public static extern void rlSetVertexAttributeDivisor(uint index, int divisor);
    [System.Runtime.InteropServices.DllImport("raylib")] public static extern void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);
    [System.Runtime.InteropServices.DllImport("raylib")] public static extern void rlUnloadVertexBuffer(uint vboId);

    /// <summary>A GL entry point as raylib loaded it (zero when there is none).</summary>
    public static IntPtr Entry(string name)
    {
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) || slot == IntPtr.Zero) return IntPtr.Zero;
            return *(IntPtr*)slot;
        }
        catch (Exception) { return IntPtr.Zero; }
    }

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 15.0.7, 256 bits)".</summary>
    public static string RendererName()
    {
        var fn = Entry("glGetString");
        if (fn == IntPtr.Zero) return "";
        var text = ((delegate* unmanaged<uint, byte*>)fn)(0x1F01 /* GL_RENDERER */);
        return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Samples a pixel of the window's picture (1 without multisampling); where there are more, they are switched on.</summary>
    public static int WindowSamples()
    {
        var fn = Entry("glGetIntegerv");
        if (fn == IntPtr.Zero) return 1;
        int n = 0;
        ((delegate* unmanaged<uint, int*, void>)fn)(0x80A9 /* GL_SAMPLES */, &n);
        if (n > 1 && Entry("glEnable") is var enable && enable != IntPtr.Zero)
            ((delegate* unmanaged<uint, void>)enable)(0x809D /* GL_MULTISAMPLE: the samples are used */);
        return Math.Max(1, n);
    }

    /// <summary>Whether GL runs on the processor (llvmpipe, softpipe, SwiftShader...).</summary>
    internal static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Turns on depth comparison for a shadow texture. rlgl has no call for it, so the GL entry point raylib
    /// loaded is used directly; without it the shader compares four plain lookups itself.
    /// </summary>
    public static bool EnableDepthCompare(uint texture)
    {
        try
        {
            var fn = Entry("glTexParameteri");
            if (fn == IntPtr.Zero) return false;
            var texParameteri = (delegate* unmanaged<uint, int, int, void>)fn;
            const uint Texture2D = 0x0DE1;
            const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessEqual = 0x0203;
            const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
            Rlgl.EnableTexture(texture);
            texParameteri(Texture2D, CompareMode, CompareRefToTexture);
            texParameteri(Texture2D, CompareFunc, LessEqual);
            texParameteri(Texture2D, MinFilter, Linear);
            texParameteri(Texture2D, MagFilter, Linear);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The framebuffer bound now draws into its first <paramref name="n"/> colour attachments.</summary>
    public static void DrawBuffers(int n)
    {
        if (_glDrawBuffers == null)
        {
            var fn = Entry("glDrawBuffers");
            if (fn == IntPtr.Zero) { Rlgl.ActiveDrawBuffers(n); return; }
            _glDrawBuffers = (delegate* unmanaged<int, uint*, void>)fn;
        }
        uint* buffers = stackalloc uint[2] { 0x8CE0, 0x8CE1 }; // colour attachments 0 and 1
        _glDrawBuffers(n, buffers);
    }
    private static delegate* unmanaged<int, uint*, void> _glDrawBuffers;
}
