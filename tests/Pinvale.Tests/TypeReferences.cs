using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Pinvale.Tests;

/// <summary>One use of a type by a type of a compiled assembly.</summary>
/// <param name="From">Full name of the using type (nested and compiler-made types count as their outermost type).</param>
/// <param name="FromNamespace">Namespace of the using type.</param>
/// <param name="Assembly">Name of the assembly that defines the used type.</param>
/// <param name="Namespace">Namespace of the used type (of its outermost type when nested).</param>
/// <param name="Type">Full name of the used type.</param>
internal sealed record TypeUse(string From, string FromNamespace, string Assembly, string Namespace, string Type);

/// <summary>
/// Reads which types a compiled assembly uses: base types, interfaces, attributes, members'
/// signatures, locals, and every type, method and field that the method bodies name. Reading the
/// compiled code rather than the sources sees what the compiler really bound, including uses
/// written through aliases, "using static" and inferred types.
/// </summary>
internal static class TypeReferences
{
    public static IReadOnlyList<TypeUse> Of(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        var uses = new HashSet<TypeUse>();
        foreach (var type in module.GetTypes())
        {
            var outer = Outermost(type);
            if (outer.Name == "<Module>") continue;
            new Walker(uses, outer.FullName, outer.Namespace, module.Assembly.Name.Name).Type(type);
        }
        return uses.ToList();
    }

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private sealed class Walker(HashSet<TypeUse> uses, string from, string fromNamespace, string ownAssembly)
    {
        private readonly HashSet<TypeReference> seen = new();

        public void Type(TypeDefinition t)
        {
            Ref(t.BaseType);
            foreach (var i in t.Interfaces) { Ref(i.InterfaceType); Attributes(i.CustomAttributes); }
            Attributes(t.CustomAttributes);
            GenericParameters(t.GenericParameters);
            foreach (var f in t.Fields) { Ref(f.FieldType); Attributes(f.CustomAttributes); }
            foreach (var p in t.Properties) { Ref(p.PropertyType); Attributes(p.CustomAttributes); }
            foreach (var e in t.Events) { Ref(e.EventType); Attributes(e.CustomAttributes); }
            foreach (var m in t.Methods) Method(m);
        }

        private void Method(MethodDefinition m)
        {
            Ref(m.ReturnType);
            Attributes(m.CustomAttributes);
            GenericParameters(m.GenericParameters);
            foreach (var p in m.Parameters) { Ref(p.ParameterType); Attributes(p.CustomAttributes); }
            if (!m.HasBody) return;
            foreach (var v in m.Body.Variables) Ref(v.VariableType);
            foreach (var h in m.Body.ExceptionHandlers) Ref(h.CatchType);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference tr: Ref(tr); break;
                    case MethodReference mr: MethodRef(mr); break;
                    case FieldReference fr: Ref(fr.DeclaringType); Ref(fr.FieldType); break;
                    case CallSite cs: Ref(cs.ReturnType); foreach (var p in cs.Parameters) Ref(p.ParameterType); break;
                }
            }
        }

        private void MethodRef(MethodReference mr)
        {
            Ref(mr.DeclaringType);
            Ref(mr.ReturnType);
            foreach (var p in mr.Parameters) Ref(p.ParameterType);
            if (mr is GenericInstanceMethod gim) foreach (var a in gim.GenericArguments) Ref(a);
        }

        private void GenericParameters(IEnumerable<GenericParameter> ps)
        {
            foreach (var gp in ps) foreach (var c in gp.Constraints) Ref(c.ConstraintType);
        }

        private void Attributes(IEnumerable<CustomAttribute> attributes)
        {
            foreach (var a in attributes)
            {
                MethodRef(a.Constructor);
                foreach (var arg in a.ConstructorArguments) Argument(arg);
                foreach (var n in a.Fields.Concat(a.Properties)) Argument(n.Argument);
            }
        }

        private void Argument(CustomAttributeArgument arg)
        {
            Ref(arg.Type);
            if (arg.Value is TypeReference tr) Ref(tr);
        }

        private void Ref(TypeReference? t)
        {
            if (t == null || !seen.Add(t)) return;
            switch (t)
            {
                case GenericParameter: return;
                case GenericInstanceType git:
                    Ref(git.ElementType);
                    foreach (var a in git.GenericArguments) Ref(a);
                    return;
                case FunctionPointerType fp:
                    Ref(fp.ReturnType);
                    foreach (var p in fp.Parameters) Ref(p.ParameterType);
                    return;
                case TypeSpecification spec: // arrays, by-ref, pointers, modifiers
                    Ref(spec.ElementType);
                    if (spec is IModifierType mod) Ref(mod.ModifierType);
                    return;
            }
            var outer = Outermost(t);
            string assembly = t.Scope switch
            {
                ModuleDefinition md => md.Assembly.Name.Name,
                AssemblyNameReference an => an.Name,
                ModuleReference => ownAssembly,
                _ => "?",
            };
            uses.Add(new TypeUse(from, fromNamespace, assembly, outer.Namespace, t.FullName));
        }
    }
}
