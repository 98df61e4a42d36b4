using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace CinderMarrow.Analyzers.Tests;

public sealed class FilePerPublicTypeAnalyzerTests
{
    /// <summary>The types the rule flags in a compilation of the given files (path, source).</summary>
    private static async Task<string[]> Flagged(params (string Path, string Source)[] files)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Source, path: f.Path));
        var compilation = CSharpCompilation.Create("Sample", trees,
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var diagnostics = await compilation.WithAnalyzers([new FilePerPublicTypeAnalyzer()]).GetAnalyzerDiagnosticsAsync();
        Assert.All(diagnostics, d => Assert.Equal((FilePerPublicTypeAnalyzer.Id, DiagnosticSeverity.Error), (d.Id, d.Severity)));
        return diagnostics.Select(d => $"{Path.GetFileName(d.Location.SourceTree!.FilePath)}: {d.GetMessage().Split('\'')[1]}").Order().ToArray();
    }

    [Theory]
    // Named after its type: another public type beside it is flagged, wherever it is declared in the file.
    [InlineData("src/Parallax.cs", "namespace A; public class Parallax {} public enum OutputSpectrum { Low }", "OutputSpectrum")]
    [InlineData("src/Camera.cs", "namespace A { namespace B { public class Camera {} public struct Ray {} public delegate void Hit(); } }", "Hit Ray")]
    // Internal and nested types, partial files and generic names are the file's own business.
    [InlineData("src/Store.cs", "namespace A; public class Store { public record Row(int X); } internal enum Kind { One }", "")]
    [InlineData("src/Store.Leaderboards.cs", "namespace A; public partial class Store {} public partial class Store {}", "")]
    [InlineData("src/Box{T}.cs", "namespace A; public class Box<T> {} public class Box {}", "")]
    // A file named after no type may gather several.
    [InlineData("src/GameServicesBodies.cs", "namespace A; public record Join(string Code); public record Rename(string Name);", "")]
    public async Task A_public_type_in_a_file_named_after_another_type_is_an_error(string path, string source, string expected)
    {
        var flagged = await Flagged((path, source));
        var file = Path.GetFileName(path);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => $"{file}: {t}").Order(), flagged);
    }

    [Fact]
    public async Task A_file_named_after_a_type_declared_in_another_file_may_not_hold_other_public_types()
    {
        var flagged = await Flagged(("src/Engine.cs", "namespace A; public enum LoadMode { Single }"), ("src/EngineCore.cs", "namespace A; public class Engine {}"));
        Assert.Equal(["Engine.cs: LoadMode"], flagged);
    }
}
