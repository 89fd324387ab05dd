using System.Diagnostics;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Scriptures;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Storybook.Bench;

/// <summary>
/// The program's real scenes in the real window (a private Xvfb of 1280 × 1024 unless DISPLAY is set, one
/// drawing thread): per scene fps, frame_ms_p95, cpu_ms_per_frame and rss_mb with every frame drawn; then the
/// untouched menu's and the hidden window's CPU in the real paced loop; then cycles through the menu, both camera
/// scenes and the word search with rss_mb after each. A bare Raylib-cs drawing of comparable 2D content is measured
/// in the same run for the ratio, in a process of its own before and after the program's. Args: [frames per scene] (300) [cycles] (20) [scene names: menu, pagecam,
/// textscan, wordsearch] (all). Memory per scene: its peak, anonymous and mapped bytes, the managed heap, the
/// pictures on the graphics card and the managed bytes allocated a frame; per cycle, each scene's peak and where it settles.
/// STORYBOOK_BENCH_SHOTS=folder saves each scene's last measured frame there.
/// STORYBOOK_BENCH_HEAP=default leaves the C heap at its defaults (for an A/B of <see cref="NativeHeap"/>);
/// STORYBOOK_BENCH_LOH=1 lists the large managed arrays each scene allocates opening and running;
/// STORYBOOK_BENCH_CYCLE_MEMORY=1 prints each scene's memory in the first and last cycles too;
/// STORYBOOK_BENCH_MALLOC_INFO=folder keeps the C heap's account of its arenas after each cycle;
/// STORYBOOK_BENCH_SWITCH_TRACE=1 prints every frame's peak in the second cycle, and the memory at each scene switch
/// (STORYBOOK_BENCH_DUMP=folder takes a heap dump there with dotnet-dump, to see what still holds the left scene).
/// </summary>
public static class SceneBench
{
    const string ThreadsVariable = "LP_NUM_THREADS";
    /// <summary>Which part a re-run does: the bare drawing, the program, or (unset) both in one process.</summary>
    const string PartVariable = "STORYBOOK_BENCH_PART";
    const string BareCpuVariable = "STORYBOOK_BENCH_BARE_CPU_MS";

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable(ThreadsVariable) != "1") return RunWithOneDrawingThread(args);
        // as the program does first thing (WindowHost.Run)
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_HEAP") != "default") NativeHeap.Configure();
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int cycles = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 20;

        using var display = XvfbDisplay.Acquire(out var reason);
        if (display == null) { Console.WriteLine($"scenes_skipped: {reason}"); return 0; }
        Log.Echo = false;
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_LOH") == "1") LohTrace.Instance = new LohTrace();
        Console.WriteLine($"lp_num_threads: {Environment.GetEnvironmentVariable(ThreadsVariable)}");
        Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        var part = Environment.GetEnvironmentVariable(PartVariable);
        if (part is "bare" or "bare_after")
        {
            Print(part, Bare(frames));
            PrintMemory(part);
            return 0;
        }
        Console.WriteLine($"program_in_own_process: {(part == "program" ? "yes" : "no, after the bare drawing")}");
        double bareCpu;
        if (part == "program") bareCpu = double.TryParse(Environment.GetEnvironmentVariable(BareCpuVariable), System.Globalization.CultureInfo.InvariantCulture, out var b) ? b : double.NaN;
        else
        {
            var bare = Bare(frames);
            Print("bare", bare);
            PrintMemory("bare");
            bareCpu = bare.CpuMs;
        }

        var data = Path.Combine(Path.GetTempPath(), "storybook-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // STORYBOOK_BENCH_PICTURES=whole keeps large pictures whole on the card, to compare
            var backend = new RaylibBackend { ReduceLargePictures = Environment.GetEnvironmentVariable("STORYBOOK_BENCH_PICTURES") != "whole" };
            using var engine = WindowHost.MakeEngine(backend, data);
            SceneCatalog.Register(engine);
            var loop = new WindowLoop(engine, backend);
            var app = new App(engine, loop, backend);
            Console.WriteLine($"window: {engine.Screen.width}x{engine.Screen.height}");

            // named scenes only, when given (a profile of one scene)
            var only = args.Skip(2).ToHashSet(StringComparer.Ordinal);
            Figures? Pick(string name, Action open) => only.Count == 0 || only.Contains(name) ? app.Measure(name, frames, open) : null;
            var menu = Pick("menu", app.Menu);
            Pick("pagecam", app.PictureCamera);
            Pick("textscan", app.VerseCamera);
            Pick("wordsearch", app.WordSearch);
            if (menu is { } m) Console.WriteLine($"menu_cpu_per_frame_ratio_to_bare: {m.CpuMs / bareCpu:F2}");

            app.Menu();
            app.PacedCores("idle", 4);
            RL.Raylib.SetWindowState(RL.ConfigFlags.HiddenWindow);
            app.PacedCores("hidden", 4);
            RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
            app.PacedCores(null, 0.5);

            for (int i = 1; i <= cycles; i++)
            {
                string peaks = "", settled = "";
                app.Trace = i == 2 && Environment.GetEnvironmentVariable("STORYBOOK_BENCH_SWITCH_TRACE") == "1" ? new SwitchTrace(engine) : null;
                foreach (var (scene, open) in new (string, Action)[] { ("menu", app.Menu), ("pagecam", app.PictureCamera), ("textscan", app.VerseCamera), ("wordsearch", app.WordSearch) })
                {
                    StartPhase();
                    open();
                    app.Frames(30);
                    peaks += $" {scene} {PhasePeakMb():F0}";
                    settled += $" {scene} {RssMb():F0}";
                    if (i == 1) LohTrace.Instance?.Dump($"cycle_{scene}");
                    if ((i == 1 || i == cycles) && Environment.GetEnvironmentVariable("STORYBOOK_BENCH_CYCLE_MEMORY") == "1") PrintMemory($"cycle_{i:D2}_{scene}");
                    if (i == 2) KeepMaps($"cycle_02_{scene}");
                }
                app.Trace?.Stop();
                app.Trace = null;
                Console.WriteLine($"cycle_{i:D2}_scene_peaks_mb:{peaks}");
                // a scene's peak counts the one before it, still held as it opens; where each one settles:
                Console.WriteLine($"cycle_{i:D2}_scene_rss_mb:{settled}");
                Console.WriteLine($"cycle_{i:D2}_rss_mb: {RssMb():F0}");
                Console.WriteLine($"cycle_{i:D2}_managed_mb: {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0}");
                if (i == 1 || i == cycles) PrintMemory($"cycle_{i:D2}");
                else KeepMaps($"cycle_{i:D2}");
                KeepHeapInfo($"cycle_{i:D2}");
            }
            Console.WriteLine($"peak_rss_mb: {PeakRssMb():F0}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (part != "program") Print("bare_after", Bare(frames));
        return 0;
    }

    /// <summary>
    /// The drawing library reads its thread count at start, so the benchmark runs itself again with it set: the
    /// bare drawing, the program and the bare drawing again each in a process of its own, back to back, so the
    /// program's memory is its own (run with LP_NUM_THREADS=1 set for all three in one process, as before).
    /// </summary>
    static int RunWithOneDrawingThread(string[] args)
    {
        int rc = 0;
        string? bareCpu = null;
        foreach (var part in new[] { "bare", "program", "bare_after" })
        {
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SceneBench).Assembly.Location);
            psi.ArgumentList.Add("scenes");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment[ThreadsVariable] = "1";
            psi.Environment[PartVariable] = part;
            if (bareCpu != null) psi.Environment[BareCpuVariable] = bareCpu;
            using var p = Process.Start(psi)!;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                Console.WriteLine(line);
                if (line.StartsWith("bare_cpu_ms_per_frame: ", StringComparison.Ordinal)) bareCpu = line["bare_cpu_ms_per_frame: ".Length..];
                if (line.StartsWith("scenes_skipped", StringComparison.Ordinal)) return 0;
            }
            p.WaitForExit();
            rc |= p.ExitCode;
        }
        return rc;
    }

    internal readonly record struct Figures(double Fps, double P95Ms, double CpuMs, double RssMb, double AllocKb, double GcMs = 0, int YoungCollections = 0);

    static void Print(string name, Figures f)
    {
        Console.WriteLine($"{name}_fps: {f.Fps:F1}");
        Console.WriteLine($"{name}_frame_ms_p95: {f.P95Ms:F2}");
        Console.WriteLine($"{name}_cpu_ms_per_frame: {f.CpuMs:F2}");
        Console.WriteLine($"{name}_rss_mb: {f.RssMb:F0}");
        Console.WriteLine($"{name}_alloc_kb_per_frame: {f.AllocKb:F1}");
        Console.WriteLine($"{name}_gc_pause_ms_per_frame: {f.GcMs:F3} ({f.YoungCollections} collections of the youngest objects)");
    }

    static double Cpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    static double Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return double.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0]) / 1024;
        return 0;
    }

    static double RssMb() => Status("VmRSS");

    /// <summary>
    /// Where the resident bytes are: the peak since the phase began, anonymous (heaps) and the rest (mapped
    /// libraries and the code the runtime compiled), the managed heap; STORYBOOK_BENCH_MAPS=1 lists the largest mappings,
    /// STORYBOOK_BENCH_SMAPS=folder keeps the whole mapping table there (and each scene's in the second cycle).
    /// </summary>
    static void PrintMemory(string name)
    {
        double anon = 0, file = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            if (parts[0] == "Anonymous:") anon = double.Parse(parts[1]) / 1024;
            else if (parts[0] == "Rss:") file = double.Parse(parts[1]) / 1024;
        }
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"{name}_peak_rss_mb: {PhasePeakMb():F0}");
        Console.WriteLine($"{name}_anon_mb: {anon:F0}");
        Console.WriteLine($"{name}_file_mb: {file - anon:F0}");
        var large = gc.GenerationInfo[3];
        Console.WriteLine($"{name}_heap_mb: {gc.HeapSizeBytes / 1048576.0:F0} (committed {gc.TotalCommittedBytes / 1048576.0:F0}, large objects {large.SizeAfterBytes / 1048576.0:F0} of which free {large.FragmentationAfterBytes / 1048576.0:F0})");
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_CYCLE_MEMORY") == "1")
            Console.WriteLine($"{name}_generations_mb: " + string.Join(" ", Enumerable.Range(0, gc.GenerationInfo.Length).Select(g => $"{g}:{gc.GenerationInfo[g].SizeAfterBytes / 1048576.0:F1}/{gc.GenerationInfo[g].FragmentationAfterBytes / 1048576.0:F1}")) + $" (collection {gc.Index}, {gc.Generation}, compacted {gc.Compacted})");
        Console.WriteLine($"{name}_jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB of IL");
        if (OperatingSystem.IsLinux())
        {
            var m = mallinfo2();
            Console.WriteLine($"{name}_c_heap_mb: {(m.arena + m.hblkhd) / 1048576.0:F0} (in use {(m.uordblks + m.hblkhd) / 1048576.0:F0}, free {m.fordblks / 1048576.0:F0} of which at the top {m.keepcost / 1048576.0:F0}, own pages {m.hblkhd / 1048576.0:F0})");
        }
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_MAPS") == "1") PrintMaps(name);
        KeepMaps(name);
    }

    /// <summary>With STORYBOOK_BENCH_SMAPS=folder, the whole mapping table goes there as name.smaps.</summary>
    static void KeepMaps(string name)
    {
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_SMAPS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".smaps"), File.ReadAllText("/proc/self/smaps"));
    }

    /// <summary>
    /// With STORYBOOK_BENCH_MALLOC_INFO=folder, the C heap's own account goes there as name.xml: each arena's
    /// size and its free blocks by size, to tell blocks in use from holes.
    /// </summary>
    static void KeepHeapInfo(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // an allocation logger preloaded into the process may offer its live-bytes table (alloclog_dump(path))
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_ALLOCLOG") is { Length: > 0 } logs
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(System.Runtime.InteropServices.NativeLibrary.GetMainProgramHandle(), "alloclog_dump", out var dump))
        {
            Directory.CreateDirectory(logs);
            var path = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(Path.Combine(logs, name + ".txt"));
            unsafe { ((delegate* unmanaged<nint, void>)dump)(path); }
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(path);
        }
        if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_MALLOC_INFO") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        var file = fopen(Path.Combine(folder, name + ".xml"), "w");
        if (file == 0) return;
        try { malloc_info(0, file); } finally { fclose(file); }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern nint fopen(string path, string mode);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int fclose(nint file);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int malloc_info(int options, nint file);

    /// <summary>The C heap's own figures (all arenas; blocks with pages of their own counted apart).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern MallInfo2 mallinfo2();

    /// <summary>The largest resident mappings: files summed by path, anonymous ones each by its address range.</summary>
    static void PrintMaps(string name)
    {
        var sizes = new Dictionary<string, double>();
        string current = "?";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 && parts[5].Trim().Length > 0 ? parts[5].Trim() : "[anon] " + parts[0];
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                double kb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                sizes[current] = sizes.GetValueOrDefault(current) + kb / 1024;
            }
        }
        foreach (var (k, v) in sizes.OrderByDescending(kv => kv.Value).Take(25))
            Console.WriteLine($"  {name}_map: {v,7:F1} {k}");
    }

    /// <summary>
    /// Each frame's own peak, and the memory by kind where it ends (managed heap committed, C heap in use and
    /// resident), plus the same at the scene switch: after the left scene is destroyed and after its release.
    /// </summary>
    internal sealed class SwitchTrace
    {
        readonly Engine engine;
        readonly Action? release;
        int frame;

        public SwitchTrace(Engine engine)
        {
            this.engine = engine;
            release = engine.BetweenScenes;
            engine.BetweenScenes = () => { Mark("left_destroyed"); release?.Invoke(); Mark("released"); Dump(); };
            Reset();
        }

        public void Stop() => engine.BetweenScenes = release;

        int switches;

        /// <summary>STORYBOOK_BENCH_DUMP=folder: a heap dump right after each release at a scene switch (dotnet-dump).</summary>
        void Dump()
        {
            switches++;
            if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_DUMP") is not { Length: > 0 } folder) return;
            DumpHeap(folder, $"switch{switches}_{engine.Scenes.ActiveSceneName}");
            Reset();
        }

        internal static void DumpHeap(string folder, string name)
        {
            Directory.CreateDirectory(folder);
            var tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet/tools/dotnet-dump");
            var psi = new ProcessStartInfo(tool, $"collect -p {Environment.ProcessId} --type Heap -o {Path.Combine(folder, name + ".dmp")}") { UseShellExecute = false, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }

        static void Reset()
        {
            peakBeforePhases = PeakRssMb();
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        void Mark(string what)
        {
            var m = mallinfo2();
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"trace {engine.Scenes.ActiveSceneName} {what} frame {frame}: peak {PhasePeakMb():F0} rss {RssMb():F0} managed {GC.GetTotalMemory(false) / 1048576.0:F0}/{gc.TotalCommittedBytes / 1048576.0:F0} c_heap_in_use {(m.uordblks + m.hblkhd) / 1048576.0:F0} full_collections {GC.CollectionCount(2)} young {GC.CollectionCount(0)}");
            Reset();
        }

        public void Frame(string scene)
        {
            frame++;
            Mark("frame");
        }
    }

    static double peakBeforePhases;

    /// <summary>The process's peak since the last phase began, or since it started.</summary>
    static double PeakRssMb() => Math.Max(peakBeforePhases, Status("VmHWM"));

    /// <summary>Starts measuring a phase's own peak (the kernel's peak is set back to the current figure).</summary>
    static void StartPhase()
    {
        peakBeforePhases = PeakRssMb();
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static double PhasePeakMb() => Status("VmHWM");

    static Figures Time(int frames, Action frame)
    {
        for (int i = 0; i < 10; i++) frame();
        var times = new double[frames];
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        double cpu0 = Cpu();
        long allocated0 = GC.GetTotalAllocatedBytes(true);
        var paused0 = GC.GetTotalPauseDuration();
        int young0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        double cpu = Cpu() - cpu0, seconds = wall.Elapsed.TotalSeconds;
        double allocKb = (GC.GetTotalAllocatedBytes(true) - allocated0) / 1024.0 / frames;
        Array.Sort(times);
        double gcMs = (GC.GetTotalPauseDuration() - paused0).TotalMilliseconds / frames;
        return new Figures(frames / seconds, times[Math.Min(frames - 1, (int)(frames * 0.95))], cpu / frames, RssMb(), allocKb, gcMs, GC.CollectionCount(0) - young0);
    }

    /// <summary>
    /// Comparable content drawn straight with Raylib-cs in a window of the program's size: the sky picture over
    /// the whole window, eight button pictures, a 640 × 480 picture changed every frame, ten lines of text.
    /// </summary>
    static unsafe Figures Bare(int frames)
    {
        var (w, h) = RaylibBackend.DefaultSize(ScreenOrientation.Portrait);
        Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "bare");
        int m = Raylib.GetCurrentMonitor();
        float fit = MathF.Min(1f, MathF.Min(Raylib.GetMonitorWidth(m) * 0.92f / w, Raylib.GetMonitorHeight(m) * 0.88f / h));
        Raylib.SetWindowSize((int)MathF.Round(w * fit), (int)MathF.Round(h * fit));
        string art = Path.Combine(HeadlessHost.FindAssets(), "art");
        var sky = Raylib.LoadTexture(Path.Combine(art, "backgrounds/sky_portrait.png"));
        var button = Raylib.LoadTexture(Path.Combine(art, "ui/button_green.png"));
        var pixels = new byte[640 * 480 * 4];
        var img = Raylib.GenImageColor(640, 480, RL.Color.Gray);
        var picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        foreach (var t in new[] { sky, button, picture }) Raylib.SetTextureFilter(t, RL.TextureFilter.Bilinear);
        int n = 0;
        void Frame()
        {
            n++;
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i + n); pixels[i + 1] = 90; pixels[i + 2] = 60; pixels[i + 3] = 255; }
            fixed (byte* p = pixels) Raylib.UpdateTexture(picture, p);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RL.Color.Black);
            Raylib.DrawTexturePro(sky, new RL.Rectangle(0, 0, sky.Width, sky.Height), new RL.Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RL.Color.White);
            Raylib.DrawTexturePro(picture, new RL.Rectangle(0, 0, 640, 480), new RL.Rectangle(10, sh * 0.12f, sw - 20, (sw - 20) * 0.75f), Vector2.Zero, 0, RL.Color.White);
            for (int i = 0; i < 8; i++)
                Raylib.DrawTexturePro(button, new RL.Rectangle(0, 0, button.Width, button.Height),
                    new RL.Rectangle(sw * 0.08f, sh * (0.5f + i * 0.055f), sw * 0.84f, sh * 0.05f), Vector2.Zero, 0, RL.Color.White);
            for (int i = 0; i < 10; i++) Raylib.DrawText("Hold a picture page up " + i, 20, 20 + i * 30, 24, RL.Color.DarkBlue);
            Raylib.EndDrawing();
        }
        Raylib.SetTargetFPS(0);
        var figures = Time(frames, Frame);
        Raylib.SetTargetFPS(60);
        var wall = Stopwatch.StartNew();
        double cpu0 = Cpu();
        while (wall.Elapsed.TotalSeconds < 3) Frame();
        Console.WriteLine($"bare_60fps_cpu_cores: {(Cpu() - cpu0) / wall.Elapsed.TotalMilliseconds:F3}");
        foreach (var t in new[] { sky, button, picture }) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return figures;
    }

    /// <summary>Opens the program's scenes as a child would reach them and runs the real loop over them.</summary>
    sealed class App(Engine engine, WindowLoop loop, RaylibBackend backend)
    {
        public void Frames(int n)
        {
            for (int i = 0; i < n && !engine.QuitRequested; i++) Step();
        }

        /// <summary>With STORYBOOK_BENCH_SWITCH_TRACE=1, the second cycle prints each frame's peak and where it sits.</summary>
        public SwitchTrace? Trace;

        void Step()
        {
            loop.RunFrame();
            Trace?.Frame(engine.Scenes.ActiveSceneName);
        }

        void Seconds(double s)
        {
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < s && !engine.QuitRequested) Step();
        }

        void Load(string scene)
        {
            SceneManager.LoadScene(scene);
            Frames(2);
        }

        public void Menu()
        {
            Load(MainMenuScene.Name);
            Seconds(1.2); // its fade-in
        }

        ImageTargetManager WithVirtualCamera(string scene, VirtualPagePose pose)
        {
            Load(scene);
            var manager = GameObject.FindObjectOfType<ImageTargetManager>()!;
            if (manager.virtualDesk?.camera == null) manager.UseVirtualCamera();
            manager.virtualDesk?.Pick(0); // the desk starts bare until a page is picked
            ((VirtualCamera)manager.tracker!.cameraTexture!.source).pose = pose;
            return manager;
        }

        public void PictureCamera()
        {
            WithVirtualCamera(PagecamScene.Name, new VirtualPagePose(0, 30, 1.0f, 6, 42, -8));
            var target = engine.AllObjects().Single(g => g.name == "Page01_Creation").GetComponent<TrackableEventHandler>()!;
            Until(() => target.isTracked, 20);
            Seconds(5); // the cut-outs stand up
        }

        public void VerseCamera()
        {
            VerseTarget.currentlySelected = false;
            WithVirtualCamera(TextScanScene.Name, new VirtualPagePose(-10, 10, 0.95f, -7, 20, 8));
            ScriptureManager.instance?.instructionPanelControl();
            Until(() => VerseTarget.currentlySelected, 20);
            Seconds(1.5); // its fade-in
        }

        public void WordSearch()
        {
            ScriptureManager.foundScripture = new Scripture { reference = "Psalm 118:24", sceneName = WordSearchScene.SceneName };
            Load(WordSearchScene.SceneName);
            Seconds(1.5);
        }

        void Until(Func<bool> condition, double maxSeconds)
        {
            var wall = Stopwatch.StartNew();
            while (!condition() && wall.Elapsed.TotalSeconds < maxSeconds) Step();
            if (!condition()) Console.WriteLine($"warning: {engine.Scenes.ActiveSceneName} did not reach its state");
        }

        public Figures Measure(string name, int frames, Action open)
        {
            StartPhase();
            open();
            LohTrace.Instance?.Dump(name + "_opening");
            loop.Unpaced = backend.DrawEveryFrame = true;
            var f = Time(frames, loop.RunFrame);
            loop.Unpaced = backend.DrawEveryFrame = false;
            Print(name, f);
            PrintMemory(name);
            LohTrace.Instance?.Dump(name);
            // STORYBOOK_BENCH_FULL_COLLECTION=1: what a full compacting collection would hand back here
            if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_FULL_COLLECTION") == "1")
            {
                double before = RssMb(), managedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Console.WriteLine($"{name}_after_full_collection_mb: rss {before:F1} -> {RssMb():F1}, managed committed {managedBefore:F1} -> {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}");
            }
            // STORYBOOK_BENCH_DUMP_SCENES=folder: a heap dump of each measured scene as it settled (dotnet-dump)
            if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_DUMP_SCENES") is { Length: > 0 } dumps) SwitchTrace.DumpHeap(dumps, name);
            Console.WriteLine($"{name}_textures_mb: {backend.UploadedTextureBytes / 1048576.0:F0} ({backend.UploadedTextureCount} pictures)");
            if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_TEXTURES") == "1")
                foreach (var (n, w, h, cw, ch, unused) in backend.PicturesOnCard().OrderByDescending(p => (long)p.cardWidth * p.cardHeight))
                    Console.WriteLine($"  {name}_texture: {cw * ch * 4 / 1048576.0,5:F2} MB {cw}x{ch} of {w}x{h} {n}, last drawn {unused} frames ago");
            if (Environment.GetEnvironmentVariable("STORYBOOK_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                backend.CaptureFrame(Path.Combine(shots, name + ".png"));
            }
            return f;
        }

        /// <summary>Process CPU in cores over real seconds of the paced loop, nothing touched.</summary>
        public void PacedCores(string? name, double seconds)
        {
            loop.Unpaced = false;
            var wall = Stopwatch.StartNew();
            double cpu0 = Cpu();
            long drawn = backend.FramesDrawn;
            Seconds(seconds);
            if (name == null) return;
            Console.WriteLine($"{name}_cpu_cores: {(Cpu() - cpu0) / wall.Elapsed.TotalMilliseconds:F3}");
            Console.WriteLine($"{name}_frames_drawn_per_s: {(backend.FramesDrawn - drawn) / wall.Elapsed.TotalSeconds:F1}");
        }
    }
}
