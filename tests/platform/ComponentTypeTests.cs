/*
 * Checks how component names in scene files resolve to types from the assemblies a library is
 * given. A second Probe is emitted at run time to clash with the one in the test assembly, and the
 * clash is examined through ComponentTypes and then through the errors of ContentLibrary.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Which component names a library's scene files may use, and what it says of a name two types share.</summary>
public class ComponentTypeTests
{
    /// <summary>
    /// The type has to derive from Behaviour to compete as a component, and CreateType has to run
    /// before the assembly is scanned, because the type is unfinished until then.
    /// </summary>
    private static System.Reflection.Assembly WithSecondProbe()
    {
        var asm = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new("Elsewhere"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var type = asm.DefineDynamicModule("Elsewhere").DefineType("Elsewhere.Probe", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(Behaviour));
        type.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
        type.CreateType();
        return asm;
    }

    [Fact]
    public void A_name_two_types_share_resolves_to_neither_and_is_reported_while_the_rest_resolve()
    {
        var types = new ComponentTypes(new[] { typeof(TestGame).Assembly, WithSecondProbe() });
        // Neither type wins by order of assemblies: the lookup gives null.
        Assert.Null(types.Find("Probe"));
        Assert.Equal(typeof(OtherProbe), types.Find("OtherProbe"));
        Assert.Equal(typeof(Renderer), types.Find("Renderer"));
        var d = Assert.Single(types.Duplicates);
        Assert.Contains("Gatewatch.Tests.Probe", d);
        Assert.Contains("Elsewhere.Probe", d);

        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", "objects:\n  - name: P\n    components: [Probe]\n");
        var errors = new ContentLibrary(files, typeof(TestGame).Assembly, WithSecondProbe()).CheckAll();
        // The clash is reported as well as the scene's use of the name.
        Assert.Contains(errors, e => e.Message.Contains("both named Probe"));
        Assert.Contains(errors, e => e.Message.Contains("unknown component type \"Probe\""));
    }

    [Fact]
    public void Only_the_assemblies_a_library_is_given_are_known_to_it()
    {
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", "objects:\n  - name: P\n    components: [Probe]\n");
        // The same files fail or pass depending only on the assembly passed in.
        Assert.Contains(new ContentLibrary(files).CheckAll(), e => e.Message.Contains("unknown component type \"Probe\""));
        Assert.Empty(new ContentLibrary(files, typeof(TestGame).Assembly).CheckAll());
    }
}
