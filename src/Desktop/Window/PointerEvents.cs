using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// The left mouse button's presses and releases as the window reports them, in order. Raylib keeps only the
/// button's state at the end of its event poll, so a press and release within one frame (a touchpad tap, a
/// quick click) leave no trace there. GLFW, which raylib links in, reports each one to a callback: this puts
/// its own callback in front of raylib's (which still gets every event), found by name in the symbol table of
/// the loaded libraylib.so. Where that cannot be found (another build of raylib), it stays unhooked and the
/// caller reads raylib's state as before.
/// </summary>
internal sealed unsafe class PointerEvents
{
    // GLFW's callbacks carry no user data; a process has one window.
    private static readonly ConcurrentQueue<(bool Down, Vector2 Position)> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    public bool Hooked { get; private set; }

    public void Hook(Platform.Log log)
    {
        if (Hooked) return;
        var setter = FindGlfwFunction("glfwSetMouseButtonCallback", out var why);
        if (setter == 0)
        {
            log.Write($"Mouse presses are read once a frame ({why}): a click within one frame may be missed.");
            return;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        while (Events.TryDequeue(out _)) { }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        s_previous = set(window, &OnButton);
        Hooked = true;
    }

    /// <summary>The next press (true) or release (false) of the left button, at the pointer's window position.</summary>
    public bool TryTake(out bool down, out Vector2 position)
    {
        if (Events.TryDequeue(out var e))
        {
            (down, position) = e;
            return true;
        }
        (down, position) = (false, default);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // 0 is the left button; actions are 1 press, 0 release. Raylib has already moved its cursor position.
        if (button == 0 && action is 0 or 1) Events.Enqueue((action == 1, Raylib.GetMousePosition()));
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>The address of a function that libraylib.so links in but does not export, or 0 with the reason.</summary>
    private static nint FindGlfwFunction(string name, out string why)
    {
        why = "";
        try
        {
            var path = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length >= 6 && Path.GetFileName(f[5]) == "libraylib.so").Select(f => f[5]).FirstOrDefault();
            if (path == null)
            {
                why = "libraylib.so is not among the loaded libraries";
                return 0;
            }
            var symbols = ReadSymbols(File.ReadAllBytes(path), ["InitWindow", name]);
            if (!symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue(name, out var at))
            {
                why = "its symbol table does not name GLFW's functions";
                return 0;
            }
            // The exported function gives where the library was loaded; the local one lies at the same distance.
            var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "InitWindow");
            return exported - (nint)initAt + (nint)at;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException
                                      or EntryPointNotFoundException or ArgumentOutOfRangeException or BadImageFormatException)
        {
            why = e.Message;
            return 0;
        }
    }

    /// <summary>Values of the named function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new BadImageFormatException("not a 64-bit little-endian ELF file");
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice(sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var symbols = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var stringsHeader = elf.Slice(sectionTable + (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * entrySize, entrySize);
            var strings = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var symbol = symbols.Slice(at, 24);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var rest = strings[nameAt..];
                var symbolName = Encoding.ASCII.GetString(rest[..rest.IndexOf((byte)0)]);
                if (names.Contains(symbolName)) found[symbolName] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
