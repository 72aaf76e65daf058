using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// Every press and release of the left mouse button, in order, with the pointer's position at that moment.
/// raylib keeps only the button's state per frame, so a press and release inside one frame (a touchpad tap,
/// a synthetic click) would vanish. Its window library is linked into the native raylib without exports; its
/// callback setter is found through the library's own symbol table, and raylib's callback is chained behind ours.
/// Where that is not possible (another platform, a stripped library) the window falls back to the state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct Press(bool Down, Vector2 Position);

    private static readonly Queue<Press> s_events = new();
    private static delegate* unmanaged<nint, int, int, int, void> s_raylibCallback;

    public static bool Hooked { get; private set; }

    /// <summary>Installs the hook for the open window; false when this raylib build does not allow it.</summary>
    public static bool TryHook()
    {
        if (Hooked) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var setter = ElfSymbols.Find("InitWindow", "glfwSetMouseButtonCallback");
            if (setter == 0) return false;
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
            s_raylibCallback = set((nint)RL.GetWindowHandle(), &OnButton);
            Hooked = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Forgets the window (it is closing); raylib's callback stays installed behind ours until then.</summary>
    public static void Unhook()
    {
        Hooked = false;
        s_raylibCallback = null;
        lock (s_events) s_events.Clear();
    }

    /// <summary>The presses and releases since the last call, oldest first.</summary>
    public static int Drain(List<Press> into)
    {
        lock (s_events)
        {
            int n = s_events.Count;
            while (s_events.Count > 0) into.Add(s_events.Dequeue());
            return n;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Left button only; 1 is a press, 0 a release (2, a repeat, is not sent for buttons).
        if (button == 0 && action is 0 or 1)
            lock (s_events) s_events.Enqueue(new Press(action == 1, RL.GetMousePosition()));
        if (s_raylibCallback is not null) s_raylibCallback(window, button, action, mods);
    }
}

/// <summary>Looks up a function of a loaded shared library by its entry in the file's symbol table.</summary>
internal static class ElfSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public nint FileName, BaseAddress, SymbolName, SymbolAddress; }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>The address of <paramref name="wanted"/> in the library that exports <paramref name="exported"/>
    /// from raylib's native library, or 0 when its symbol table does not list it.</summary>
    public static nint Find(string exported, string wanted)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return 0;
        if (!NativeLibrary.TryGetExport(lib, exported, out var exportedAddress)) return 0;
        if (DlAddr(exportedAddress, out var info) == 0 || info.FileName == 0) return 0;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return 0;
        var symbols = Read(path, exported, wanted);
        if (symbols[0] == 0 || symbols[1] == 0) return 0;
        // The load address is where the exported function is, less its offset in the file.
        return (nint)((long)exportedAddress - (long)symbols[0] + (long)symbols[1]);
    }

    /// <summary>Values of the two named symbols in a 64-bit little-endian ELF file's .symtab (0 when absent).</summary>
    private static ulong[] Read(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        var found = new ulong[names.Length];
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (BitConverter.ToUInt32(bytes, sh + 4) != 2) continue; // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(bytes, sh + 0x18), size = (long)BitConverter.ToUInt64(bytes, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(bytes, sh + 0x38);
            int strsh = checked((int)shoff + link * shentsize);
            long strings = (long)BitConverter.ToUInt64(bytes, strsh + 0x18);
            for (long e = offset; e + entsize <= offset + size; e += entsize)
            {
                int nameAt = checked((int)(strings + BitConverter.ToUInt32(bytes, (int)e)));
                int end = Array.IndexOf(bytes, (byte)0, nameAt);
                if (end < 0) break;
                var name = System.Text.Encoding.ASCII.GetString(bytes, nameAt, end - nameAt);
                int k = Array.IndexOf(names, name);
                if (k >= 0) found[k] = BitConverter.ToUInt64(bytes, (int)e + 8);
            }
        }
        return found;
    }
}
