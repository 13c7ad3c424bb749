/*
 * Starts the player as a separate process, headless, and judges it by its exit code, its output
 * and what it leaves in the data folder. xUnit builds the class anew for each test case, so each
 * case gets an empty temporary folder from the field initializer and loses it in Dispose. Tests of
 * damaged state put something at a path first, run the player over it, then look at what stands
 * there. One test starts the Pack tool instead.
 */
using TestSupport;

namespace EndToEnd.Tests;

[Collection(nameof(HeadlessRunTests))] // starts no engine: runs beside the classes that do
public class HeadlessRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("talmerix-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_headless_run_quits_on_its_own_with_exit_code_0_and_prints_engine_log_lines()
    {
        var run = PlayerProcess.Run(["--headless", "--quit-after", "1", "--data-dir", _data, "--network", "none"], TimeSpan.FromSeconds(60));
        // The output goes in as the assertion's message, so a failed run shows what the player
        // printed and not just a wrong code.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Log] [App] Talmerix", run.Output);
        // The folder started out empty, so the run itself must have written this file.
        Assert.True(File.Exists(Path.Combine(_data, "prefs.json")), run.Output);
    }

    [Fact]
    public void A_damaged_preference_file_is_set_aside_and_one_with_a_byte_order_mark_is_kept()
    {
        string prefs = Path.Combine(_data, "prefs.json");
        // Each call runs on the same data folder, so it reads the preferences the test wrote just
        // before and may save over them.
        string[] Run()
        {
            var run = PlayerProcess.Run(["--headless", "--quit-after", "1", "--data-dir", _data, "--network", "none"], TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, run.Output);
            return run.Output.Split('\n');
        }

        // The JSON syntax is sound; what is wrong is the repeated key and the null where a number
        // belongs.
        File.WriteAllText(prefs, """{"TalmerixPricacy":{"int":1},"TalmerixPricacy":{"int":null}}""");
        Assert.Contains(Run(), l => l.Contains("[Warning] Preferences file was damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_data, "prefs.json.damaged-*"));

        // EF BB BF is the UTF-8 byte order mark. The write replaces whatever the first run saved
        // at this path.
        File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. """{"TalmerixPricacy":{"int":1},"Brenvoinfo-ClientGuid":{"string":"kept-id"}}"""u8]);
        Assert.DoesNotContain(Run(), l => l.Contains("Preferences file was damaged", StringComparison.Ordinal));
        // Had the file been set aside, its id would have gone with it, so finding kept-id after
        // the run shows that the values were loaded.
        string saved = File.ReadAllText(prefs);
        Assert.Contains("kept-id", saved);
        Assert.Contains("TalmerixPricacy", saved);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("over the limit")]
    public void A_preference_path_that_is_not_a_small_regular_file_is_set_aside_and_the_run_goes_on(string kind)
    {
        string prefs = Path.Combine(_data, "prefs.json");
        if (kind == "fifo")
        {
            // Opening a FIFO to read normally blocks until a writer comes, so a player that simply
            // opened this path would hang.
            SpecialFiles.MakeFifo(prefs);
        }
        else
        {
            // Well-formed, so only its length sets it aside.
            var bytes = new byte[Engine.Storage.PreferenceStore.MaxFileBytes + 1];
            // JSON allows white space after the value, so the spaces behind the copied object
            // bring the file to one byte over the limit and leave it valid.
            Array.Fill(bytes, (byte)' ');
            """{"TalmerixPricacy":{"int":1}}"""u8.CopyTo(bytes);
            File.WriteAllBytes(prefs, bytes);
        }

        var run = PlayerProcess.Run(["--headless", "--quit-after", "1", "--data-dir", _data, "--network", "none"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Warning] Preferences file was damaged", run.Output);
        Assert.Single(Directory.GetFileSystemEntries(_data, "prefs.json.damaged-*"));
        Assert.Contains("ClientGuid", File.ReadAllText(prefs)); // saved afresh at quit
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_compile_profile_path_that_is_not_a_regular_file_is_replaced_and_the_run_goes_on(string kind)
    {
        // The name comes from the player's own method, so test and run agree on the path. The
        // folder case holds an inner folder, which a non-recursive delete would refuse to remove.
        string profile = Path.Combine(_data, Talmerix.Player.Program.StartupProfile(headless: true));
        if (kind == "fifo")
            SpecialFiles.MakeFifo(profile);
        else
            Directory.CreateDirectory(Path.Combine(profile, "inner"));

        var run = PlayerProcess.Run(["--headless", "--quit-after", "1", "--data-dir", _data, "--network", "none"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output);
        // File.Exists is false for a folder, so that case passes only once a file has taken its
        // place.
        Assert.True(File.Exists(profile), run.Output); // written afresh at exit
    }

    [Theory]
    [InlineData("--platform", "amiga")]
    [InlineData("--set", "NoSuchHost=http://x")]
    [InlineData("--free-mib", "lots")]
    [InlineData("--bogus", "")]
    public void Bad_options_are_refused_with_a_message_and_exit_code_2(string option, string value)
    {
        // No quit option is given, so the run is expected to end through the refusal alone.
        var run = PlayerProcess.Run(["--headless", option, value], TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("talmerix [options]", run.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line_and_exits_with_code_1()
    {
        // Nothing can be created beneath a regular file, whatever rights the user has, so this
        // fails for root too.
        string file = Path.Combine(_data, "a-file");
        File.WriteAllText(file, "");
        string folder = Path.Combine(file, "data");
        var run = PlayerProcess.Run(["--headless", "--quit-after", "1", "--data-dir", folder], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 1, run.Output);
        // Exactly one non-blank line may appear, so a stack trace or a log line beside the message
        // fails the test.
        string line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal($"Cannot use the data folder {folder}: {file} is a file, not a folder.", line);
    }

    [Fact]
    public void Pack_prints_its_help_and_exits_with_code_0()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pack.dll"));
        start.ArgumentList.Add("--help");
        using var pack = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe with nobody reading would
        // block and never exit.
        string output = pack.StandardOutput.ReadToEnd();
        Assert.True(pack.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, pack.ExitCode);
        Assert.StartsWith("dotnet run --project tools/Pack -- --out DIR [options]", output);
        Assert.Contains("--keys DIR", output);
    }

    [Fact]
    public void A_failing_script_step_exits_with_code_3_and_says_why()
    {
        string script = Path.Combine(_data, "s.txt");
        // The first step passes and the second fails after 0.2 s, so quit is never reached. Steps
        // count from 1, hence "step 2" in the message.
        File.WriteAllText(script, "wait-log \"[App] Talmerix\" 5\nwait NoSuchObject 0.2\nquit\n");
        var run = PlayerProcess.Run(["--headless", "--data-dir", _data, "--script", script], TimeSpan.FromSeconds(60));
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("step 2 failed: wait NoSuchObject 0.2: no active object at NoSuchObject", run.Output);
    }
}
