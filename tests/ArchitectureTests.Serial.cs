using BrawlLine.Tests.Game;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace BrawlLine.Tests;

public partial class ArchitectureTests
{
    private const string GameAssembly = "BrawlLine.Game";

    /// <summary>
    /// The game's match state is process-wide, so a test class whose code reaches the game assembly, directly or
    /// through a helper of this assembly (GameRig, the fighter and enemy arenas) or of the desktop's (the headless
    /// runner, the window), must run in the serial collection. Read from the compiled code, lambdas and iterators
    /// counted as part of the class that holds them.
    /// </summary>
    [Fact]
    public void EveryTestClassThatRunsTheGameIsInTheSerialCollection()
    {
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(AppContext.BaseDirectory);
        using AssemblyDefinition tests = AssemblyDefinition.ReadAssembly(typeof(ArchitectureTests).Assembly.Location,
            new ReaderParameters { AssemblyResolver = resolver });
        using AssemblyDefinition desktop = AssemblyDefinition.ReadAssembly(typeof(BrawlLine.Desktop.Headless.SimCommand).Assembly.Location,
            new ReaderParameters { AssemblyResolver = resolver });
        ModuleDefinition[] ours = { tests.MainModule, desktop.MainModule };
        TypeDefinition[] types = tests.MainModule.GetTypes().ToArray();

        // What each class of this assembly uses: other classes of it, and whether it reaches the game.
        var uses = new Dictionary<TypeDefinition, HashSet<TypeDefinition>>();
        var direct = new HashSet<TypeDefinition>();
        foreach (TypeDefinition t in types.Concat(desktop.MainModule.GetTypes()))
        {
            TypeDefinition owner = Owner(t);
            if (!uses.TryGetValue(owner, out HashSet<TypeDefinition>? set)) uses[owner] = set = new HashSet<TypeDefinition>();
            foreach (TypeReference r in Referenced(t))
            {
                TypeReference e = r.GetElementType();
                if (e.Scope is AssemblyNameReference a && a.Name == GameAssembly) direct.Add(owner);
                else if ((e.Scope is ModuleDefinition || (e.Scope is AssemblyNameReference n && n.Name == desktop.Name.Name))
                         && e.Resolve() is { } resolved && ours.Contains(resolved.Module) && Owner(resolved) is var d && d != owner)
                    set.Add(d);
            }
        }
        bool RunsGame(TypeDefinition t, HashSet<TypeDefinition> seen) =>
            direct.Contains(t) || (seen.Add(t) && uses.TryGetValue(t, out var u) && u.Any(x => RunsGame(x, seen)));

        string[] loose = types
            .Where(t => !t.IsAbstract && t.Methods.Any(IsTest))
            .Where(t => RunsGame(t, new HashSet<TypeDefinition>()) && !InSerialCollection(t))
            .Select(t => t.FullName.Replace('/', '.'))
            .ToArray();
        Assert.Empty(loose);
        Assert.Contains(types, t => t.Name == nameof(FighterTests.Movement) && RunsGame(t, new HashSet<TypeDefinition>()));
        Assert.Contains(desktop.MainModule.GetTypes(), t => t.Name == "SimCommand" && RunsGame(t, new HashSet<TypeDefinition>()));
    }

    /// <summary>The class written in the source that a compiler-made class (a lambda's closure, an iterator) belongs to.</summary>
    private static TypeDefinition Owner(TypeDefinition t)
    {
        while (t.DeclaringType is not null && (t.Name.Contains('<') || t.CustomAttributes.Any(a => a.AttributeType.Name == "CompilerGeneratedAttribute")))
            t = t.DeclaringType;
        return t;
    }

    private static IEnumerable<TypeReference> Referenced(TypeDefinition t)
    {
        if (t.BaseType is not null) yield return t.BaseType;
        foreach (FieldDefinition f in t.Fields) yield return f.FieldType;
        foreach (PropertyDefinition p in t.Properties) yield return p.PropertyType;
        foreach (MethodDefinition m in t.Methods)
        {
            yield return m.ReturnType;
            foreach (ParameterDefinition p in m.Parameters) yield return p.ParameterType;
            if (!m.HasBody) continue;
            foreach (VariableDefinition v in m.Body.Variables) yield return v.VariableType;
            foreach (Instruction i in m.Body.Instructions)
            {
                switch (i.Operand)
                {
                    case TypeReference tr: yield return tr; break;
                    case MemberReference mr:
                        yield return mr.DeclaringType;
                        if (mr is GenericInstanceMethod g) foreach (TypeReference a in g.GenericArguments) yield return a;
                        if (mr is FieldReference fr) yield return fr.FieldType;
                        if (mr is MethodReference mref) yield return mref.ReturnType;
                        break;
                }
            }
        }
    }

    private static bool IsTest(MethodDefinition m) => m.CustomAttributes.Any(a => DerivesFrom(a.AttributeType, "Xunit.FactAttribute"));

    private static bool DerivesFrom(TypeReference? t, string fullName)
    {
        for (; t is not null; t = t.Resolve()?.BaseType)
            if (t.FullName == fullName) return true;
        return false;
    }

    private static bool InSerialCollection(TypeDefinition t)
    {
        for (TypeDefinition? x = t; x is not null; x = x.BaseType?.Resolve())
            if (x.CustomAttributes.Any(a => a.AttributeType.FullName == "Xunit.CollectionAttribute"
                    && a.ConstructorArguments.Count == 1 && a.ConstructorArguments[0].Value as string == GameCollection.Name))
                return true;
        return false;
    }
}
