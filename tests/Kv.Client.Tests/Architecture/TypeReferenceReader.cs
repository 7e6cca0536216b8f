/*
 * Maps which types of one assembly depend on which others by reading its metadata tables and IL,
 * without loading or running the assembly. Read opens the file, ReadAll walks the type
 * definitions, and ReferencedBy gathers the handles that each one names; the results are merged
 * per outermost type and returned as plain strings. Entity handles go through AddEntity,
 * signatures through HandleCollector, and attribute blobs through AttributeArgumentTypes, which
 * yields names to look up in _byName. The collector is shared and writes to its Found set, so
 * ReferencedBy has to point it at a new set before anything is decoded.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kv.Client.Tests.Architecture;

/// <summary>
/// Reads a compiled assembly and lists, for each of its own types, the other types of the same assembly it
/// names: in its base type, interfaces, fields, method signatures, locals, attributes (their constructors
/// and the types given as their arguments) and method bodies.
/// Nested and compiler-made types (closures, iterators) count as their outermost declaring type.
/// </summary>
public sealed class TypeReferenceReader
{
    /// <summary>
    /// Tells AddBody how many operand bytes follow each opcode. The key is the opcode's signed
    /// 16-bit value: one-byte opcodes are 0 to 255, while two-byte ones start with 0xFE and so come
    /// out negative, for example ceq, 0xFE01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    private readonly PEReader _pe;
    private readonly HandleCollector _collector;
    private readonly AttributeArgumentTypes _attributeArguments;

    // An attribute's type arguments are stored as names, not handles: each is looked up among the assembly's own types.
    private readonly Dictionary<string, TypeDefinitionHandle> _byName = new(StringComparer.Ordinal);

    private TypeReferenceReader(PEReader pe)
    {
        _pe = pe;
        _md = pe.GetMetadataReader();
        _collector = new HandleCollector();
        // Needs _md, which SerializedName reads, and has to be complete before the first attribute
        // is decoded, because both AddArgument and EnumUnderlyingType look types up here.
        foreach (var handle in _md.TypeDefinitions)
            _byName[SerializedName(handle)] = handle;
        _attributeArguments = new AttributeArgumentTypes(this);
    }

    /// <summary>Full name of each outermost type, with the full names of the types it references.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        // ReadAll finishes the whole map before the using declarations close the reader. Handles
        // and the metadata reader are of no use after that, so only strings leave this method.
        return new TypeReferenceReader(pe).ReadAll();
    }

    private Dictionary<string, IReadOnlySet<string>> ReadAll()
    {
        var result = new Dictionary<string, IReadOnlySet<string>>();
        foreach (var handle in _md.TypeDefinitions)
        {
            var owner = OutermostName(handle);
            if (owner.StartsWith('<')) continue; // <Module>, <PrivateImplementationDetails>
            // The entry is made before any reference is found, so a type that names no other still
            // appears, with an empty set. Nested types reach the same entry as their outermost
            // type and add to it.
            if (!result.TryGetValue(owner, out var set)) result[owner] = set = new HashSet<string>();
            // The cast holds because the line above is the only place that stores a set, and it
            // stores a HashSet.
            var targets = (HashSet<string>)set;
            foreach (var used in ReferencedBy(handle))
            {
                var name = OutermostName(used);
                // References inside one outermost type, such as a method using its own closure
                // class, resolve to the owner's name and are dropped.
                if (name != owner && !name.StartsWith('<')) targets.Add(name);
            }
        }
        return result;
    }

    private IEnumerable<TypeDefinitionHandle> ReferencedBy(TypeDefinitionHandle handle)
    {
        var found = new HashSet<TypeDefinitionHandle>();
        // The signature callback for a type definition receives no context argument, so the
        // collector can reach this set only through its property. Without this assignment, finds
        // would land in the set of the type read before.
        _collector.Found = found;
        var type = _md.GetTypeDefinition(handle);
        AddType(type.BaseType, found);
        foreach (var i in type.GetInterfaceImplementations()) AddType(_md.GetInterfaceImplementation(i).Interface, found);
        foreach (var g in type.GetGenericParameters()) AddConstraints(g, found);
        AddAttributes(type.GetCustomAttributes(), found);
        foreach (var f in type.GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            field.DecodeSignature(_collector, found);
            AddAttributes(field.GetCustomAttributes(), found);
        }
        // Only the attributes are read here: a property's type also stands in the signatures of
        // its accessors, which the method loop below decodes.
        foreach (var p in type.GetProperties()) AddAttributes(_md.GetPropertyDefinition(p).GetCustomAttributes(), found);
        foreach (var e in type.GetEvents()) AddType(_md.GetEventDefinition(e).Type, found);
        foreach (var m in type.GetMethods())
        {
            var method = _md.GetMethodDefinition(m);
            method.DecodeSignature(_collector, found);
            AddAttributes(method.GetCustomAttributes(), found);
            foreach (var g in method.GetGenericParameters()) AddConstraints(g, found);
            // An address of zero means that the method has no IL, as with abstract, interface and
            // extern methods, so there is no body to fetch.
            if (method.RelativeVirtualAddress != 0) AddBody(_pe.GetMethodBody(method.RelativeVirtualAddress), found);
        }
        return found;
    }

    private void AddConstraints(GenericParameterHandle handle, HashSet<TypeDefinitionHandle> found)
    {
        foreach (var c in _md.GetGenericParameter(handle).GetConstraints())
            AddType(_md.GetGenericParameterConstraint(c).Type, found);
    }

    private void AddAttributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> found)
    {
        foreach (var a in attributes)
        {
            var attribute = _md.GetCustomAttribute(a);
            // The constructor's declaring type is the attribute class itself, so an attribute
            // defined in this assembly counts as a reference even when it takes no arguments.
            AddEntity(attribute.Constructor, found);
            var value = attribute.DecodeValue(_attributeArguments);
            foreach (var arg in value.FixedArguments) AddArgument(arg.Type, arg.Value, found);
            foreach (var arg in value.NamedArguments) AddArgument(arg.Type, arg.Value, found);
        }
    }

    /// <summary>
    /// Takes an argument as decoded by AttributeArgumentTypes: type is null for primitives and
    /// strings, "System.Type" for a typeof, and otherwise the serialized name, which for an array
    /// is that of its element.
    /// </summary>
    private void AddArgument(string? type, object? value, HashSet<TypeDefinitionHandle> found)
    {
        switch (value)
        {
            case ImmutableArray<CustomAttributeTypedArgument<string?>> items:
                // Each item carries its own type, so a typeof inside an array is handled by the
                // next case on the recursive call.
                foreach (var item in items) AddArgument(item.Type, item.Value, found);
                break;
            // The type check keeps ordinary text apart from type names: a string argument that
            // happens to spell a class name has a null type here and is not counted.
            case string name when type == AttributeArgumentTypes.SystemType:
                if (_byName.TryGetValue(name.Split(',')[0].Trim(), out var handle)) found.Add(handle);
                break;
        }
        // An enum argument names its enum type.
        if (type != null && _byName.TryGetValue(type, out var enumType)) found.Add(enumType);
    }

    // The name an attribute blob gives a type: namespace and name, nested types after a '+'.
    private string SerializedName(TypeDefinitionHandle handle)
    {
        // Recurses outwards, so a type Deep inside Inner inside Ns.Outer becomes
        // "Ns.Outer+Inner+Deep". Only the outermost type contributes a namespace.
        var type = _md.GetTypeDefinition(handle);
        var name = _md.GetString(type.Name);
        if (type.IsNested) return SerializedName(type.GetDeclaringType()) + "+" + name;
        var ns = _md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    // The underlying type of an enum of this assembly, from its value__ field.
    private PrimitiveTypeCode EnumUnderlyingType(string name)
    {
        if (!_byName.TryGetValue(name, out var handle)) return PrimitiveTypeCode.Int32; // outside enums the client names are int-based
        // The blob stores an enum argument as a bare number whose width depends on this answer.
        // For a byte-based enum one byte must be read; reading four would misplace every argument
        // after it.
        foreach (var f in _md.GetTypeDefinition(handle).GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            // Enum members are static literal fields, so the one instance field is the one holding
            // the value, and its signature is the underlying primitive.
            if ((field.Attributes & System.Reflection.FieldAttributes.Static) == 0)
                return field.DecodeSignature(new PrimitiveCodeReader(), null);
        }
        return PrimitiveTypeCode.Int32;
    }

    private void AddBody(MethodBodyBlock body, HashSet<TypeDefinitionHandle> found)
    {
        // A method without local variables has a nil signature handle, which can't be looked up.
        if (!body.LocalSignature.IsNil)
        {
            var locals = _md.GetStandaloneSignature(body.LocalSignature);
            locals.DecodeLocalSignature(_collector, found);
        }
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            // Walks the IL one instruction at a time. Operands that name no entity must be skipped
            // by their exact size, since one wrong step would make operand bytes read as opcodes
            // for the rest of the body.
            short code = il.ReadByte();
            // Joins the prefix and the second byte into the signed form used as the table key:
            // 0xFE then 0x01 gives 0xFE01, or -511.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (OperandTypes[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch:
                    // The operand is a count followed by that many four-byte offsets. With 3
                    // targets, 4 bytes are read for the count and 12 more are skipped.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.ShortInlineR:
                case OperandType.InlineString:
                case OperandType.InlineSig: il.Offset += 4; break;
                // What remains are the field, method, type and ldtoken operands, each a four-byte
                // metadata token that AddEntity can resolve.
                default: AddEntity(MetadataTokens.EntityHandle(il.ReadInt32()), found); break;
            }
        }
    }

    private void AddType(EntityHandle handle, HashSet<TypeDefinitionHandle> found) => AddEntity(handle, found);

    private void AddEntity(EntityHandle handle, HashSet<TypeDefinitionHandle> found)
    {
        // Nil is normal here: interfaces and System.Object have no base type.
        if (handle.IsNil) return;
        // Kinds without a case are ignored. That includes TypeReference, which points to a type
        // outside this assembly, and so keeps framework types out of the result.
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                found.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                // A constructed type, such as a generic instance or an array, has no definition
                // handle of its own; decoding its signature reports the definitions it is built
                // from.
                _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, found);
                break;
            case HandleKind.MethodDefinition:
                // A call counts as a use of the class that declares the method. Types in that
                // method's signature are collected when the declaring class itself is read.
                found.Add(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                found.Add(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                // The parent may be a generic instance of one of this assembly's types, so a
                // member reference can still lead back inside.
                AddEntity(member.Parent, found);
                if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(_collector, found);
                else member.DecodeFieldSignature(_collector, found);
                break;
            case HandleKind.MethodSpecification:
                var instantiation = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A generic call has two parts: the method being called, and the type arguments,
                // which are held in the instantiation's own signature. For Make<Foo>() the second
                // part is what finds Foo.
                AddEntity(instantiation.Method, found);
                instantiation.DecodeSignature(_collector, found);
                break;
        }
    }

    private string OutermostName(TypeDefinitionHandle handle)
    {
        // Climbs to the type that isn't nested, so that a closure class in Ns.Outer yields
        // "Ns.Outer". The namespace is read only after the climb because nested types' rows don't
        // carry it.
        var type = _md.GetTypeDefinition(handle);
        while (type.IsNested) type = _md.GetTypeDefinition(type.GetDeclaringType());
        var ns = _md.GetString(type.Namespace);
        var name = _md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>Decodes attribute blobs: types come back as their serialized names.</summary>
    private sealed class AttributeArgumentTypes(TypeReferenceReader reader) : ICustomAttributeTypeProvider<string?>
    {
        public const string SystemType = "System.Type";

        public string? GetSystemType() => SystemType;
        public bool IsSystemType(string? type) => type == SystemType;
        /// <summary>
        /// Cuts the assembly qualifier: "Ns.Outer+Inner, SomeAssembly" becomes "Ns.Outer+Inner",
        /// the form of the keys in _byName.
        /// </summary>
        public string? GetTypeFromSerializedName(string name) => name.Split(',')[0].Trim();
        public PrimitiveTypeCode GetUnderlyingEnumType(string? type) => reader.EnumUnderlyingType(type ?? "");
        /// <summary>
        /// Null marks an argument as naming no type, and AddArgument then skips the enum lookup.
        /// </summary>
        public string? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        /// <summary>
        /// Passing the element's name through lets even an empty array of enum values count as a
        /// use of the enum.
        /// </summary>
        public string? GetSZArrayType(string? elementType) => elementType;
        public string? GetTypeFromDefinition(MetadataReader md, TypeDefinitionHandle handle, byte rawTypeKind) => reader.SerializedName(handle);
        /// <summary>
        /// A constructor parameter of type System.Type arrives here as a reference, and the name
        /// built must equal SystemType for the decoder to read a type name instead of an enum
        /// number.
        /// </summary>
        public string? GetTypeFromReference(MetadataReader md, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = md.GetTypeReference(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }
        public string? GetTypeFromSpecification(MetadataReader md, object? context, TypeSpecificationHandle handle, byte rawTypeKind) => null;
    }

    /// <summary>
    /// Reduces a field's signature to its primitive code. EnumUnderlyingType decodes only an enum's
    /// value field, which is a primitive, so GetPrimitiveType gives the answer and the other
    /// members complete the interface.
    /// </summary>
    private sealed class PrimitiveCodeReader : ISignatureTypeProvider<PrimitiveTypeCode, object?>
    {
        public PrimitiveTypeCode GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode;
        public PrimitiveTypeCode GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => PrimitiveTypeCode.Int32;
        public PrimitiveTypeCode GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => PrimitiveTypeCode.Int32;
        public PrimitiveTypeCode GetSZArrayType(PrimitiveTypeCode elementType) => elementType;
        public PrimitiveTypeCode GetArrayType(PrimitiveTypeCode elementType, ArrayShape shape) => elementType;
        public PrimitiveTypeCode GetByReferenceType(PrimitiveTypeCode elementType) => elementType;
        public PrimitiveTypeCode GetPointerType(PrimitiveTypeCode elementType) => elementType;
        public PrimitiveTypeCode GetPinnedType(PrimitiveTypeCode elementType) => elementType;
        public PrimitiveTypeCode GetGenericInstantiation(PrimitiveTypeCode genericType, ImmutableArray<PrimitiveTypeCode> typeArguments) => genericType;
        public PrimitiveTypeCode GetGenericMethodParameter(object? context, int index) => PrimitiveTypeCode.Object;
        public PrimitiveTypeCode GetGenericTypeParameter(object? context, int index) => PrimitiveTypeCode.Object;
        public PrimitiveTypeCode GetFunctionPointerType(MethodSignature<PrimitiveTypeCode> signature) => PrimitiveTypeCode.IntPtr;
        public PrimitiveTypeCode GetModifiedType(PrimitiveTypeCode modifier, PrimitiveTypeCode unmodifiedType, bool isRequired) => unmodifiedType;
        public PrimitiveTypeCode GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) => PrimitiveTypeCode.Object;
    }

    /// <summary>Decodes signatures, adding each type definition of the assembly it meets.</summary>
    private sealed class HandleCollector : ISignatureTypeProvider<int, HashSet<TypeDefinitionHandle>>
    {
        /// <summary>
        /// Must be the same set that callers pass as context, or finds made through the callback
        /// below would miss the caller.
        /// </summary>
        public HashSet<TypeDefinitionHandle> Found { get; set; } = new();

        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Found.Add(handle);
            return 0;
        }

        /// <summary>
        /// The int results carry no meaning. The decoder visits element types and type arguments
        /// before it reports the array or generic type around them, so for List&lt;Foo[]&gt; Foo
        /// has already been recorded and the wrappers have nothing to add.
        /// </summary>
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(HashSet<TypeDefinitionHandle> context, int index) => 0;
        public int GetGenericTypeParameter(HashSet<TypeDefinitionHandle> context, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        /// <summary>
        /// Decodes the nested specification with this same collector, so definitions inside it are
        /// recorded as well.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, HashSet<TypeDefinitionHandle> context,
            TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
    }
}
