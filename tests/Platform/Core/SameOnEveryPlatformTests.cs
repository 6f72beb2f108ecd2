/*
 * Searches the simulation for maths the platform decides, once in the source text and once in the
 * compiled methods. The source test runs a regular expression over each line; the compiled test
 * walks the IL of each method, asks PlatformDecided about the callees and maps a hit to a source
 * line through the program database. Both report paths relative to the repository and leave out
 * what DrawnOnly lists, so the two lists of paths steer both tests. A further test checks
 * PlatformDecided itself against known members.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text.RegularExpressions;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>
/// The simulation (the engine but what is only drawn, and the game) calls no maths whose result the
/// platform decides: not the C library's sine, arctangent or logarithm behind <see cref="MathF"/> and
/// <see cref="Math"/>, and none of the System.Numerics members built on them or on a multiply-add the
/// processor may fuse. <see cref="PortableMath"/> is what it uses instead. Two looks: the sources, as
/// written; and the compiled code, which also sees operators (a quaternion or matrix product is such a
/// member) and calls made inside lambdas and iterators.
/// </summary>
public class SameOnEveryPlatformTests
{
    // Files and folders whose maths only shapes what is drawn: meshes, particles, the HUD.
    static readonly string[] DrawnOnly =
    {
        "src/Platform/Rendering/MeshBuilder.cs",
        "src/Platform/Rendering/Meshes.cs",
        "src/Platform/Rendering/Particles.cs",
        "src/Game/content/Geometry.cs",
        "src/Game/content/SceneryBuilder.cs",
        "src/Game/content/Catalogue.cs",
        "src/Game/content/Props.cs",
        "src/Game/hud/",
    };

    static readonly string[] Simulation = { "src/Platform/", "src/Game/" };

    /// <summary>
    /// An entry ending in a slash covers all below that folder; any other must equal the whole
    /// path. The path has to be relative to the repository with forward slashes, as in
    /// "src/Game/hud/Panel.cs".
    /// </summary>
    static bool Allowed(string relative) => DrawnOnly.Any(a => a.EndsWith('/') ? relative.StartsWith(a, StringComparison.Ordinal) : relative == a);

    static string Repo()
    {
        // Climbs from the test binaries' folder to the one holding the solution file. Past the
        // root dir is null, and the assertion fails the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "RunwayRush.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir.FullName;
    }

    /// <summary>
    /// Matches a type name, a dot, a listed member and an opening parenthesis, with spaces allowed
    /// between. The leading word boundary keeps PortableMath.Sin( from matching at its "Math". A
    /// member passed as a delegate has no parenthesis and is left to the compiled test.
    /// </summary>
    static readonly Regex Forbidden = new(
        @"\b(?:(?:MathF|Math|float|double|Single|Double)\s*\.\s*(?:Sin|Cos|Tan|SinCos|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Asinh|Acosh|Atanh|Exp|Exp2|Exp10|Log|Log2|Log10|LogP1|Pow|Cbrt|Hypot|RootN|FusedMultiplyAdd|MultiplyAddEstimate|ReciprocalEstimate|ReciprocalSqrtEstimate)"
        + @"|(?:Vector2|Vector3|Vector4|Quaternion|Matrix3x2|Matrix4x4|Plane|Vector128|Vector256|Vector512|Vector64)\s*\.\s*(?:Lerp|Slerp|Transform|TransformNormal|Concatenate|Multiply|Divide|Invert|MultiplyAddEstimate|FusedMultiplyAdd|CreateFromYawPitchRoll|CreateFromAxisAngle|CreateRotationX|CreateRotationY|CreateRotationZ|CreateRotation|CreateBillboard|CreateConstrainedBillboard|CreateWorld|CreateLookAt|CreateLookTo|CreatePerspectiveFieldOfView|Decompose|SinCos|Sin|Cos|Exp|Log|Log2|Hypot))\s*\(",
        RegexOptions.Compiled);

    [Fact]
    public void TheSimulationsSourcesCallNoPlatformMaths()
    {
        var repo = Repo();
        var found = new List<string>();
        int files = 0;
        foreach (var root in Simulation)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(repo, root), "*.cs", SearchOption.AllDirectories))
            {
                // Windows separators become slashes, because the path lists are written with
                // slashes.
                var relative = Path.GetRelativePath(repo, path).Replace('\\', '/');
                if (relative.Contains("/obj/") || relative.Contains("/bin/") || Allowed(relative)) continue;
                files++;
                var lines = File.ReadAllLines(path);
                for (int i = 0; i < lines.Length; i++)
                {
                    var code = lines[i];
                    // Cuts the line at its first "//", so a comment that mentions Math.Sin( is not
                    // reported.
                    int comment = code.IndexOf("//", StringComparison.Ordinal);
                    if (comment >= 0) code = code[..comment];
                    foreach (Match m in Forbidden.Matches(code)) found.Add($"{relative}:{i + 1}: {m.Value.TrimEnd('(')}");
                }
            }
        // A scan that read next to nothing would find nothing and pass, so a minimum number of
        // files is required.
        Assert.True(files > 100, $"only {files} files read");
        Assert.True(found.Count == 0, "platform maths in the simulation (use PortableMath):\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheSimulationsCompiledCodeCallsNoPlatformMaths()
    {
        var repo = Repo();
        // Sorted and without duplicates: the same call twice on one line is reported once, in a
        // stable order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        int methods = 0;
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(Vorkel.Bootstrap).Assembly })
        {
            // Needs the portable .pdb beside the assembly; without that file the open throws and
            // the test fails.
            using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
            var debug = pdb.GetMetadataReader();
            // GetTypes includes the nested types the compiler makes for lambdas and iterators, so
            // their bodies are searched like any other.
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    // Abstract and external methods have no body to read.
                    if (method.DeclaringType != type || method.GetMethodBody() == null) continue;
                    methods++;
                    foreach (var (offset, callee) in Calls(method))
                    {
                        // A callee in the same assembly is skipped because its own body comes up
                        // in this loop, where a platform call would be reported at its real place.
                        if (callee.DeclaringType?.Assembly == assembly || !PlatformDecided(callee, 0)) continue;
                        var (file, line) = Where(debug, method, offset, repo);
                        // Drops hits without a source line, hits in drawn-only files and hits
                        // outside the simulation's folders.
                        if (file == null || Allowed(file) || !Simulation.Any(s => file.StartsWith(s, StringComparison.Ordinal))) continue;
                        found.Add($"{file}:{line}: {callee.DeclaringType?.Name}.{callee.Name}");
                    }
                }
        }
        Assert.True(methods > 1000, $"only {methods} methods read");
        Assert.True(found.Count == 0, "platform maths in the simulation (use PortableMath):\n" + string.Join("\n", found));
    }

    // The guard itself: the members it must refuse are refused, and a plain vector sum is not.
    [Theory]
    [InlineData(typeof(MathF), "Sin", true)]
    [InlineData(typeof(Math), "Atan2", true)]
    [InlineData(typeof(System.Numerics.Quaternion), "Slerp", true)]
    [InlineData(typeof(System.Numerics.Quaternion), "CreateFromYawPitchRoll", true)]
    [InlineData(typeof(System.Numerics.Quaternion), "op_Multiply", true)]
    [InlineData(typeof(System.Numerics.Matrix4x4), "op_Multiply", true)]
    [InlineData(typeof(System.Numerics.Matrix4x4), "CreateRotationY", true)]
    [InlineData(typeof(System.Numerics.Vector3), "Lerp", true)]
    [InlineData(typeof(System.Numerics.Vector3), "Dot", false)]
    [InlineData(typeof(System.Numerics.Vector3), "Normalize", false)]
    [InlineData(typeof(System.Numerics.Vector3), "op_Addition", false)]
    [InlineData(typeof(MathF), "Sqrt", false)]
    [InlineData(typeof(MathF), "Floor", false)]
    public void TheGuardKnowsWhichMembersThePlatformDecides(Type type, string name, bool decided)
    {
        // Overloads taking a double are left out, except on Math, whose functions are declared
        // with double.
        var members = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
            .Where(m => m.Name == name && m.GetParameters().All(p => p.ParameterType != typeof(double) || type == typeof(Math)))
            .ToList();
        // Without this, a name that matches no member would satisfy the rows that expect false.
        Assert.NotEmpty(members);
        Assert.Equal(decided, members.Any(m => PlatformDecided(m, 0)));
    }

    /// <summary>
    /// DeclaredOnly lists a method under the type that declares it and not again under each
    /// subclass.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Two-byte opcodes have values of the form 0xFE00 | second byte, negative as a short; Calls
    /// builds its lookup key the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)).ToDictionary(o => o.Value);

    /// <summary>Every method <paramref name="m"/> calls, makes a delegate of or constructs, with the IL offset.</summary>
    static IEnumerable<(int offset, MethodBase callee)> Calls(MethodBase m)
    {
        // Walks the IL one instruction at a time. Each operand's length must be right, or the next
        // byte read as an opcode would be the middle of an operand.
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        for (int i = 0; i < il.Length;)
        {
            int at = i;
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // A switch holds a 4-byte count and then one 4-byte target per case, so three cases
            // take 16 bytes. The default of 4 covers tokens, long branches, int and float
            // constants.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase callee = null;
                try
                {
                    // A token inside generic code may refer to type parameters, which resolve only
                    // with the arguments of the enclosing type and method. One that still can't be
                    // resolved is passed over.
                    callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, i),
                        m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null,
                        m.IsGenericMethod ? m.GetGenericArguments() : null);
                }
                catch (ArgumentException) { }
                if (callee != null) yield return (at, callee);
            }
            i += size;
        }
    }

    /// <summary>
    /// Names count only on Math, MathF, float and double. Members of vectors, quaternions and
    /// matrices are judged by what their bodies call.
    /// </summary>
    static readonly HashSet<string> Transcendental = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "SinCos", "SinCosPi", "SinPi", "CosPi", "TanPi", "Asin", "Acos", "Atan", "Atan2", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi",
        "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1",
        "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Pow", "Cbrt", "Hypot", "RootN", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    };

    /// <summary>
    /// Answers already worked out, shared by the tests and read or written only under its own lock.
    /// </summary>
    static readonly Dictionary<MethodBase, bool> decided = new();

    /// <summary>
    /// True for the C library's maths, a fused or estimated multiply-add, and the members of the maths
    /// types (Math, MathF, float, double, the System.Numerics vectors, quaternions and matrices, the
    /// intrinsics' vectors) that reach one of them.
    /// </summary>
    static bool PlatformDecided(MethodBase m, int depth)
    {
        var type = m.DeclaringType?.FullName ?? "";
        // The four type names form one pattern, so the name test applies to all four: Math.Sin is
        // refused, Math.Sqrt goes on to the checks below.
        if (type is "System.Math" or "System.MathF" or "System.Single" or "System.Double" && Transcendental.Contains(m.Name)) return true;
        if (m.Name.Contains("FusedMultiplyAdd", StringComparison.Ordinal) || m.Name.Contains("MultiplyAddEstimate", StringComparison.Ordinal)) return true;
        if (type.StartsWith("System.Runtime.Intrinsics.X86.Fma", StringComparison.Ordinal)) return true;
        // Only a direct callee has to be a maths type. Deeper down other core library types are
        // followed too, since a maths member may reach the C library through a helper.
        if (depth == 0 && !IsMathsType(type)) return false;
        // Bodies are followed only within the core library and at most eight calls deep; beyond
        // that the answer is false.
        if (depth > 8 || m.DeclaringType?.Assembly != typeof(object).Assembly) return false;
        lock (decided)
        {
            if (decided.TryGetValue(m, out var known)) return known;
            decided[m] = false; // a cycle counts as clean until shown otherwise
        }
        bool result = false;
        // One decided callee settles it. Vector3.Lerp is on no list, for instance, so a true
        // answer for it has to come from this walk.
        foreach (var (_, callee) in Calls(m))
            if (PlatformDecided(callee, depth + 1)) { result = true; break; }
        lock (decided) decided[m] = result;
        return result;
    }

    /// <summary>
    /// Prefixes take in a whole family: "System.Numerics.Vector" covers Vector2, Vector3, Vector4
    /// and the generic Vector, whose full name carries a suffix.
    /// </summary>
    static bool IsMathsType(string type) =>
        type is "System.Math" or "System.MathF" or "System.Single" or "System.Double"
        || type.StartsWith("System.Numerics.Vector", StringComparison.Ordinal) || type.StartsWith("System.Numerics.Quaternion", StringComparison.Ordinal)
        || type.StartsWith("System.Numerics.Matrix", StringComparison.Ordinal) || type.StartsWith("System.Numerics.Plane", StringComparison.Ordinal)
        || type.StartsWith("System.Runtime.Intrinsics.Vector", StringComparison.Ordinal);

    /// <summary>The source file (relative to the repository) and line of the IL offset, from the program database.</summary>
    static (string file, int line) Where(MetadataReader debug, MethodBase method, int offset, string repo)
    {
        // The low 24 bits of a metadata token are the row in the method table: 0x06000012 is row
        // 18.
        var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken & 0xFFFFFF);
        SequencePoint? best = null;
        foreach (var point in debug.GetMethodDebugInformation(handle).GetSequencePoints())
        {
            if (point.IsHidden) continue;
            // Points come in offset order, so the last visible one at or before the offset wins:
            // with points at 0, 8 and 20, offset 12 gives 8. If none comes before it, the first
            // visible one after it serves.
            if (point.Offset <= offset || best == null) best = point;
            if (point.Offset > offset) break;
        }
        // A method with no visible point has no source line; the null file tells the caller to
        // skip the hit.
        if (best is not { } p) return (null, 0);
        var name = debug.GetString(debug.GetDocument(p.Document).Name);
        // A source outside the repository gives a path that starts with no simulation folder, so
        // the caller drops it.
        return (Path.GetRelativePath(repo, name).Replace('\\', '/'), p.StartLine);
    }
}
