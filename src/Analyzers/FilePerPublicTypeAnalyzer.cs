/*
 * Reports an error for each public top-level type whose name differs from the type its file is
 * named after. When a compilation starts, Initialize gathers the assembly's type names into one
 * set, which the callback for each syntax tree then shares. Check reduces the tree's path to a
 * stem, gives up unless that stem is in the set, and walks the declarations that TopLevel yields
 * from the file and its namespaces.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace CinderMarrow.Analyzers;

/// <summary>
/// A file named after a type holds no other public top-level type: <c>Parallax.cs</c> may not also declare a
/// public <c>OutputSpectrum</c>. The name before the first dot counts (<c>SqlGameStore.Leaderboards.cs</c> is
/// named after <c>SqlGameStore</c>); a file whose name is no type's (<c>GameServicesBodies.cs</c>) may gather several.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class FilePerPublicTypeAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "CM0001";

    private static readonly DiagnosticDescriptor Rule = new(Id,
        title: "A public type in a file named after another type",
        messageFormat: "Public type '{0}' is declared in '{1}', a file named after the type '{2}': move it to '{0}.cs'",
        category: "Layout", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // Filled before any tree is checked and only read afterwards, so concurrent callbacks
            // can share it without a lock. Ordinal comparison makes a file name's case count.
            var typeNames = new HashSet<string>(start.Compilation.Assembly.TypeNames, StringComparer.Ordinal);
            start.RegisterSyntaxTreeAction(tree => Check(tree, typeNames));
        });
    }

    /// <summary>The type a file is named after: its name up to the first dot, or up to a generic arity mark.</summary>
    public static string Stem(string path)
    {
        var name = Path.GetFileName(path);
        // The earliest mark wins: both "Box`1.cs" and "Box{T}.cs" are cut at index 3, giving
        // "Box".
        var end = name.IndexOfAny(['.', '`', '{']);
        return end < 0 ? name : name.Substring(0, end);
    }

    private static void Check(SyntaxTreeAnalysisContext context, HashSet<string> typeNames)
    {
        var stem = Stem(context.Tree.FilePath);
        if (!typeNames.Contains(stem)) return;
        foreach (var member in TopLevel(context.Tree.GetRoot(context.CancellationToken)))
        {
            var (identifier, modifiers) = member switch
            {
                BaseTypeDeclarationSyntax t => (t.Identifier, t.Modifiers),
                DelegateDeclarationSyntax d => (d.Identifier, d.Modifiers),
                _ => (default, default),
            };
            // The identifier carries no type parameters, so Box and Box<T> both match the stem
            // "Box". Members that are neither types nor delegates have default modifiers, which
            // hold no public keyword, and are skipped here too.
            if (identifier.Text == stem || !modifiers.Any(SyntaxKind.PublicKeyword)) continue;
            context.ReportDiagnostic(Diagnostic.Create(Rule, identifier.GetLocation(), identifier.Text, Path.GetFileName(context.Tree.FilePath), stem));
        }
    }

    private static IEnumerable<MemberDeclarationSyntax> TopLevel(SyntaxNode root)
    {
        var members = root is CompilationUnitSyntax unit ? unit.Members : default;
        foreach (var member in members)
        {
            if (member is BaseNamespaceDeclarationSyntax ns)
            {
                // The static type of ns selects the namespace overload; the SyntaxNode one would
                // yield nothing for a namespace.
                foreach (var inner in TopLevel(ns)) yield return inner;
            }
            else yield return member;
        }
    }

    private static IEnumerable<MemberDeclarationSyntax> TopLevel(BaseNamespaceDeclarationSyntax ns)
    {
        foreach (var member in ns.Members)
        {
            // Only namespaces are descended into, so a public type nested in another type is not
            // yielded.
            if (member is BaseNamespaceDeclarationSyntax inner)
            {
                foreach (var m in TopLevel(inner)) yield return m;
            }
            else yield return member;
        }
    }
}
