using System.Numerics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Every mouse button press and release of the window, in order, each with the pointer's place at that moment.
/// The window library keeps only the buttons' state at the end of its event poll, so a click shorter than a frame
/// (a touchpad tap, a quick finger) leaves no trace there, and a press that comes with a jump of the pointer is
/// only known at the end position. Its window system layer has the events but does not export its functions: they
/// are found through the library file's own symbol table and the button callback is chained in front of the
/// library's, which still gets every event. Where that cannot be done (another platform, a stripped library) the
/// queue stays off and the window's polled state is used as before.
/// </summary>
internal sealed class WindowPointerEvents
{
    public readonly record struct ButtonEvent(int button, bool down, Vector2 position);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void MouseButtonFn(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr SetMouseButtonCallbackFn(IntPtr window, IntPtr callback);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GetCursorPosFn(IntPtr window, out double x, out double y);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetCurrentContextFn();

    readonly Queue<ButtonEvent> queue = new();
    // kept alive for as long as the window may call it
    MouseButtonFn? callback;
    MouseButtonFn? previous;
    GetCursorPosFn? getCursorPos;

    /// <summary>Whether the events reach the queue (false: read the polled state instead).</summary>
    public bool hooked { get; private set; }

    public int Count => queue.Count;
    public bool TryPeek(out ButtonEvent e) => queue.TryPeek(out e);
    public void Dequeue() => queue.Dequeue();

    /// <summary>Records an event (the window's callback; tests).</summary>
    public void Add(int button, bool down, Vector2 position) => queue.Enqueue(new ButtonEvent(button, down, position));

    /// <summary>Chains the button callback of the window that is open now; logs (at debug level) why not when it cannot.</summary>
    public void Hook()
    {
        if (hooked) return;
        try
        {
            if (!OperatingSystem.IsLinux()) { Log.Debug("Pointer events: polled state only on this platform."); return; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) { Log.Debug("Pointer events: the window library was not found."); return; }
            var path = LoadedPath("libraylib");
            if (path == null) { Log.Debug("Pointer events: the window library's file is not known."); return; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "glfwGetCurrentContext");
            if (symbols.Count < 4) { Log.Debug("Pointer events: the window library carries no symbol table."); return; }
            long anchor = (long)NativeLibrary.GetExport(lib, "InitWindow");
            long Address(string name) => anchor - (long)symbols["InitWindow"] + (long)symbols[name];

            var setCallback = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallbackFn>((IntPtr)Address("glfwSetMouseButtonCallback"));
            getCursorPos = Marshal.GetDelegateForFunctionPointer<GetCursorPosFn>((IntPtr)Address("glfwGetCursorPos"));
            var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContextFn>((IntPtr)Address("glfwGetCurrentContext"))();
            if (window == IntPtr.Zero) { Log.Debug("Pointer events: no current window."); return; }
            callback = OnButton;
            var before = setCallback(window, Marshal.GetFunctionPointerForDelegate(callback));
            if (before != IntPtr.Zero) previous = Marshal.GetDelegateForFunctionPointer<MouseButtonFn>(before);
            hooked = true;
            Log.Debug("Pointer events: every press and release is read with its place.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or ArgumentException
                                       or InvalidDataException or DllNotFoundException)
        {
            Log.Debug("Pointer events: polled state only (" + ex.Message + ").");
        }
    }

    void OnButton(IntPtr window, int button, int action, int mods)
    {
        // first the library's own handling, so its state is as it always was
        previous?.Invoke(window, button, action, mods);
        // GLFW: 0 left, 1 right, 2 middle; action 1 press, 0 release
        if (button is < 0 or > 2 || action is not (0 or 1)) return;
        var at = Vector2.Zero;
        if (getCursorPos != null)
        {
            getCursorPos(window, out double x, out double y);
            at = new Vector2((float)x, (float)y);
        }
        queue.Enqueue(new ButtonEvent(button, action == 1, at));
    }

    /// <summary>
    /// Takes this frame's share of the queue into the input: events in order, but a button changes at most once per
    /// frame, so a press and its release within one poll are seen in two frames; the pointer stands where the
    /// last event taken happened. Returns the buttons whose events are still waiting (their polled state must not
    /// overrule the queue) and whether an event was taken.
    /// </summary>
    public (bool[] waiting, bool took) Deliver(InputState input)
    {
        var changed = new bool[InputState.ButtonCount];
        var waiting = new bool[InputState.ButtonCount];
        bool took = false;
        while (queue.TryPeek(out var e))
        {
            if (changed[e.button]) break;
            queue.Dequeue();
            if (input.GetButton(e.button) == e.down) continue; // already so (a release after focus was lost)
            input.SetPointer(e.position);
            input.SetButton(e.button, e.down);
            changed[e.button] = true;
            took = true;
        }
        foreach (var e in queue) waiting[e.button] = true;
        return (waiting, took);
    }

    static string? LoadedPath(string name)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>The values of named symbols in an ELF64 file's full symbol table (local ones included).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException("not a little-endian ELF64 file");
        f.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        var sections = new (uint type, ulong offset, ulong size, uint link, ulong entsize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = (long)shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            ulong entsize = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        const uint SymTab = 2;
        foreach (var s in sections.Where(s => s.type == SymTab && s.entsize == 24 && s.link < shnum))
        {
            var strings = sections[s.link];
            f.Position = (long)strings.offset;
            var names8 = r.ReadBytes((int)Math.Min(strings.size, int.MaxValue));
            for (ulong k = 0; k < s.size / 24; k++)
            {
                f.Position = (long)(s.offset + k * 24);
                uint nameAt = r.ReadUInt32();
                r.ReadByte(); r.ReadByte(); ushort shndx = r.ReadUInt16();
                ulong value = r.ReadUInt64();
                if (shndx == 0 || value == 0 || nameAt >= names8.Length) continue;
                int end = Array.IndexOf(names8, (byte)0, (int)nameAt);
                var name = System.Text.Encoding.ASCII.GetString(names8, (int)nameAt, (end < 0 ? names8.Length : end) - (int)nameAt);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
