/*
 * Builds a graph of which source folder names types from which other, and fails when folders
 * depend on each other in a loop. One test runs it on the real game sources; the others write tiny
 * source trees to a temporary folder and pin down what counts as a use. FolderGraph works on the
 * text of the files, so the snippets need not compile. xUnit creates a new instance per test, so
 * each starts with an empty scratch folder, removed again by Dispose.
 */
namespace Quellbrook.Game.Tests.Architecture;

/// <summary>The game's folders use one another in one direction only, so each can be read and changed from below.</summary>
public sealed class FolderCycleTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("quellbrook-folders-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// Walks up from the test binaries to the first directory holding the solution file, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string Game()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quellbrook.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Quellbrook.Game");
    }

    [Fact]
    public void No_folder_of_the_game_uses_a_folder_that_uses_it_back()
    {
        var graph = FolderGraph.Read(Game());
        // An empty or misplaced source tree has no cycles either; these two folders prove that the
        // real one was read.
        Assert.Contains("battle", graph.Folders);
        Assert.Contains("screens/editor", graph.Folders);
        Assert.True(graph.Cycles().Count == 0, "Folder cycles:\n" + graph.Describe());
    }

    /// <summary>
    /// The directory part of the relative path becomes the graph node; a bare file name lands in
    /// "(root)".
    /// </summary>
    private void Write(string relative, string code)
    {
        var path = Path.Combine(scratch, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    [Fact]
    public void A_using_directive_one_way_and_a_qualified_name_back_make_a_cycle()
    {
        Write("a/A.cs", "using Q.B;\nnamespace Q.A;\npublic class A { B? b; }\n");
        Write("b/B.cs", "namespace Q.B;\npublic class B { Q.A.A? a; }\n");
        var cycle = Assert.Single(FolderGraph.Read(scratch).Cycles());
        // A cycle is reported from its ordinally smallest folder and ends there again, so the
        // expected order is fixed.
        Assert.Equal(["a", "b", "a"], cycle);
    }

    [Fact]
    public void A_child_namespace_naming_a_parent_type_without_a_using_is_a_use()
    {
        Write("Setup.cs", "using Q.Child;\nnamespace Q;\npublic class Setup { Piece? p; }\n");
        Write("child/Piece.cs", "namespace Q.Child;\npublic class Piece { Setup? s; }\n");
        Assert.Equal(["(root)", "child", "(root)"], Assert.Single(FolderGraph.Read(scratch).Cycles()));
    }

    [Fact]
    public void A_using_static_and_a_type_in_an_interpolation_hole_are_uses()
    {
        Write("a/A.cs", "using static Q.B.Kinds;\nnamespace Q.A;\npublic class A { int k = One; }\n");
        Write("b/Kinds.cs", "namespace Q.B;\npublic static class Kinds { public const int One = 1; string s = $\"{Q.A.A.Name}\"; }\n");
        Assert.Single(FolderGraph.Read(scratch).Cycles());
    }

    [Fact]
    public void Names_in_comments_and_strings_and_member_names_are_not_uses()
    {
        Write("Setup.cs", "using Q.Child;\nnamespace Q;\npublic class Setup { Piece? p; }\n");
        // The char literal holding a quote and the doubled quotes would derail a naive string
        // scanner. In other.Setup only "other" is looked up as a bare name.
        Write(
            "child/Piece.cs",
            "namespace Q.Child;\n// Setup is read elsewhere\n/* Setup */\npublic class Piece { string s = \"Setup\"; int n = other.Setup; char c = '\"'; string t = @\"a \"\"Setup\"\" b\"; }\n");
        var graph = FolderGraph.Read(scratch);
        Assert.Empty(graph.Cycles());
        Assert.Equal(["child"], graph.Uses(FolderGraph.Root));
        Assert.Empty(graph.Uses("child"));
    }

    [Fact]
    public void A_declared_name_that_a_type_also_has_is_not_a_use_but_the_type_in_front_of_it_is()
    {
        // Stage is an enum member and a parameter here, so low does not point at top.
        Write("low/Mode.cs", "namespace Q.Top;\npublic enum Mode { Stage, Hunt }\npublic record Setup(Mode Mode, int Stage);\n");
        Write("top/Stage.cs", "namespace Q.Top;\npublic class Stage { public Setup setup; Mode m = Mode.Stage; }\n");
        var graph = FolderGraph.Read(scratch);
        Assert.Empty(graph.Cycles());
        Assert.Equal(["low"], graph.Uses("top"));

        // The graph is a snapshot, so the added file needs a second Read; its Stage field type
        // closes the loop.
        Write("low/Uses.cs", "namespace Q.Top;\npublic class Holder { public Stage? stage; }\n");
        Assert.Single(FolderGraph.Read(scratch).Cycles());
    }

    [Fact]
    public void Folders_sharing_a_namespace_are_nodes_of_their_own()
    {
        Write("screens/hub/Menu.cs", "namespace Q.Screens;\npublic class Menu { Floor? f; }\n");
        Write("screens/campaign/Floor.cs", "namespace Q.Screens;\npublic class Floor { Menu? m; }\n");
        Write("obj/Generated.cs", "namespace Q.Screens;\npublic class Generated { }\n");
        var graph = FolderGraph.Read(scratch);
        Assert.Equal(["screens/campaign", "screens/hub", "screens/campaign"], Assert.Single(graph.Cycles()));
        Assert.DoesNotContain("obj", graph.Folders);
    }
}
