using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Zelvar.Architecture.Tests;

/// <summary>
/// No public member of the game's assemblies is dead: each one is used somewhere, by the game, its
/// tools, the bench or a test, or is on the short list of those kept with a reason
/// (UnusedPublicMembers.txt beside this file). Read from the assemblies' metadata: every method, field, property and
/// event token in every method body, and every string (a name used through reflection, as an invoke
/// by name or a host's answer). Overridable members (called through their base) and members the
/// metadata cannot see used (constants are copied into their users) are not judged here.
/// </summary>
public class PublicMemberUseTests
{
    private static readonly string[] Product = ["Zelvar.Engine", "Zelvar.Game", "Zelvar.Tools", "Zelvar.Desktop", "Zelvar"];

    [Fact]
    public void EveryPublicMemberIsUsedSomewhereOrListedWithItsReason()
    {
        var scan = new UseScan(Assemblies());
        var unused = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in Product)
        {
            var assembly = Assembly.Load(name);
            foreach (var type in assembly.GetTypes())
            {
                if (!IsVisible(type) || type.IsEnum || typeof(Delegate).IsAssignableFrom(type)) continue;
                foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    if (Judged(m) && !scan.Uses(type, m.Name)) unused.Add(Describe(type) + "." + m.Name);
            }
        }
        var listed = File.ReadAllLines(Path.Combine(Root().FullName, "tests", "Zelvar.Architecture.Tests", ListFile))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
        var dead = unused.Where(m => !listed.Contains(m)).ToList();
        var stale = listed.Where(m => !unused.Contains(m)).Order(StringComparer.Ordinal).ToList();
        Assert.True(dead.Count == 0, "public members nothing uses (delete them, or use them):\n" + string.Join("\n", dead));
        Assert.True(stale.Count == 0, $"listed in {ListFile} but used now or gone (take them off the list):\n" + string.Join("\n", stale));
    }

    private const string ListFile = "UnusedPublicMembers.txt";

    [Fact]
    public void TheScanSeesCallsFieldsPropertiesDelegatesAndNames()
    {
        var scan = new UseScan(Assemblies());
        Assert.True(scan.Uses(typeof(Zelvar.Game.Content.GameContent), "LoadAll"));           // a call from a test
        Assert.True(scan.Uses(typeof(Zelvar.Game.Audio.SoundBank), "ReleaseWarmUp"));         // a delegate (an event handler)
        Assert.True(scan.Uses(typeof(Zelvar.Engine.Runtime), "Current"));                     // a property
        Assert.True(scan.Uses(typeof(Zelvar.Game.Bridge.ADSS), "rewardCallback"));            // a field
        Assert.True(scan.Uses(typeof(Zelvar.Game.Bridge.ADSS), "RVCallBack"));                // a host's answer, by name
        Assert.False(scan.Uses(typeof(Zelvar.Game.Content.GameContent), string.Concat("NoSuch", "Member"))); // not a string of any assembly
    }

    private static bool IsVisible(Type t) => t.IsPublic || t.IsNestedPublic && t.DeclaringType != null && IsVisible(t.DeclaringType);

    private static string Describe(Type t) => (t.DeclaringType != null ? Describe(t.DeclaringType) + "+" : t.Namespace + ".") + t.Name;

    /// <summary>The members judged: methods, fields, properties and events a caller names, not overridable ones, not constants, not compiler-made ones.</summary>
    private static bool Judged(MemberInfo m)
    {
        if (m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return false;
        switch (m)
        {
            case MethodInfo method:
                return !method.IsSpecialName && !method.IsVirtual && !method.IsAbstract && method.Name != "Main" && !IsRecordMember(method);
            case FieldInfo field:
                return !field.IsLiteral;
            case PropertyInfo property:
                var accessor = property.GetMethod ?? property.SetMethod;
                return accessor != null && !accessor.IsVirtual && !IsRecordMember(accessor);
            case EventInfo e:
                return e.AddMethod is { IsVirtual: false };
            default:
                return false;
        }
    }

    // What a record declares for itself (Deconstruct, the copy's clone, equality) is the language's, not ours.
    private static bool IsRecordMember(MethodInfo m) =>
        m.Name is "Deconstruct" or "<Clone>$" or "op_Equality" or "op_Inequality" or "get_EqualityContract" or "PrintMembers";

    /// <summary>The game's assemblies, the tests' and the bench's, as built beside one another.</summary>
    private static DirectoryInfo Root()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Zelvar.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return root!;
    }

    private static List<string> Assemblies()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = Root();
        var files = Product.Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll")).ToList();
        foreach (var project in Directory.GetDirectories(Path.Combine(root!.FullName, "tests")).Concat(Directory.GetDirectories(Path.Combine(root.FullName, "bench"))))
        {
            var name = Path.GetFileName(project);
            if (!File.Exists(Path.Combine(project, name + ".csproj"))) continue; // shared sources, no project
            var built = Path.Combine(project, "bin", configuration, framework, name + ".dll");
            Assert.True(File.Exists(built), $"{built} is not built: build the whole solution first");
            files.Add(built);
        }
        return files;
    }

    /// <summary>Which members every method body of the assemblies names, by declaring type and name, and every string they hold.</summary>
    private sealed class UseScan
    {
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);
        private readonly HashSet<string> _strings = new(StringComparer.Ordinal);


        public UseScan(IEnumerable<string> files)
        {
            foreach (var file in files)
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                var md = pe.GetMetadataReader();
                for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
                    _strings.Add(md.GetUserString(h));
                foreach (var th in md.TypeDefinitions)
                {
                    var type = md.GetTypeDefinition(th);
                    foreach (var mh in type.GetMethods())
                    {
                        var method = md.GetMethodDefinition(mh);
                        if (method.RelativeVirtualAddress == 0) continue;
                        var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!;
                        foreach (var token in Zelvar.Tests.Shared.MethodBodyTokens.Of(il))
                            if (Member(md, MetadataTokens.EntityHandle(token)) is { } used) _used.Add(used);
                    }
                    // Attributes name members too (a test's member data, a caller's argument).
                    foreach (var ah in type.GetCustomAttributes())
                        foreach (var s in AttributeStrings(md, ah)) _strings.Add(s);
                    foreach (var mh in type.GetMethods())
                        foreach (var ah in md.GetMethodDefinition(mh).GetCustomAttributes())
                            foreach (var s in AttributeStrings(md, ah)) _strings.Add(s);
                }
            }
        }

        public bool Uses(Type type, string member)
        {
            if (_strings.Contains(member)) return true;
            string owner = Name(type);
            return _used.Contains(owner + "::" + member)
                || _used.Contains(owner + "::get_" + member) || _used.Contains(owner + "::set_" + member)
                || _used.Contains(owner + "::add_" + member) || _used.Contains(owner + "::remove_" + member);
        }

        private static string Name(Type t) => t.IsNested ? Name(t.DeclaringType!) + "/" + t.Name : t.Namespace + "." + t.Name;

        // The serialised arguments of an attribute, read as text: the names it carries are in there.
        private static IEnumerable<string> AttributeStrings(MetadataReader md, CustomAttributeHandle h)
        {
            var blob = md.GetBlobBytes(md.GetCustomAttribute(h).Value);
            var text = System.Text.Encoding.UTF8.GetString(blob);
            return System.Text.RegularExpressions.Regex.Matches(text, @"[\p{L}\p{Nd}_]+").Select(m => m.Value);
        }

        private static string? Member(MetadataReader md, EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.MethodDefinition:
                {
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    return TypeName(md, m.GetDeclaringType()) + "::" + md.GetString(m.Name);
                }
                case HandleKind.FieldDefinition:
                {
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    return TypeName(md, f.GetDeclaringType()) + "::" + md.GetString(f.Name);
                }
                case HandleKind.MemberReference:
                {
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    var owner = OwnerName(md, r.Parent);
                    return owner == null ? null : owner + "::" + md.GetString(r.Name);
                }
                case HandleKind.MethodSpecification:
                    return Member(md, md.GetMethodSpecification((MethodSpecificationHandle)h).Method);
                default:
                    return null;
            }
        }

        private static string? OwnerName(MetadataReader md, EntityHandle parent) => parent.Kind switch
        {
            HandleKind.TypeDefinition => TypeName(md, (TypeDefinitionHandle)parent),
            HandleKind.TypeReference => TypeName(md, (TypeReferenceHandle)parent),
            HandleKind.TypeSpecification => GenericName(md, md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature),
            _ => null,
        };

        // A generic instance's members are its definition's.
        private static string? GenericName(MetadataReader md, BlobHandle signature)
        {
            var r = md.GetBlobReader(signature);
            if (r.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
            r.ReadSignatureTypeCode(); // class or value type
            var t = r.ReadTypeHandle();
            return t.Kind switch
            {
                HandleKind.TypeDefinition => TypeName(md, (TypeDefinitionHandle)t),
                HandleKind.TypeReference => TypeName(md, (TypeReferenceHandle)t),
                _ => null,
            };
        }

        private static string TypeName(MetadataReader md, TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            return t.IsNested ? TypeName(md, t.GetDeclaringType()) + "/" + md.GetString(t.Name) : md.GetString(t.Namespace) + "." + md.GetString(t.Name);
        }

        private static string TypeName(MetadataReader md, TypeReferenceHandle h)
        {
            var t = md.GetTypeReference(h);
            return t.ResolutionScope.Kind == HandleKind.TypeReference
                ? TypeName(md, (TypeReferenceHandle)t.ResolutionScope) + "/" + md.GetString(t.Name)
                : md.GetString(t.Namespace) + "." + md.GetString(t.Name);
        }

    }
}
