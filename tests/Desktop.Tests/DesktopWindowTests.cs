using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The real executable in a window on a virtual display: a copy of it whose built-in launcher scene is replaced by
/// a small check scene (Fixtures/DesktopCheck.json), driven by an automation script that takes screenshots.
/// </summary>
public sealed class DesktopWindowTests : IDisposable
{
    // The window opens at 1280x720: two thirds of the 1920x1080 reference, so reference positions that are
    // multiples of 3 land on whole pixels. An em of 120 reference pixels is 80 window pixels.
    private const int Em = 80;
    private const int LineHeight = 90;
    private static readonly (byte, byte, byte) Background = (0x10, 0x20, 0x30);

    private readonly TempFolder _folder = new("talmerix-window-");
    private readonly string _root;

    public DesktopWindowTests() => _root = _folder.FullPath;

    [XvfbFact]
    public void The_window_draws_Chinese_and_Latin_in_one_label_and_the_video_turns_from_blank_to_frames()
    {
        string app = CopyAppWithScene("DesktopCheck.json");
        string script = Path.Combine(_root, "script.txt");
        File.WriteAllLines(script,
        [
            $"screenshot {Shot("first")}",
            "wait Canvas/Video 5",
            "sleep 1.5",
            $"screenshot {Shot("playing")}",
            "sleep 0.5",
            $"screenshot {Shot("later")}",
            "quit",
        ]);

        using var display = XvfbDisplay.Start();
        var (code, output) = RunApp(app, display.Name, "--data-dir", Path.Combine(_root, "data"), "--script", script);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("[Desktop] window 1280x720", output);
        Assert.Contains("DroidSansFallbackFull.ttf", output);
        if (!Directory.Exists("/dev/snd"))
        {
            // No sound hardware: one warning of ours, no lines from the sound libraries.
            Assert.Single(output.Split('\n'), l => l.Contains("[Audio] no sound device", StringComparison.Ordinal));
            Assert.DoesNotContain("ALSA lib", output);
        }

        var first = Screenshot.Load(Shot("first"));
        var playing = Screenshot.Load(Shot("playing"));
        var later = Screenshot.Load(Shot("later"));
        Assert.Equal((1280, 720), (first.Width, first.Height));

        // "中" and "文" alone: real, different glyphs (a missing-glyph box or a question mark would be the same twice).
        var zhong = first.Ink(40, 200, Em, LineHeight);
        var wen = first.Ink(300, 200, Em, LineHeight);
        Assert.True(Share(zhong) > 0.08, $"中 has {Share(zhong):P1} ink");
        Assert.True(Share(wen) > 0.08, $"文 has {Share(wen):P1} ink");
        Assert.True(Difference(zhong, wen) > 0.3, $"中 and 文 differ by only {Difference(zhong, wen):P1}");

        // The mixed line "中文Latin": its first character is the same 中, and the Latin letters after it have ink.
        var mixedZhong = first.Ink(40, 40, Em, LineHeight);
        Assert.True(Difference(mixedZhong, zhong) < 0.05, $"中 in the mixed line differs by {Difference(mixedZhong, zhong):P1}");
        Assert.True(Share(first.Ink(40 + 2 * Em, 40, 200, LineHeight)) > 0.05, "no Latin ink after 中文");

        // Clipping: the red child fills its clipping parent (1000,40)-(1200,160) and nothing beyond it.
        Assert.Equal((255, 0, 0), first[1001, 41]);
        Assert.Equal((255, 0, 0), first[1198, 158]);
        Assert.Equal(Background, first[996, 100]);
        Assert.Equal(Background, first[1100, 164]);

        // Horizontal fill: a quarter of (40,360)-(440,440) is drawn, from the left.
        Assert.Equal((0, 255, 0), first[42, 400]);
        Assert.Equal((0, 255, 0), first[138, 400]);
        Assert.Equal(Background, first[142, 400]);

        // The video area (640,360)-(1280,631) shows the background until the first frame, then moving frames.
        Assert.True(first.ShareUnlike(640, 362, 640, 266, Background) < 0.01, "the video area was not blank at first");
        Assert.True(playing.ShareUnlike(640, 362, 640, 266, Background) > 0.5, "no video frame shown");
        Assert.True(playing.ShareChanged(later, 640, 362, 640, 266) > 0.05, "the video did not move on");
    }

    [XvfbFact]
    public void What_the_window_draws_on_top_is_what_a_click_lands_on()
    {
        string app = CopyAppWithScene("DesktopLayers.json");
        string script = Path.Combine(_root, "script.txt");
        File.WriteAllLines(script,
        [
            "wait Canvas/Later",
            $"screenshot {Shot("layers")}",
            "click Canvas/Back", // its centre lies under the later sibling Front
            "click Canvas/Viewport/Wide", // its centre lies outside its clipping parent
            "click Canvas/Drop",
            "wait \"Dropdown List/Options/Item 1\"",
            $"screenshot {Shot("open")}",
            "click \"Dropdown List/Options/Item 1\"", // the option list over the later sibling Later
            "quit",
        ]);

        using var display = XvfbDisplay.Start();
        var (code, output) = RunApp(app, display.Name, "--data-dir", Path.Combine(_root, "data"), "--script", script);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var clicks = Regex.Matches(output, @"\[Script\] click (?<what>.+) at \((?<x>\d+), (?<y>\d+)\) lands on (?<hit>.+)")
            .ToDictionary(m => m.Groups["what"].Value, m => (X: int.Parse(m.Groups["x"].Value), Y: int.Parse(m.Groups["y"].Value), Hit: m.Groups["hit"].Value.Trim()));
        var expected = new (string What, string Hit, string Shot, (byte, byte, byte) Colour)[]
        {
            ("Canvas/Back", "Canvas/Front", "layers", (0, 0, 255)),
            ("Canvas/Viewport/Wide", "Canvas/Floor", "layers", Background),
            ("Canvas/Drop", "Canvas/Drop", "layers", (255, 255, 0)),
            ("Dropdown List/Options/Item 1", "Dropdown List/Options/Item 1", "open", (250, 250, 250)),
        };
        foreach (var (what, hit, shot, colour) in expected)
        {
            Assert.True(clicks.TryGetValue(what, out var click), $"no click on {what}:\n{output}");
            Assert.Equal((what, hit), (what, click.Hit));
            Assert.Equal((what, colour), (what, Screenshot.Load(Shot(shot))[click.X, click.Y]));
        }
    }

    [XvfbFact]
    public async Task The_window_is_titled_with_the_product_name_and_takes_clicks_typing_copy_paste_and_Escape_as_the_back_key()
    {
        string app = CopyAppWithScene("DesktopInput.json");
        string script = Path.Combine(_root, "script.txt");
        File.WriteAllLines(script,
        [
            "wait Canvas/Field",
            $"screenshot {Shot("ready")}",
            "expect Canvas/Field hello 20",
            "expect Canvas/Field hellohello 20",
            "wait-log \"nothing logs this\" 30", // only the back key ends the run in time, with code 0
        ]);

        // A screen the window's size, so the window sits at (0, 0) and window pixels are screen pixels.
        using var display = XvfbDisplay.Start(1280, 720);
        var run = Task.Run(() => RunApp(app, display.Name, "--data-dir", Path.Combine(_root, "data"), "--script", script));
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Shot("ready")) && !run.IsCompleted && DateTime.UtcNow < limit)
            Thread.Sleep(20);
        Assert.True(File.Exists(Shot("ready")), "the window did not come up");

        using (var input = new XTestInput(display.Name))
        {
            Assert.Contains("Talmerix", input.WindowNames());
            input.Click(600, 240); // the field spans (200,200)-(1000,280)
            input.Keys("h", "e", "l", "l", "o");
            input.ControlKey("c");
            input.ControlKey("v");
            Thread.Sleep(300);
            input.Keys("Escape");
        }

        var (code, output) = await run;
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("[Script] ok 4: expect Canvas/Field hellohello 20", output);
        Assert.DoesNotContain("[Script] ok 5", output);
    }

    [XvfbFact]
    public async Task Short_held_and_double_clicks_each_run_the_button_once_and_neither_a_click_on_a_window_above_it_nor_a_right_click_does()
    {
        string app = CopyAppWithScene("DesktopClicks.json");
        string script = Path.Combine(_root, "script.txt");
        File.WriteAllLines(script, ["wait Canvas/Button", $"screenshot {Shot("ready")}", "wait-log \"nothing logs this\" 60"]);

        // A screen larger than the window: window pixels are not screen pixels.
        using var display = XvfbDisplay.Start(1600, 900);
        int clicks = 0;
        void Count(string line)
        {
            if (line.Contains("h265 is", StringComparison.Ordinal))
                Interlocked.Increment(ref clicks);
        }

        var run = Task.Run(() => RunApp(app, display.Name, Count, "--data-dir", Path.Combine(_root, "data"), "--script", script));
        WaitFor(() => File.Exists(Shot("ready")) || run.IsCompleted, "the window did not come up");
        Assert.False(run.IsCompleted, "the app ended early");

        // The button spans (200,400)-(600,520) of the window.
        var (left, top) = WindowOrigin(display.Name);
        string x = (left + 400).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string y = (top + 460).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdotool(display.Name, "mousemove", x, y, "click", "1");
        WaitFor(() => Volatile.Read(ref clicks) >= 1, "a short click (press and release together) did not run the button");
        Xdotool(display.Name, "mousedown", "1");
        Thread.Sleep(150);
        Xdotool(display.Name, "mouseup", "1");
        WaitFor(() => Volatile.Read(ref clicks) >= 2, "a held click did not run the button");
        Xdotool(display.Name, "click", "--repeat", "2", "--delay", "1", "1");
        WaitFor(() => Volatile.Read(ref clicks) >= 4, "a double click did not run the button twice");

        using (var input = new XTestInput(display.Name))
        {
            // Another window above the button takes this click; give the app some frames to read it.
            var cover = input.Cover(left + 300, top + 420, 200, 80);
            Xdotool(display.Name, "click", "1");
            Thread.Sleep(500);
            input.Uncover(cover);
            Xdotool(display.Name, "click", "1");
            WaitFor(() => Volatile.Read(ref clicks) >= 5, "a click after the cover went did not run the button");

            // Left-handed: the device's button 1 is now the right button, its button 3 the left one.
            input.SwapLeftAndRightButtons();
            Xdotool(display.Name, "click", "1");
            Xdotool(display.Name, "click", "--repeat", "2", "--delay", "1", "3");
            WaitFor(() => Volatile.Read(ref clicks) >= 7, "the left button of a left-handed mouse did not run the button twice");
            input.Keys("Escape");
        }

        var (code, output) = await run;
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("[Desktop] mouse buttons: XInput2 events", output);
        Assert.Equal(7, output.Split('\n').Count(l => l.Contains("h265 is", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_display_the_executable_says_so_and_exits_with_code_1()
    {
        var (code, output) = RunApp(Path.Combine(AppContext.BaseDirectory, "talmerix.dll"), null, "--data-dir", Path.Combine(_root, "data"));
        Assert.Equal(1, code);
        Assert.Contains("--headless", output);
    }

    private string Shot(string name) => Path.Combine(_root, name + ".png");

    /// <summary>Copies the built executable and puts a fixture scene and a test-pattern video in place.</summary>
    private string CopyAppWithScene(string fixture)
    {
        string app = Path.Combine(_root, "app");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string scene = Path.Combine(app, "Resources", "Scenes", "Launcher.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture), scene, overwrite: true);
        string video = Path.Combine(app, "StreamingAssets", "Chipvideo", "HotUpdate.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        TestClip.Make(video, "testsrc=size=192x82:rate=10", 3);
        return Path.Combine(app, "talmerix.dll");
    }

    private static (int Code, string Output) RunApp(string dll, string? display, params string[] args) =>
        RunApp(dll, display, null, args);

    /// <summary>Runs the executable to its end; <paramref name="onLine"/> sees each output line as it comes.</summary>
    private static (int Code, string Output) RunApp(string dll, string? display, Action<string>? onLine, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
            psi.Environment["DISPLAY"] = display;
        else
            psi.Environment.Remove("DISPLAY");
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"talmerix did not exit within 90 s:\n{output}");
        }

        p.WaitForExit();
        lock (output)
            return (p.ExitCode, output.ToString());
    }

    private static void WaitFor(Func<bool> condition, string failure)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < limit)
            Thread.Sleep(20);
        Assert.True(condition(), failure);
    }

    /// <summary>Where the app's window sits on the screen.</summary>
    private static (int Left, int Top) WindowOrigin(string display)
    {
        var fields = Xdotool(display, "search", "--name", "^Talmerix$", "getwindowgeometry", "--shell", "%1")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2))
            .ToDictionary(f => f[0], f => f.Length > 1 ? f[1] : string.Empty);
        return (int.Parse(fields["X"], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(fields["Y"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs xdotool (Debian package xdotool) on the display; its output.</summary>
    private static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit code {p.ExitCode}: {errors.Result}");
        return output;
    }

    private static double Share(bool[] ink) => ink.Count(b => b) / (double)ink.Length;

    /// <summary>Pixels inked in one picture but not the other, as a share of the pixels inked in either.</summary>
    private static double Difference(bool[] a, bool[] b)
    {
        int either = 0, one = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i])
                either++;
            if (a[i] != b[i])
                one++;
        }

        return either == 0 ? 0 : one / (double)either;
    }

    public void Dispose() => _folder.Dispose();
}
