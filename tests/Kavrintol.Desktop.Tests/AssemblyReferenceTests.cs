/*
 * Reads the reference tables of the compiled assemblies and holds them against an allow list for
 * each project. A second test walks our own references outward from Kavrintol.Client, so that a
 * forbidden library is also found behind another of our assemblies. Both load assemblies by simple
 * name, so each one must be resolvable where the tests run. Only compiled references count: a
 * project reference that no code uses leaves no entry in the table.
 */
using System.Reflection;

namespace Kavrintol.Desktop.Tests;

/// <summary>Keeps the layering of the solution true: which of our assemblies and which packages each project may use.</summary>
public sealed class AssemblyReferenceTests
{
    /// <summary>
    /// The folder holding the core library, which IsFramework searches for a file of the same name.
    /// </summary>
    private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    /// <summary>
    /// Only direct references are judged, so a row lists what the assembly itself uses. An empty
    /// list leaves the framework alone.
    /// </summary>
    public static TheoryData<string, string[], string[]> Rules() => new()
    {
        // assembly, our assemblies it may reference, package assembly name prefixes it may reference
        { "Kavrintol.Rules", [], [] },
        { "Kavrintol.Engine", [], [] },
        { "Kavrintol.Ai", ["Kavrintol.Rules"], [] },
        { "Kavrintol.Protocol", ["Kavrintol.Rules"], ["MessagePack"] },
        { "Kavrintol.Client", ["Kavrintol.Rules", "Kavrintol.Engine", "Kavrintol.Ai", "Kavrintol.Protocol"], [] },
        { "Kavrintol.Server", ["Kavrintol.Rules", "Kavrintol.Protocol", "Kavrintol.Ai"],
            ["Microsoft.AspNetCore", "Microsoft.Extensions", "Orleans", "Microsoft.EntityFrameworkCore", "Npgsql", "Microsoft.Data.Sqlite", "MessagePack", "System.IO.Pipelines", "System.Diagnostics.EventLog", "Microsoft.Net.Http.Headers", "System.Threading.RateLimiting"] },
        { "Kavrintol", ["Kavrintol.Client", "Kavrintol.Engine", "Kavrintol.Rules", "Kavrintol.Server"], ["MonoGame.Framework", "FontStashSharp"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_assembly_references_only_what_its_layer_allows(string name, string[] ours, string[] packagePrefixes)
    {
        var assembly = Load(name);
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            string refName = reference.Name!;
            if (IsFramework(refName))
                continue;
            // Our own names must match exactly. The added dot stops a prefix from matching half a
            // word: "Orleans" admits "Orleans.Core" but not "OrleansExtra".
            bool allowed = ours.Contains(refName)
                || packagePrefixes.Any(p => refName == p || refName.StartsWith(p + ".", StringComparison.Ordinal));
            Assert.True(allowed, $"{name} must not reference {refName}");
        }
    }

    [Fact]
    public void The_client_never_reaches_monogame_even_through_our_own_assemblies()
    {
        var seen = new HashSet<string>();
        var queue = new Queue<string>(["Kavrintol.Client"]);
        while (queue.Count > 0)
        {
            string name = queue.Dequeue();
            // Several assemblies share references, so one name can be queued more than once.
            if (!seen.Add(name))
                continue;
            foreach (var reference in Load(name).GetReferencedAssemblies())
            {
                Assert.False(reference.Name!.StartsWith("MonoGame", StringComparison.Ordinal)
                    || reference.Name.StartsWith("FontStashSharp", StringComparison.Ordinal),
                    $"{name} references {reference.Name}");
                // Only our own assemblies are followed; the references of packages are not opened.
                if (reference.Name.StartsWith("Kavrintol", StringComparison.Ordinal))
                    queue.Enqueue(reference.Name);
            }
        }
        // Proves that the walk got past the client, since an empty walk would pass too.
        Assert.Contains("Kavrintol.Rules", seen);
    }

    /// <summary>An assembly of the shared framework the tests run on (System.*, Microsoft.* of the runtime, netstandard).</summary>
    private static bool IsFramework(string name) => File.Exists(Path.Combine(FrameworkFolder, name + ".dll"));

    private static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));
}
