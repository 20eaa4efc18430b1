using BrawlLine.Tests.Game;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace BrawlLine.Tests;

public partial class ArchitectureTests
{
    private const string GameAssembly = "BrawlLine.Game";

    /// <summary>
    /// The game's match state is process-wide, so a test class that runs the game (builds its scenes, a rig or a
    /// component, or touches a static field of the game that can change), directly or through a helper of this
    /// assembly (GameRig, the fighter and enemy arenas) or of the desktop's (the headless runner), must run in the
    /// serial collection. Pure helpers of the game (number texts, saved-value checks) may run in parallel. Read
    /// from the compiled code, lambdas and iterators counted as part of the class that holds them.
    /// </summary>
    [Fact]
    public void EveryTestClassThatRunsTheGameIsInTheSerialCollection()
    {
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(AppContext.BaseDirectory);
        using AssemblyDefinition tests = AssemblyDefinition.ReadAssembly(typeof(ArchitectureTests).Assembly.Location,
            new ReaderParameters { AssemblyResolver = resolver });
        using AssemblyDefinition desktop = AssemblyDefinition.ReadAssembly(Path.Combine(AppContext.BaseDirectory, "brawlline.dll"),
            new ReaderParameters { AssemblyResolver = resolver });
        // Classes of the desktop are looked up in the copy read here, so each has one definition.
        Dictionary<string, TypeDefinition> desktopTypes = desktop.MainModule.GetTypes().ToDictionary(x => x.FullName);
        TypeDefinition? Ours(TypeReference e) => e.Scope switch
        {
            ModuleDefinition m when m == tests.MainModule || m == desktop.MainModule => e.Resolve(),
            AssemblyNameReference n when n.Name == desktop.Name.Name => desktopTypes.GetValueOrDefault(e.FullName),
            _ => null,
        };
        TypeDefinition[] types = tests.MainModule.GetTypes().ToArray();

        // What each class of this assembly uses: other classes of it and of the desktop, and whether it runs the
        // game itself. A desktop class counts only when its own code runs the game (the headless runner, the
        // window): the desktop's classes use one another too widely to follow.
        var uses = new Dictionary<TypeDefinition, HashSet<TypeDefinition>>();
        var direct = new HashSet<TypeDefinition>();
        foreach (TypeDefinition t in types.Concat(desktop.MainModule.GetTypes()))
        {
            TypeDefinition owner = Owner(t);
            bool follow = t.Module == tests.MainModule;
            if (!uses.TryGetValue(owner, out HashSet<TypeDefinition>? set)) uses[owner] = set = new HashSet<TypeDefinition>();
            foreach (MemberReference r in Referenced(t))
            {
                if (RunsGameItself(r)) { direct.Add(owner); continue; }
                if (!follow || (r as TypeReference ?? r.DeclaringType)?.GetElementType() is not { } e) continue;
                if (Ours(e) is { } ours && Owner(ours) is var d && d != owner) set.Add(d);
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

    private static IEnumerable<MemberReference> Referenced(TypeDefinition t)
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
                        yield return mr;
                        if (mr is GenericInstanceMethod g) foreach (TypeReference a in g.GenericArguments) yield return a;
                        if (mr is FieldReference fr) yield return fr.FieldType;
                        if (mr is MethodReference mref) yield return mref.ReturnType;
                        break;
                }
            }
        }
    }

    /// <summary>A use of the game that runs it: one of its components, scenes or process-wide values. A static
    /// method of a class that keeps no process-wide values is a pure helper and does not count.</summary>
    private static bool RunsGameItself(MemberReference r)
    {
        TypeReference? type = r is TypeReference t ? t.GetElementType() : r.DeclaringType?.GetElementType();
        if (type?.Scope is not AssemblyNameReference a || a.Name != GameAssembly || type.Resolve() is not { } def) return false;
        bool keepsState = def.Fields.Any(x => x.IsStatic && !x.IsInitOnly && !x.IsLiteral);
        return r switch
        {
            FieldReference f => f.Resolve() is { IsStatic: true, IsInitOnly: false, IsLiteral: false } || (f.Resolve() is { IsStatic: false } && IsStateType(def)),
            MethodReference m when m.Resolve() is { IsStatic: true } => keepsState || def.Name is "BrawlGame" or "GameStatics",
            _ => keepsState || IsStateType(def),
        };
    }

    private static bool IsStateType(TypeDefinition def) => def.Name is "BrawlGame" or "GameStatics" || DerivesFrom(def, "BrawlLine.Engine.Component");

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
