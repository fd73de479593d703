/*
 * Walks an assembly's metadata and IL straight from the file, without loading it for execution,
 * and collects pairs of its own type names. Read hands each type definition to one Scan, whose
 * Type method sets the owner and then follows the handles and signatures hanging from that type.
 * Scan is also the provider that the signature decoder calls back, so a decoded type comes out as
 * a name, or as null when there is nothing to record. Handles go through Add and names through
 * Found, which files each pair under the current owner, so the owner must be set before anything
 * else is read.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vessa.Tests.Support;

/// <summary>
/// Reads which of an assembly's own types each of its types refers to: base type, interfaces, generic
/// constraints, fields, signatures, attributes, locals and every token in method bodies. Nested types
/// (closures, iterators, state machines) count as their outermost declaring type.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// Keyed by the opcode's value as a signed 16-bit number, so two-byte opcodes have negative
    /// keys: ceq, the bytes FE 01, is -511. Method must build its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = ReadOperandTypes();

    /// <summary>Pairs of full type names, from the referring type to the referred one; a type's references to itself are left out.</summary>
    public static IReadOnlySet<(string From, string To)> Read(string assemblyPath)
    {
        // Method bodies are read through pe during the scan, so stream and reader must stay open
        // until the loop ends. The returned set holds plain strings and outlives them.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var scan = new Scan(reader, pe);
        // Nested types are rows of their own in this table, so Scan need not descend into them.
        foreach (var handle in reader.TypeDefinitions)
        {
            scan.Type(handle);
        }
        return scan.Pairs;
    }

    private static Dictionary<short, OperandType> ReadOperandTypes()
    {
        var table = new Dictionary<short, OperandType>();
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            table[code.Value] = code.OperandType;
        }
        return table;
    }

    /// <summary>
    /// Gives the operand bytes still to skip. A switch starts with its target count, and reading
    /// that already moves the reader 4 bytes: with 3 targets, 4 bytes are read here and 12
    /// returned. The reader is a struct, so it is passed by ref or that move would be lost. The
    /// 4-byte default covers long branches, 32-bit integers, short floats and string tokens.
    /// </summary>
    private static int OperandSize(OperandType type, ref BlobReader il) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 * il.ReadInt32(),
        _ => 4,
    };

    private sealed class Scan(MetadataReader reader, PEReader pe) : ISignatureTypeProvider<string?, object?>
    {
        private string owner = "";

        public HashSet<(string From, string To)> Pairs { get; } = new();

        public void Type(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            // Found compares with this name and files pairs under it, so it comes before the first
            // Add.
            owner = Name(handle);
            // Interfaces have no base type; Add ignores the nil handle.
            Add(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations())
            {
                Add(reader.GetInterfaceImplementation(i).Interface);
            }
            Parameters(type.GetGenericParameters());
            Attributes(type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = reader.GetFieldDefinition(f);
                Found(field.DecodeSignature(this, null));
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = reader.GetPropertyDefinition(p);
                Signature(property.DecodeSignature(this, null));
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                Add(reader.GetEventDefinition(e).Type);
            }
            foreach (var m in type.GetMethods())
            {
                Method(reader.GetMethodDefinition(m));
            }
        }

        public string? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;

        /// <summary>
        /// Returns the name without recording it: the caller passes the finished result to Found,
        /// after any array or pointer around it has been peeled off.
        /// </summary>
        public string? GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) => Name(handle);

        /// <summary>
        /// Types reached by reference, such as System.String, yield null and so give no pair.
        /// </summary>
        public string? GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => null;

        /// <summary>
        /// Records the result itself, because Add calls this and drops the return value. A second
        /// recording by another caller does no harm in a set.
        /// </summary>
        public string? GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            Found(r.GetTypeSpecification(handle).DecodeSignature(this, context));

        public string? GetSZArrayType(string? elementType) => elementType;

        public string? GetArrayType(string? elementType, ArrayShape shape) => elementType;

        public string? GetByReferenceType(string? elementType) => elementType;

        public string? GetPointerType(string? elementType) => elementType;

        public string? GetPinnedType(string? elementType) => elementType;

        public string? GetModifiedType(string? modifier, string? unmodifiedType, bool isRequired) => Found(modifier) ?? unmodifiedType;

        /// <summary>
        /// A function pointer has no single name to hand back, so its parts are recorded at once.
        /// </summary>
        public string? GetFunctionPointerType(MethodSignature<string?> signature)
        {
            Signature(signature);
            return null;
        }

        /// <summary>
        /// One name can be returned, so the arguments are recorded here. For Dictionary&lt;string,
        /// List&lt;Foo&gt;&gt; the inner call records Foo and returns null for List, and the outer
        /// one then has nothing to add.
        /// </summary>
        public string? GetGenericInstantiation(string? genericType, ImmutableArray<string?> typeArguments)
        {
            foreach (var argument in typeArguments)
            {
                Found(argument);
            }
            return genericType;
        }

        /// <summary>
        /// A generic parameter names no type by itself; its constraints are picked up by
        /// Parameters.
        /// </summary>
        public string? GetGenericMethodParameter(object? context, int index) => null;

        public string? GetGenericTypeParameter(object? context, int index) => null;

        /// <summary>
        /// Climbs to the outermost type before reading the namespace, since a nested type's own
        /// namespace is empty in metadata. A closure inside A.Outer.Inner comes out as A.Outer.
        /// </summary>
        private string Name(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            while (type.IsNested)
            {
                type = reader.GetTypeDefinition(type.GetDeclaringType());
            }
            var ns = reader.GetString(type.Namespace);
            var name = reader.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// Drops null and the owner itself, and hands the name back unchanged so that providers can
        /// record and return in one expression.
        /// </summary>
        private string? Found(string? type)
        {
            if (type != null && type != owner)
            {
                Pairs.Add((owner, type));
            }
            return type;
        }

        private void Signature(MethodSignature<string?> signature)
        {
            Found(signature.ReturnType);
            foreach (var p in signature.ParameterTypes)
            {
                Found(p);
            }
        }

        private void Parameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
            {
                foreach (var c in reader.GetGenericParameter(g).GetConstraints())
                {
                    Add(reader.GetGenericParameterConstraint(c).Type);
                }
            }
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes)
            {
                // The constructor handle leads Add to the attribute's type, by way of the method's
                // declaring type or the member reference's parent.
                Add(reader.GetCustomAttribute(a).Constructor);
            }
        }

        private void Method(MethodDefinition method)
        {
            Signature(method.DecodeSignature(this, null));
            Parameters(method.GetGenericParameters());
            Attributes(method.GetCustomAttributes());
            // Abstract, interface and extern methods have no IL, so there is no body to read.
            if (method.RelativeVirtualAddress == 0)
            {
                return;
            }
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
            {
                foreach (var local in reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null))
                {
                    Found(local);
                }
            }
            foreach (var region in body.ExceptionRegions)
            {
                // Finally, fault and filter regions have a nil catch type, which Add skips.
                Add(region.CatchType);
            }
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // FE announces a two-byte opcode. The cast goes negative to match the table's
                // keys, and unchecked keeps it from throwing in a checked build.
                if (code == 0xFE)
                {
                    code = unchecked((short)(0xFE00 | il.ReadByte()));
                }
                var operand = OperandTypes[code];
                if (operand is OperandType.InlineTok or OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField)
                {
                    Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                }
                else if (operand == OperandType.InlineSig)
                {
                    var standalone = reader.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32()));
                    Signature(standalone.DecodeMethodSignature(this, null));
                }
                else
                {
                    // The size must be taken before Offset is touched. In one statement, += would
                    // read the old Offset first, and the 4 bytes that a switch reads for its count
                    // would be lost.
                    var size = OperandSize(operand, ref il);
                    il.Offset += size;
                }
            }
        }

        /// <summary>
        /// Turns a metadata token into recorded names. Kinds without a case, type references among
        /// them, add nothing.
        /// </summary>
        private void Add(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Found(Name((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeSpecification:
                    GetTypeFromSpecification(reader, null, (TypeSpecificationHandle)handle, 0);
                    break;
                case HandleKind.FieldDefinition:
                    Found(Name(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                    break;
                // The declaring type is enough here: the method's own signature is recorded when
                // its type is scanned.
                case HandleKind.MethodDefinition:
                    Found(Name(reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                    break;
                // A call to a generic method: the method itself goes round through Add again, then
                // each type argument is recorded.
                case HandleKind.MethodSpecification:
                    var spec = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Add(spec.Method);
                    foreach (var argument in spec.DecodeSignature(this, null))
                    {
                        Found(argument);
                    }
                    break;
                // Used for members of other assemblies and of constructed generic types. The
                // parent may add nothing, yet the signature can still name an own type. Fields and
                // methods have different signature formats, so the kind picks the decoder.
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                    Add(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        Signature(member.DecodeMethodSignature(this, null));
                    }
                    else
                    {
                        Found(member.DecodeFieldSignature(this, null));
                    }
                    break;
            }
        }
    }
}
