/*
 * Two tests read the built game assembly from disk and check which namespaces refer to which,
 * without running any game code. DependencyScan does its reading in its constructor, walking the
 * type definitions and storing one edge per namespace named; later questions are lookups over
 * those stored strings. NamespaceProvider turns signatures, handles and IL tokens into namespace
 * names for it. The first test requires that no edge leads into the scene assembler, and the
 * second requires edges known to exist, so a scan that went blind could not pass unnoticed.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Zelvar.Game.Tests.Architecture;

/// <summary>
/// The scene assembler (namespace Zelvar.Game.Scene) builds the night, the students and the screens;
/// none of them may know it. Read from the game assembly's metadata: every type's base and interfaces,
/// fields, method signatures and locals, properties, and every token in its method bodies (calls,
/// field uses, type tests, generic instantiations, including compiler-made closures and state machines,
/// which count as the type they sit in).
/// </summary>
public class SceneDependencyTests
{
    /// <summary>
    /// Compared as a whole string, both when the assembler is skipped as a source and when it is
    /// looked up as a target.
    /// </summary>
    private const string SceneNamespace = "Zelvar.Game.Scene";

    [Fact]
    public void NothingButTheAssemblerReferencesTheAssembler()
    {
        // Any type of the game assembly would serve here; PlayWnd is used just to find the file's
        // path.
        var scan = new DependencyScan(typeof(Zelvar.Game.Night.PlayWnd).Assembly.Location);
        var found = new List<string>();
        foreach (var ns in scan.Namespaces)
        {
            // && binds before ||, so a namespace is skipped if it is the assembler's own, or if it
            // neither starts with Zelvar.Game nor equals BaseLibrary.
            if (ns == SceneNamespace || !ns.StartsWith("Zelvar.Game", StringComparison.Ordinal) && ns != "BaseLibrary") continue;
            found.AddRange(scan.References(ns, SceneNamespace));
        }
        // Every offending reference goes into the message, so one failed run shows the whole list
        // to untangle.
        Assert.True(found.Count == 0, "references to the scene assembler:\n" + string.Join("\n", found));
        // The folders that matter most are really in the assembly (a renamed namespace would pass unseen).
        foreach (var ns in new[] { "Zelvar.Game.Night", "Zelvar.Game.Students", "Zelvar.Game.Windows", "Zelvar.Game.Story", "Zelvar.Game.Map" })
            Assert.Contains(ns, scan.Namespaces);
    }

    [Fact]
    public void TheScanSeesReferencesInSignaturesFieldsAndMethodBodies()
    {
        // The assembler itself references the night in every way the scan looks at.
        var scan = new DependencyScan(typeof(Zelvar.Game.Night.PlayWnd).Assembly.Location);
        var refs = scan.References(SceneNamespace, "Zelvar.Game.Night");
        // Matching on the prefix leaves out the tail, here " -> Zelvar.Game.Night", which
        // References appends to each place.
        Assert.Contains(refs, r => r.StartsWith("Zelvar.Game.Scene.NightParts field", StringComparison.Ordinal));            // PlayWnd's backing field
        Assert.Contains(refs, r => r.StartsWith("Zelvar.Game.Scene.NightUiBuilder.Build signature", StringComparison.Ordinal)); // returns PlayWnd
        Assert.Contains(refs, r => r.StartsWith("Zelvar.Game.Scene.NightBuild.Attach body", StringComparison.Ordinal));        // GetOrAddComponent<ListenerFollow>
        Assert.Contains(refs, r => r.StartsWith("Zelvar.Game.Scene.OfficeBuilder.Build body", StringComparison.Ordinal));      // the camera's pose
        // And the map's data model stands alone.
        Assert.Empty(scan.References("Zelvar.Game.Map", "Zelvar.Game.Night"));
        Assert.Empty(scan.References("Zelvar.Game.Map", "Zelvar.Game.Students"));
    }

    /// <summary>The namespaces each type of one assembly refers to, and where.</summary>
    private sealed class DependencyScan
    {
        /// <summary>
        /// One edge per mention, repeats included; References removes the duplicates. Namespace is
        /// where the reference sits, Where is readable text such as
        /// "Zelvar.Game.Scene.NightUiBuilder.Build signature", and Target is a namespace, not a
        /// type.
        /// </summary>
        private readonly List<(string Namespace, string Where, string Target)> _edges = new();
        /// <summary>
        /// Filled from the types the assembly defines, not from the targets they mention, so
        /// finding a name here proves the assembly has such a type.
        /// </summary>
        public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal);


        /// <summary>
        /// The metadata reader works on memory owned by the PEReader, which is disposed when the
        /// constructor ends. Just plain strings may outlive it, so every lazy sequence has to be
        /// consumed in here.
        /// </summary>
        public DependencyScan(string assemblyPath)
        {
            using var stream = File.OpenRead(assemblyPath);
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            var provider = new NamespaceProvider(md);
            // Nested types have rows of their own in this table, so closures and state machines
            // are visited without descending into their outer type.
            foreach (var th in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(th);
                string ns = provider.OwnerNamespace(th);
                string name = provider.OwnerName(th);
                // Types outside any namespace, such as the module's own <Module> entry, are left
                // out together with whatever is nested in them.
                if (ns.Length == 0) continue;
                Namespaces.Add(ns);
                void Add(string where, IEnumerable<string> targets)
                {
                    foreach (var t in targets) _edges.Add((ns, name + " " + where, t));
                }
                // Interfaces have no base type, and their handle is nil.
                if (!type.BaseType.IsNil) Add("base", provider.FromHandle(type.BaseType));
                foreach (var ih in type.GetInterfaceImplementations())
                    Add("interface", provider.FromHandle(md.GetInterfaceImplementation(ih).Interface));
                foreach (var fh in type.GetFields())
                    Add("field", md.GetFieldDefinition(fh).DecodeSignature(provider, null));
                foreach (var ph in type.GetProperties())
                {
                    // For a property the return type is its own type, and the parameters are an
                    // indexer's index types.
                    var sig = md.GetPropertyDefinition(ph).DecodeSignature(provider, null);
                    Add("property", sig.ParameterTypes.Prepend(sig.ReturnType).SelectMany(x => x));
                }
                foreach (var mh in type.GetMethods())
                {
                    var method = md.GetMethodDefinition(mh);
                    string mname = name + "." + md.GetString(method.Name);
                    var sig = method.DecodeSignature(provider, null);
                    // A method returning List<PlayWnd> and taking an int yields two edges:
                    // System.Collections.Generic and Zelvar.Game.Night.
                    foreach (var t in sig.ParameterTypes.Prepend(sig.ReturnType).SelectMany(x => x)) _edges.Add((ns, mname + " signature", t));
                    // Abstract, interface and extern methods have no IL, which shows as address 0;
                    // their signature has already been recorded.
                    if (method.RelativeVirtualAddress == 0) continue;
                    var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                    // Nil when the method declares no locals.
                    if (!body.LocalSignature.IsNil)
                    {
                        var locals = md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                        foreach (var t in locals.SelectMany(x => x)) _edges.Add((ns, mname + " body", t));
                    }
                    foreach (var token in Zelvar.Tests.Shared.MethodBodyTokens.Of(body.GetILBytes()!))
                        foreach (var t in provider.FromToken(token)) _edges.Add((ns, mname + " body", t));
                }
            }
        }

        /// <summary>"where → target" for every reference from <paramref name="from"/> into <paramref name="to"/>.</summary>
        public List<string> References(string from, string to)
            => _edges.Where(e => e.Namespace == from && e.Target == to).Select(e => e.Where + " -> " + e.Target).Distinct().ToList();

    }

    /// <summary>Decodes a type as the set of namespaces it names (a generic instance names those of its arguments too).</summary>
    private sealed class NamespaceProvider : ISignatureTypeProvider<ImmutableArray<string>, object?>
    {
        private readonly MetadataReader _md;

        public NamespaceProvider(MetadataReader md) => _md = md;

        // A nested type (a closure, a state machine, an inner class) counts as the outermost type holding it.
        private TypeDefinition Outermost(TypeDefinitionHandle h)
        {
            // Metadata leaves the namespace of a nested type empty, so it has to be taken from the
            // outermost type.
            var t = _md.GetTypeDefinition(h);
            while (t.IsNested) t = _md.GetTypeDefinition(t.GetDeclaringType());
            return t;
        }

        public string OwnerNamespace(TypeDefinitionHandle h) => _md.GetString(Outermost(h).Namespace);

        public string OwnerName(TypeDefinitionHandle h)
        {
            var t = Outermost(h);
            return _md.GetString(t.Namespace) + "." + _md.GetString(t.Name);
        }

        private string RefNamespace(TypeReferenceHandle h)
        {
            // A nested type reference has its enclosing type as its scope. List<T>.Enumerator
            // leads to List<T>, whose scope is an assembly, and there the namespace is filled in.
            var r = _md.GetTypeReference(h);
            while (r.ResolutionScope.Kind == HandleKind.TypeReference) r = _md.GetTypeReference((TypeReferenceHandle)r.ResolutionScope);
            return _md.GetString(r.Namespace);
        }

        /// <summary>
        /// A base type, interface or operand can be a plain type or a specification; the latter
        /// covers constructed types, so a base Foo&lt;Bar&gt; yields the namespaces of both Foo and
        /// Bar.
        /// </summary>
        public IEnumerable<string> FromHandle(EntityHandle h) => h.Kind switch
        {
            HandleKind.TypeDefinition => new[] { OwnerNamespace((TypeDefinitionHandle)h) },
            HandleKind.TypeReference => new[] { RefNamespace((TypeReferenceHandle)h) },
            HandleKind.TypeSpecification => _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null),
            _ => Array.Empty<string>(),
        };

        public IEnumerable<string> FromToken(int token)
        {
            // The token's top byte selects the metadata table and the rest is the row: 0x0A000005
            // is row 5 of the member references.
            var h = MetadataTokens.EntityHandle(token);
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    return FromHandle(h);
                case HandleKind.FieldDefinition:
                {
                    var f = _md.GetFieldDefinition((FieldDefinitionHandle)h);
                    // Using a field depends on the type that declares it and on the type it holds.
                    return FromHandle(f.GetDeclaringType()).Concat(f.DecodeSignature(this, null));
                }
                case HandleKind.MethodDefinition:
                {
                    var m = _md.GetMethodDefinition((MethodDefinitionHandle)h);
                    var sig = m.DecodeSignature(this, null);
                    return FromHandle(m.GetDeclaringType()).Concat(sig.ParameterTypes.Prepend(sig.ReturnType).SelectMany(x => x));
                }
                // Covers members of other assemblies and members of constructed generic types,
                // whose parent is then a type specification.
                case HandleKind.MemberReference:
                {
                    var r = _md.GetMemberReference((MemberReferenceHandle)h);
                    var parent = r.Parent.Kind switch
                    {
                        HandleKind.MethodDefinition => FromToken(MetadataTokens.GetToken(r.Parent)),
                        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => FromHandle(r.Parent),
                        _ => Array.Empty<string>(),
                    };
                    // Fields and methods share this table, and decoding a signature as the wrong
                    // kind throws, so the kind is tested first.
                    if (r.GetKind() == MemberReferenceKind.Field) return parent.Concat(r.DecodeFieldSignature(this, null));
                    var sig = r.DecodeMethodSignature(this, null);
                    return parent.Concat(sig.ParameterTypes.Prepend(sig.ReturnType).SelectMany(x => x));
                }
                case HandleKind.MethodSpecification:
                {
                    var s = _md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // The generic method is itself a definition or a member reference, so this
                    // recurses once, then adds the type arguments.
                    // GetOrAddComponent<ListenerFollow> is caught through that argument.
                    return FromToken(MetadataTokens.GetToken(s.Method)).Concat(s.DecodeSignature(this, null).SelectMany(x => x));
                }
                case HandleKind.StandaloneSignature:
                {
                    var s = _md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    // A standalone signature describes either locals or the target of an indirect
                    // call (calli), and each needs its own decoder.
                    if (s.GetKind() != StandaloneSignatureKind.Method) return s.DecodeLocalSignature(this, null).SelectMany(x => x);
                    var sig = s.DecodeMethodSignature(this, null);
                    return sig.ParameterTypes.Prepend(sig.ReturnType).SelectMany(x => x);
                }
                default:
                    return Array.Empty<string>();
            }
        }

        /// <summary>
        /// Empty rather than default: a default ImmutableArray throws as soon as it is enumerated
        /// or appended to.
        /// </summary>
        private static readonly ImmutableArray<string> None = ImmutableArray<string>.Empty;

        /// <summary>
        /// Signatures encode string and object as primitives too, so these never count as a
        /// reference to System.
        /// </summary>
        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => ImmutableArray.Create(OwnerNamespace(handle));
        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => ImmutableArray.Create(RefNamespace(handle));
        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// Arrays, references, pointers and pinned locals add no namespace of their own: PlayWnd[]
        /// names what PlayWnd names.
        /// </summary>
        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;
        /// <summary>
        /// Dictionary&lt;string, PlayWnd&gt; becomes System.Collections.Generic and
        /// Zelvar.Game.Night; the string argument adds nothing.
        /// </summary>
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments)
            => genericType.AddRange(typeArguments.SelectMany(x => x));
        /// <summary>
        /// T names no namespace by itself; the concrete type is picked up where the generic is
        /// instantiated. As the context is never looked into, callers can pass null for it.
        /// </summary>
        public ImmutableArray<string> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<string> GetGenericTypeParameter(object? genericContext, int index) => None;
        /// <summary>
        /// The modifier, such as the IsVolatile marker on a volatile field, is dropped and the type
        /// beneath it kept.
        /// </summary>
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => unmodifiedType;
        /// <summary>
        /// Folds the parameters' namespaces onto those of the return type.
        /// </summary>
        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature)
            => signature.ParameterTypes.Aggregate(signature.ReturnType, (a, b) => a.AddRange(b));
    }
}
