using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// Looks at the X display before raylib does. raylib carries on after its window layer fails and then crashes the
/// process in its first GL call, so an unreachable display, a display without GLX, or a driver that cannot give the
/// OpenGL raylib asks for must be found here, where they can still be said in words.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    /// <summary>What raylib's desktop build asks GLFW for.</summary>
    public const int GlMajor = 3, GlMinor = 3;

    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>
    /// True when a window can be opened; otherwise <paramref name="why"/> says why, for the player. The probe's X
    /// connection stays open in <paramref name="probe"/> until the window is closed: closing it right away tears
    /// down the driver's screen while the window's own connection is being set up, which a loaded machine's
    /// software GL does not always survive.
    /// </summary>
    public static bool CanOpenWindow(out string why, out IDisposable? probe)
    {
        why = "";
        probe = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no X display (DISPLAY is not set); run under a desktop session or xvfb-run";
            return false;
        }
        try
        {
            return ProbeX11(name, out why, out probe);
        }
        catch (DllNotFoundException ex)
        {
            why = $"a graphics library is missing ({ex.Message.Split('\n')[0]}); install the X11 and OpenGL libraries (libx11-6, libgl1)";
            return false;
        }
        catch (EntryPointNotFoundException ex)
        {
            why = $"the X11 or OpenGL library is too old ({ex.Message.Split('\n')[0]})";
            return false;
        }
    }

    private static bool ProbeX11(string name, out string why, out IDisposable? probe)
    {
        why = "";
        probe = null;
        nint display = XOpenDisplay(null);
        if (display == 0)
        {
            why = $"cannot reach the X display '{name}' (is its server running, and may this user use it?)";
            return false;
        }
        // An X error (a driver refusing the context) would otherwise go to Xlib's default handler, which exits.
        var previous = XSetErrorHandler(&IgnoreXError);
        try
        {
            if (!glXQueryExtension(display, out _, out _))
            {
                why = $"the X display '{name}' has no OpenGL (GLX); Fossil Fury needs OpenGL {GlMajor}.{GlMinor}";
                return false;
            }
            if (!glXQueryVersion(display, out int major, out int minor) || major < 1 || (major == 1 && minor < 3))
            {
                why = $"the X display '{name}' offers GLX {major}.{minor}; Fossil Fury needs GLX 1.3 and OpenGL {GlMajor}.{GlMinor}";
                return false;
            }
            return TryCoreContext(display, name, out why);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            probe = new Connection(display);
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0) XCloseDisplay(display);
            display = 0;
        }
    }

    private static bool TryCoreContext(nint display, string name, out string why)
    {
        why = "";
        int screen = XDefaultScreen(display);
        int* fbAttribs = stackalloc int[]
        {
            0x8010, 0x1,    // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
            0x8011, 0x1,    // GLX_RENDER_TYPE: GLX_RGBA_BIT
            5, 1,           // GLX_DOUBLEBUFFER
            0,
        };
        nint* configs = glXChooseFBConfig(display, screen, fbAttribs, out int count);
        if (configs == null || count <= 0)
        {
            if (configs != null) XFree(configs);
            why = $"the X display '{name}' offers no double-buffered OpenGL window format";
            return false;
        }
        nint config = configs[0];
        XFree(configs);

        var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB"u8);
        if (create == null)
        {
            why = $"the OpenGL driver of '{name}' cannot make OpenGL {GlMajor}.{GlMinor} contexts (no GLX_ARB_create_context)";
            return false;
        }
        int* ctxAttribs = stackalloc int[]
        {
            0x2091, GlMajor,    // GLX_CONTEXT_MAJOR_VERSION_ARB
            0x2092, GlMinor,    // GLX_CONTEXT_MINOR_VERSION_ARB
            0x9126, 0x1,        // GLX_CONTEXT_PROFILE_MASK_ARB: core
            0,
        };
        nint context = create(display, config, 0, 1, ctxAttribs);
        XSync(display, 0);
        if (context == 0)
        {
            why = $"the OpenGL driver of '{name}' cannot give OpenGL {GlMajor}.{GlMinor} (core profile), which Fossil Fury needs; update the graphics driver";
            return false;
        }
        glXDestroyContext(display, context);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreXError(nint display, nint error) => 0;

    private static nint glXGetProcAddressARB(ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name) return glXGetProcAddressARB(p);
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(byte* name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Gl)] [return: MarshalAs(UnmanagedType.I4)] private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);
    [LibraryImport(Gl)] [return: MarshalAs(UnmanagedType.I4)] private static partial bool glXQueryVersion(nint display, out int major, out int minor);
    [LibraryImport(Gl)] private static partial nint* glXChooseFBConfig(nint display, int screen, int* attribs, out int count);
    [LibraryImport(Gl)] private static partial nint glXGetProcAddressARB(byte* name);
    [LibraryImport(Gl)] private static partial void glXDestroyContext(nint display, nint context);
}
