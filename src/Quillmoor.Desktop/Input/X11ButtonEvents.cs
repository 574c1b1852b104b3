using System.Runtime.InteropServices;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// Mouse button presses and releases read from the X server as XInput2 raw events, on a connection of our own
/// beside the window's. The window's toolkit keeps only each button's latest state, so a press and release that
/// arrive together (a touchpad tap, a synthetic click) cancel out there; here each is its own event. Raw events
/// come from the master pointer for the whole screen, one per press, whichever window is under it: the caller
/// decides which count. The layouts below are Xlib's on 64-bit Linux (x86-64 and arm64 alike).
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IButtonEvents, IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _buttonMap = new byte[256];
    private int _mappedButtons;
    private bool _closed;

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>
    /// Opens the connection and asks for the raw button events; null where that cannot be had (not X11, no libXi,
    /// no XInput2 on the server), with the reason in <paramref name="problem"/> (null when there is nothing to say).
    /// </summary>
    public static X11ButtonEvents? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            return null;
        foreach (var library in (ReadOnlySpan<string>)[X11, Xi])
        {
            if (!NativeLibrary.TryLoad(library, out _))
            {
                problem = $"{library} could not be loaded";
                return null;
            }
        }
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            problem = "no X display could be opened";
            return null;
        }
        try
        {
            problem = Select(display, out var opcode);
            if (problem is null)
                return new X11ButtonEvents(display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            problem = $"{Xi} has no XInput 2";
        }
        _ = XCloseDisplay(display);
        return null;
    }

    private static string? Select(nint display, out int opcode)
    {
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
            return "the X server has no XInput extension";
        // Asked first, as XInput2 wants; 2.2 also delivers raw events while another client holds a grab.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            return "the X server has no XInput 2";
        var mask = stackalloc byte[4];
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != 0)
            return "the X server refused the raw button events";
        _ = XSync(display, 0);
        return null;
    }

    public bool TryRead(out ButtonEvent buttonEvent)
    {
        XEvent xEvent;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &xEvent);
            var cookie = (XGenericEventCookie*)&xEvent;
            if (cookie->Header.Type == MappingNotify)
            {
                if (((XMappingEvent*)&xEvent)->Request == MappingPointer)
                    ReadButtonMap();
                continue;
            }
            if (cookie->Header.Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                continue;
            try
            {
                if (cookie->EventType is XIRawButtonPress or XIRawButtonRelease
                    && ToButton(((XIRawEvent*)cookie->Data)->Detail) is { } button)
                {
                    buttonEvent = new ButtonEvent(button, cookie->EventType == XIRawButtonPress);
                    return true;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        buttonEvent = default;
        return false;
    }

    // Raw events tell the physical button; the pointer's mapping (a left-handed one swaps 1 and 3) makes it the logical one.
    private MouseButton? ToButton(int physical)
    {
        var logical = physical >= 1 && physical <= _mappedButtons ? _buttonMap[physical - 1] : physical;
        return logical switch
        {
            1 => MouseButton.Primary,
            2 => MouseButton.Middle,
            3 => MouseButton.Secondary,
            // 4 to 7 are the wheel's steps, which the window's own poll reads.
            _ => null,
        };
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap)
            _mappedButtons = XGetPointerMapping(_display, map, _buttonMap.Length);
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _ = XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // Xlib's event union is 24 longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public fixed long Pad[24];
    }

    // The fields every event begins with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEventHeader
    {
        public int Type;
        public CULong Serial;
        public int SendEvent;
        public nint Display;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XEventHeader Header;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    // Only the fields up to the button are read; the valuators follow.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XEventHeader Header;
        public int Extension;
        public int EventType;
        public CULong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public XEventHeader Header;
        public CULong Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial CULong XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* xEvent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, CULong window, XIEventMask* masks, int count);
}
