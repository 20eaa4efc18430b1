/*
 * Scans the compiled engine and game assemblies with Mono.Cecil and fails if their code refers to
 * a maths function listed in `MachineDependent`. The theory runs once per assembly and walks the
 * instructions of each method body, gathering every hit before it asserts. Types that
 * `MakesSoundOnly` accepts are passed over, as is `PortableMath`, the replacement the failure
 * message points to.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace BrawlLine.Tests;

public partial class ArchitectureTests
{
    /// <summary>Calls whose last bits depend on the system's maths library or on the processor's fused multiply-adds.</summary>
    private static readonly (string type, string[] methods)[] MachineDependent =
    {
        ("System.MathF", new[] { "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Exp", "Log", "Log2", "Log10", "Pow", "Cbrt", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate" }),
        ("System.Math", new[] { "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Exp", "Log", "Log2", "Log10", "Pow", "Cbrt" }),
        ("System.Numerics.Vector2", new[] { "Lerp", "FusedMultiplyAdd", "MultiplyAddEstimate" }),
        ("System.Numerics.Vector3", new[] { "Lerp", "FusedMultiplyAdd", "MultiplyAddEstimate" }),
        ("System.Numerics.Vector4", new[] { "Lerp", "FusedMultiplyAdd", "MultiplyAddEstimate" }),
        ("System.Numerics.Quaternion", new[] { "Lerp", "Slerp", "CreateFromYawPitchRoll" }),
        ("System.Numerics.Matrix4x4", new[] { "Lerp", "Invert", "Multiply", "op_Multiply", "CreateFromYawPitchRoll", "CreateRotationX", "CreateRotationY", "CreateRotationZ", "CreateFromAxisAngle" }),
    };

    /// <summary>What only makes sound (samples that never reach a rule) may use the runtime's own functions.</summary>
    private static bool MakesSoundOnly(TypeDefinition t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        // The climb to the outermost type matters here: a lambda's closure class is nested, with a
        // full name like `Outer/Inner` and an empty namespace, so by itself it would match neither
        // test.
        return t.FullName is "BrawlLine.Game.Art.Sounds" or "BrawlLine.Game.Art.Music" or "BrawlLine.Game.Art.Synth" or "BrawlLine.Game.Art.BlowSounds"
            || (t.Namespace == "BrawlLine.Engine" && t.Name.StartsWith("Audio", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("BrawlLine.Engine.dll")]
    [InlineData("BrawlLine.Game.dll")]
    [Guards("angles and blends came from the system's maths library and the processor's fused multiply-adds, so a replay parted on another machine")]
    public void TheRulesUseOnlyMathsThatGivesTheSameBitsOnEveryMachine(string assembly)
    {
        using AssemblyDefinition a = AssemblyDefinition.ReadAssembly(Path.Combine(AppContext.BaseDirectory, assembly));
        var found = new List<string>();
        // `GetTypes` also yields nested types, so code inside lambdas and iterators is checked
        // too.
        foreach (TypeDefinition t in a.MainModule.GetTypes())
        {
            if (MakesSoundOnly(t) || t.FullName == "BrawlLine.Engine.PortableMath") continue;
            // Abstract and extern methods have no body to walk.
            foreach (MethodDefinition m in t.Methods.Where(m => m.HasBody))
                foreach (Instruction i in m.Body.Instructions)
                {
                    // Besides plain calls this catches a method taken as a delegate, since `ldftn`
                    // carries a method reference as well.
                    if (i.Operand is not MethodReference called) continue;
                    string type = called.DeclaringType.FullName;
                    // Only type and name are compared, so all overloads count; `MathF.Sqrt` is not
                    // listed and passes.
                    if (MachineDependent.Any(d => d.type == type && d.methods.Contains(called.Name)))
                        found.Add($"{t.FullName}.{m.Name} calls {type}.{called.Name}");
                }
        }
        // `Distinct` folds repeats: a method calling `MathF.Sin` twice is reported once.
        Assert.True(found.Count == 0, "use BrawlLine.Engine.PortableMath instead:\n" + string.Join("\n", found.Distinct()));
    }
}
