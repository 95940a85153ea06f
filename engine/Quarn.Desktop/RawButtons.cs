/*
 * Sets up a private X connection on the caller's thread, then hands it to a background thread that
 * turns raw button events into queue entries. TryStart opens the display, checks the extension,
 * selects the two event kinds and only then constructs the object, whose constructor starts Run.
 * From there Run reads the connection while DesktopInput drains Events during its poll, so the
 * concurrent queue is what passes between the threads. Dispose raises the stop flag, waits for the
 * thread and closes the connection.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Quarn.Desktop;

/// <summary>
/// Every mouse-button press and release of the X display, in order, from the X input extension's raw
/// events on a connection of its own. Raylib only keeps the button state at the end of each poll, so a
/// click that goes down and up inside one frame never shows there; these events keep it. Off X11 (or
/// without the extension) <see cref="TryStart"/> returns null and the state polling stays the only source.
/// </summary>
internal sealed partial class RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    /// <summary>
    /// Opened by TryStart and owned by this object from construction until Dispose closes it.
    /// </summary>
    readonly IntPtr display;
    /// <summary>
    /// The server assigns this number to the extension at run time; Run compares it to tell this
    /// extension's generic events from others.
    /// </summary>
    readonly int opcode;
    readonly Thread thread;
    /// <summary>
    /// Written by the disposing thread and read by Run's loop, hence volatile.
    /// </summary>
    volatile bool stopping;

    /// <summary>(button index 0 left, 1 right, 2 middle; down) in arrival order.</summary>
    public readonly ConcurrentQueue<(int Button, bool Down)> Events = new();

    RawButtons(IntPtr display, int opcode)
    {
        // Both fields must be set before the thread starts, since Run reads them at once.
        this.display = display;
        this.opcode = opcode;
        thread = new Thread(Run) { IsBackground = true, Name = "raw mouse buttons" };
        thread.Start();
    }

    public static RawButtons? TryStart()
    {
        // An unset or empty DISPLAY ends here, before any native library has to load.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Passes in the version wanted, 2.2; the call overwrites both with the server's answer
            // and returns 0 on success.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // XI_RawButtonPress and XI_RawButtonRelease: bits 15 and 16 of a 3-byte mask.
            var mask = new byte[3];
            // 15 >> 3 is byte 1 and 15 & 7 is bit 7, giving 0x80; 16 lands in byte 2, bit 0,
            // giving 0x01.
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            unsafe
            {
                // The struct carries a bare pointer to the mask, so the call has to happen while
                // the array is pinned.
                fixed (byte* m = mask)
                {
                    var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = (IntPtr)m };
                    XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                }
            }
            XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    unsafe void Run()
    {
        // XNextEvent fills a whole XEvent, 24 longs, which is 192 bytes where a long is 8; the
        // buffer is reused for each event.
        var ev = stackalloc byte[192];
        while (!stopping)
        {
            // XNextEvent blocks on an empty queue, which would keep the loop from seeing the stop
            // flag, so it is called only when something is pending.
            if (XPending(display) == 0)
            {
                Thread.Sleep(1);
                continue;
            }
            XNextEvent(display, (IntPtr)ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            // Zero means no payload was fetched, so there is nothing to free and the finally below
            // is bypassed.
            if (XGetEventData(display, (IntPtr)cookie) == 0) continue;
            try
            {
                int type = cookie->evtype;
                if (type is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    int detail = ((XIRawEvent*)cookie->data)->detail;
                    // X numbers left 1, middle 2, right 3; 4 and up are the wheel.
                    int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) Events.Enqueue((button, type == XI_RawButtonPress));
                }
            }
            finally
            {
                // Runs for ignored event types too, as each fetched payload must be released;
                // cookie->data is invalid afterwards.
                XFreeEventData(display, (IntPtr)cookie);
            }
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        // The flag comes before the wait, and the wait before the close, because Run uses the same
        // display pointer.
        stopping = true;
        thread.Join(1000);
        XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    /// <summary>
    /// Field order and widths mirror the C struct, with nuint for its unsigned long; with 8-byte
    /// pointers, data sits at offset 48.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public IntPtr data;
    }

    /// <summary>
    /// Declares only the leading fields, enough to reach detail; it is read through a pointer,
    /// never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
