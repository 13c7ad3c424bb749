/*
 * Guards the folder structure of the source projects and pins down how the folder graph is read
 * from code. One test reads the real sources of each listed project, found from the repository
 * root, and accepts neither a misplaced file nor a cycle. The others build a graph from a few
 * in-memory sources under the root namespace R, given as a relative path and a text, so the folder
 * comes from the path while the dependencies come from the code.
 */
using Xunit.Abstractions;

namespace Engine.Tests.Architecture;

public class FolderGraphTests(ITestOutputHelper output)
{
    // Every folder of these projects may use folders below it, never one that uses it back.
    [Theory]
    [InlineData("src/Engine", "Engine")]
    [InlineData("src/Engine.Desktop", "Engine.Desktop")]
    [InlineData("src/Ardo", "Ardo")]
    public void Folders_of_the_project_depend_on_each_other_without_a_cycle(string project, string rootNamespace)
    {
        // The project path is relative to the repository root because the test runs from its build
        // output directory.
        var graph = FolderGraph.ReadProject(Path.Combine(RepoRoot(), project), rootNamespace);
        output.WriteLine(graph.Describe());

        // A file whose namespace disagrees with its folder fails the test here, before any cycle
        // is looked for.
        Assert.Empty(graph.Misplaced);
        var cycles = graph.Cycles();
        // Assert.True is used for its message: a failure then shows the cycles, the edges that
        // make them and the whole graph.
        Assert.True(cycles.Count == 0,
            $"folder cycles in {project}:\n  {string.Join("\n  ", cycles)}\n" +
            $"made by:\n{graph.DescribeCycleEdges()}folder graph:\n{graph.Describe()}");
    }

    // The file under test sits in Drawing; Text and the project's top hold the types it may name.
    [Theory]
    [InlineData("using R.Text;", "Text")]
    [InlineData("using static R.Text.FontSet;", "Text")]
    [InlineData("using Fonts = R.Text.FontSet;", "Text")]
    [InlineData("class A { void F() => Text.FontSet.Load(); }", "Text")]
    [InlineData("class A { R.Text.FontSet? f; }", "Text")]
    [InlineData("class A { global::R.Text.FontSet? f; }", "Text")]
    [InlineData("class A { void F() => Text\n        .FontSet.Load(); }", "Text")]
    [InlineData("class A { string F(int n) => $\"{Text.FontSet.Name(n)} glyphs\"; }", "Text")]
    [InlineData("class A { Backend? b; }", FolderGraph.Top)]
    [InlineData("class A { string Text => \"\"; int F() => Text.Length + label.Text.Length; }", "")]
    [InlineData("class A { void F() => other?.Text.FontSet(); }", "")]
    [InlineData("// Text.FontSet draws the glyphs\nclass A { }", "")]
    [InlineData("/* uses R.Text.FontSet */ class A { }", "")]
    [InlineData("class A { string s = \"Text.FontSet\", v = @\"R.Text.FontSet\"; char c = '\"'; }", "")]
    [InlineData("class A { string s = $\"{{Text.FontSet}}\"; }", "")]
    [InlineData("using Other.Text;\nclass A { Other.Text.FontSet? f; }", "")]
    public void A_folder_depends_on_what_its_code_names(string code, string expected)
    {
        var graph = FolderGraph.FromSources("R",
        [
            ("Backend.cs", "namespace R;\npublic class Backend { }"),
            ("Text/FontSet.cs", "namespace R.Text;\npublic class FontSet { }"),
            ("Drawing/A.cs", "namespace R.Drawing;\n" + code),
        ]);

        // An empty expected text means no edge at all, and any other means exactly one. A stray
        // second edge therefore fails too, as would an edge to Text from a mere property, comment
        // or string of that name.
        Assert.Equal(expected.Length == 0 ? [] : [expected], graph.Edges["Drawing"]);
    }

    [Fact]
    public void A_cycle_is_reported_as_its_path_and_a_chain_is_not()
    {
        var chain = FolderGraph.FromSources("R",
        [
            ("Core/Host.cs", "namespace R.Core;\nusing R.Log;\npublic class Host { }"),
            ("Threads/Queue.cs", "namespace R.Threads;\nusing R.Core;\npublic class Queue { }"),
            ("Log/Entry.cs", "namespace R.Log;\npublic class Entry { }"),
        ]);
        Assert.Empty(chain.Cycles());
        // Folders come out sorted by name, not in the order given, and a folder that uses nothing
        // still has its line, with a space after the arrow.
        Assert.Equal("Core -> Log\nLog -> \nThreads -> Core\n", chain.Describe());

        var cycle = FolderGraph.FromSources("R",
        [
            ("Core/Host.cs", "namespace R.Core;\npublic class Host { Threads.Queue? q; }"),
            ("Threads/Queue.cs", "namespace R.Threads;\npublic class Queue { void F() => Log.Entry.Write(); }"),
            ("Log/Entry.cs", "namespace R.Log;\nusing R.Core;\npublic class Entry { }"),
            ("Ui/Label.cs", "namespace R.Ui;\nusing R.Core;\npublic class Label { }"),
        ]);
        // The folders before the colon are sorted, while the path after it follows the edges and
        // returns to its start. Ui uses Core but nothing uses Ui, so it is left out.
        Assert.Equal(["Core, Log, Threads: Core -> Threads -> Log -> Core"], cycle.Cycles());
    }

    [Fact]
    public void A_file_whose_namespace_is_not_its_folder_and_a_global_using_of_a_folder_are_named()
    {
        var graph = FolderGraph.FromSources("R",
        [
            ("Core/Host.cs", "namespace R.Core;\npublic class Host { }"),
            ("Core/Log.cs", "namespace R.Diagnostics { public class Log { } }"),
            ("Ui/Usings.cs", "global using R.Core;\nglobal using System.Text;"),
        ]);

        // The global using of System.Text is not reported, as it names no folder of R.
        Assert.Equal(["Core/Log.cs: namespace R.Diagnostics, folder wants R.Core", "Ui/Usings.cs: global using R.Core"], graph.Misplaced);
    }

    static string RepoRoot()
    {
        // Parent is null above the root directory, which ends the walk and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "talmerix.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no talmerix.slnx above " + AppContext.BaseDirectory);
    }
}
