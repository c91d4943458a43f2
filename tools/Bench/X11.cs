using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>What the benchmark needs of the X server: find a window by its title, read its pixels back, click in
/// it through the test extension (so the click travels the way a real one does).</summary>
internal sealed unsafe partial class X11 : IDisposable
{
    private readonly IntPtr _display;
    private readonly IntPtr _root;

    public X11()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("no X display");
        }
        // A window that goes away mid-read is an answer of its own, not a reason to end the benchmark.
        XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>
    /// Xlib calls this from native code, where its default handler would end the process. The
    /// return value is ignored.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The top-level window with that title, or 0.</summary>
    public IntPtr FindWindow(string title)
    {
        // Looks at direct children of the root, listed from bottom to top, so of two equal titles
        // the lower window wins. The array is the caller's to free and is null when there are no
        // children.
        if (XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = ((IntPtr*)children)[i];
                if (Name(w) == title)
                {
                    return w;
                }
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    // The title as the desktop reads it: _NET_WM_NAME (UTF-8, what SDL sets), else the old WM_NAME.
    private string? Name(IntPtr w)
    {
        var atom = XInternAtom(_display, "_NET_WM_NAME", 0);
        // Zero means success here, while XFetchName below returns non-zero. The length counts
        // 32-bit units, so up to 1024 bytes of title are fetched, of any property type. An empty
        // or missing title falls through to WM_NAME.
        if (XGetWindowProperty(_display, w, atom, 0, 256, 0, IntPtr.Zero, out _, out _, out var count, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            var text = count > 0 ? Marshal.PtrToStringUTF8(data, (int)count) : null;
            XFree(data);
            if (text != null)
            {
                return text;
            }
        }
        if (XFetchName(_display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            return text;
        }
        return null;
    }

    /// <summary>
    /// The position XGetGeometry reports is relative to the parent, so the window's own origin is
    /// translated to the root instead. Null when either request fails, as for a window that is
    /// gone.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Geometry(IntPtr window)
    {
        if (XGetGeometry(_display, window, out _, out _, out _, out var w, out var h, out _, out _) == 0 ||
            XTranslateCoordinates(_display, window, _root, 0, 0, out var x, out var y, out _) == 0)
        {
            return null;
        }
        return (x, y, (int)w, (int)h);
    }

    /// <summary>Rows of the window's pixels as 0xRRGGBB values, or false when they cannot be read (not mapped yet).</summary>
    public bool Read(IntPtr window, int width, int height, uint[] into, int top = 0)
    {
        // The array needs width × height elements. It fills from index 0 whatever top is: at width
        // 100, pixel 5 of the third row read lands at 205. The rectangle must lie inside the
        // window.
        var image = XGetImage(_display, window, 0, top, (uint)width, (uint)height, ulong.MaxValue, 2 /* ZPixmap */);
        if (image == IntPtr.Zero)
        {
            return false;
        }
        try
        {
            // These are field offsets in the 64-bit XImage: the data pointer at 16, bytes per line
            // at 44, bits per pixel at 48.
            var p = (byte*)image;
            var data = *(byte**)(p + 16);
            var stride = *(int*)(p + 44);
            var bpp = *(int*)(p + 48);
            if (bpp != 32)
            {
                return false;
            }
            for (var y = 0; y < height; y++)
            {
                var row = (uint*)(data + (long)y * stride);
                for (var x = 0; x < width; x++)
                {
                    into[y * width + x] = row[x] & 0xffffff;
                }
            }
            return true;
        }
        finally
        {
            // The pixel buffer is a separate allocation whose pointer lives in the image, so it
            // must be freed first.
            XFree(*(IntPtr*)((byte*)image + 16));
            XFree(image);
        }
    }

    /// <summary>Moves the pointer to a window point and presses the left button there.</summary>
    public void Press(IntPtr window, int x, int y)
    {
        if (Geometry(window) is { } g)
        {
            // Screen -1 means the one the pointer is on. A window at (100, 50) and the point (10,
            // 20) give (110, 70).
            XTestFakeMotionEvent(_display, -1, g.X + x, g.Y + y, 0);
        }
        XTestFakeButtonEvent(_display, 1, 1, 0);
        // Requests wait in Xlib's buffer until flushed. The button stays down until Release.
        XFlush(_display);
    }

    /// <summary>
    /// Lets the button go wherever the pointer now is.
    /// </summary>
    public void Release()
    {
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    /// <summary>Gives the window a new size, as a player dragging its corner would, at the top left of the screen
    /// so that all of it can be read back.</summary>
    public void Resize(IntPtr window, int width, int height)
    {
        XMoveResizeWindow(_display, window, 0, 0, (uint)width, (uint)height);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, int delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong count, out ulong after, out IntPtr data);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)] private static partial int XMoveResizeWindow(IntPtr display, IntPtr w, int x, int y, uint width, uint height);
    [LibraryImport(Lib)] private static partial int XGetGeometry(IntPtr display, IntPtr d, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(Lib)] private static partial int XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);
    [LibraryImport(Lib)] private static partial IntPtr XGetImage(IntPtr display, IntPtr d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
