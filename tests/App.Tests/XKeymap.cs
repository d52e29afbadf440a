using System.Runtime.InteropServices;
using System.Text;

namespace QuorelCode.App.Tests;

/// <summary>
/// Puts the characters a test types onto spare keys of the X keyboard for as long as it lives, so
/// xdotool presses keys that already carry them. xdotool's own way (remapping one scratch key per
/// character) races with a busy window: the key's meaning can change before the window reads it.
/// </summary>
internal sealed partial class XKeymap : IDisposable
{
    private const string Lib = "libX11.so.6";
    private readonly IntPtr _display;
    private readonly List<int> _mapped = new();

    private XKeymap(IntPtr display) => _display = display;

    /// <summary>
    /// Maps every character of the texts that is not on the keyboard yet to a key of its own, or null
    /// when the display cannot be reached.
    /// </summary>
    public static XKeymap? For(IEnumerable<string> texts)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        var map = new XKeymap(display);
        map.MapAll(texts.SelectMany(t => t.EnumerateRunes()).Distinct());
        return map;
    }

    /// <summary>The X key names for xdotool's "key" command that type the text one character after another.</summary>
    public static string[] KeyNames(string text) =>
        text.EnumerateRunes().Select(r => r.Value == ' ' ? "space" : $"U{r.Value:X4}").ToArray();

    public void Dispose()
    {
        foreach (var keycode in _mapped)
        {
            var none = new IntPtr[] { IntPtr.Zero };
            XChangeKeyboardMapping(_display, keycode, 1, none, 1);
        }

        XSync(_display, false);
        XCloseDisplay(_display);
    }

    private static IntPtr KeySym(Rune r) => r.Value < 0x100 ? r.Value : 0x0100_0000 + r.Value;

    private void MapAll(IEnumerable<Rune> runes)
    {
        XDisplayKeycodes(_display, out var min, out var max);
        var count = max - min + 1;
        var table = XGetKeyboardMapping(_display, (byte)min, count, out var perKey);
        var syms = new IntPtr[count * perKey];
        Marshal.Copy(table, syms, 0, syms.Length);
        XFree(table);

        var bound = new HashSet<IntPtr>(syms.Where(s => s != IntPtr.Zero));
        var free = Enumerable.Range(0, count).Where(k => Enumerable.Range(0, perKey).All(i => syms[(k * perKey) + i] == IntPtr.Zero)).Select(k => k + min).ToList();
        var next = 0;
        foreach (var rune in runes)
        {
            var sym = KeySym(rune);
            if (rune.Value == ' ' || bound.Contains(sym))
            {
                continue;
            }

            if (next >= free.Count)
            {
                throw new InvalidOperationException("the X keyboard has no spare key left");
            }

            var keycode = free[next++];
            XChangeKeyboardMapping(_display, keycode, 1, new[] { sym }, 1);
            _mapped.Add(keycode);
        }

        XSync(_display, false);
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport(Lib)]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perKey);

    [LibraryImport(Lib)]
    private static partial int XChangeKeyboardMapping(IntPtr display, int first, int perKey, IntPtr[] keysyms, int count);

    [LibraryImport(Lib)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);
}
