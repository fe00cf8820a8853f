/*
 * Cuts the C# blocks out of a Markdown text and compiles them in memory with Roslyn. Extract turns
 * each block into a Snippet that remembers where its code starts; Compile parses each snippet as a
 * syntax tree whose path is the snippet's index; Describe uses that index to turn a compiler
 * position back into a line of the Markdown file. One test runs this on the real guide, the others
 * feed small texts to check the line numbers and the error for an unclosed block.
 */
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tarnik.Content.Tests;

/// <summary>
/// Every ```csharp block of docs/make-a-game.md compiles: all blocks together, as the files of one
/// game assembly with the template's implicit usings, against what hot code may reference (the
/// .NET shared framework, the engine and the shell).
/// </summary>
public class MakeAGameSnippetTests
{
    private const string GuideName = "docs/make-a-game.md";

    [Fact]
    public void TheGuidesSnippetsCompileAgainstTheEngineAndTheShell()
    {
        // Reads the copy of the guide beside the test assembly; GuideName serves only as the file
        // name in error messages.
        string guide = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Docs", "make-a-game.md"));
        var snippets = DocSnippets.Extract(guide, GuideName);

        // With no blocks the compilation would have no errors, so a guide whose fences no longer
        // match would pass unnoticed.
        Assert.NotEmpty(snippets);
        var errors = DocSnippets.Compile(snippets);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData("# T\n\n```csharp\nclass A { int M() => \"x\"; }\n```\n", "guide.md:4: error CS0029")]
    [InlineData("```csharp\nclass A { }\n```\n\n```csharp\nclass B { void M() { Missing(); } }\n```\n", "guide.md:6: error CS0103")]
    [InlineData("```text\nnot C#\n```\n```csharp\nnamespace N; public class C { public Tarnik.Engine.Key K; }\n```\n", "")]
    public void ErrorsNameTheLineOfTheGuide(string markdown, string expected)
    {
        var errors = DocSnippets.Compile(DocSnippets.Extract(markdown, "guide.md"));

        if (expected == "") Assert.Empty(errors);
        else Assert.StartsWith(expected, Assert.Single(errors));
    }

    [Fact]
    public void AnUnclosedBlockIsAnError()
    {
        var e = Assert.Throws<InvalidDataException>(() => DocSnippets.Extract("text\n```csharp\nclass A { }\n", "guide.md"));
        Assert.Equal("guide.md:2: the ```csharp block is not closed.", e.Message);
    }

    /// <summary>A ```csharp block: its code and the line of the file its code starts on.</summary>
    private sealed record Snippet(string File, int FirstLine, string Code);

    private static class DocSnippets
    {
        // The implicit usings of a game project made from the template (Microsoft.NET.Sdk).
        private const string ImplicitUsings =
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

        /// <summary>
        /// Lazy builds the list on the first compilation and shares it with the later ones, as
        /// reading the whole runtime folder for each case would be wasted work.
        /// </summary>
        private static readonly Lazy<MetadataReference[]> HotCodeReferences = new(() =>
            Directory.GetFiles(RuntimeEnvironment.GetRuntimeDirectory(), "*.dll")
                .Where(IsManaged)
                .Append(typeof(Tarnik.Engine.GameLoop).Assembly.Location)
                .Append(typeof(Tarnik.GameLaunch.WebRequestMgr).Assembly.Location)
                .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
                .ToArray());

        /// <summary>
        /// A fence counts only when it starts in the first column; trailing white space is ignored.
        /// Blocks come back in document order, and an opening fence without a closing one throws.
        /// </summary>
        public static List<Snippet> Extract(string markdown, string file)
        {
            var snippets = new List<Snippet>();
            var lines = markdown.ReplaceLineEndings("\n").Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimEnd() != "```csharp") continue;
                int end = Array.FindIndex(lines, i + 1, l => l.TrimEnd() == "```");
                if (end < 0) throw new InvalidDataException($"{file}:{i + 1}: the ```csharp block is not closed.");
                snippets.Add(new Snippet(file, i + 2, string.Join("\n", lines[(i + 1)..end])));
                i = end;
            }
            return snippets;
        }

        /// <summary>The compiler's errors, each as "FILE:LINE: error CSnnnn: message".</summary>
        public static List<string> Compile(IReadOnlyList<Snippet> snippets)
        {
            var parse = new CSharpParseOptions(LanguageVersion.Latest);
            // The index as path is what lets Describe find the snippet again; the file name would
            // not do, since all blocks of a guide share it.
            var trees = snippets.Select((s, i) => CSharpSyntaxTree.ParseText(s.Code, parse, path: i.ToString())).ToList();
            trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, path: "implicit usings"));
            var compilation = CSharpCompilation.Create("MyGame", trees, HotCodeReferences.Value,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));

            using var image = new MemoryStream();
            // The image is thrown away; only the errors matter, and warnings do not fail a
            // snippet.
            return compilation.Emit(image).Diagnostics
                .Where(d => d.Severity == DiagnosticSeverity.Error)
                .Select(d => Describe(d, snippets))
                .ToList();
        }

        /// <summary>
        /// The compiler's line is zero-based within the snippet, so adding it to FirstLine gives
        /// the line of the guide. The tree of implicit usings has a path that is no number and is
        /// named by that path; an error with no path is put under "compilation".
        /// </summary>
        private static string Describe(Diagnostic error, IReadOnlyList<Snippet> snippets)
        {
            var span = error.Location.GetLineSpan();
            string where = int.TryParse(span.Path, out int index)
                ? $"{snippets[index].File}:{snippets[index].FirstLine + span.StartLinePosition.Line}"
                : span.Path ?? "compilation";
            return $"{where}: error {error.Id}: {error.GetMessage()}";
        }

        // The runtime folder holds only managed assemblies on most platforms; skip anything else.
        private static bool IsManaged(string path)
        {
            try
            {
                // Reads the assembly's identity without loading it for execution. A native library
                // throws BadImageFormatException and is skipped; other failures pass through to
                // the test.
                System.Reflection.AssemblyName.GetAssemblyName(path);
                return true;
            }
            catch (BadImageFormatException)
            {
                return false;
            }
        }
    }
}
