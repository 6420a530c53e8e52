/*
 * Builds one WrapModel for each declared type that is not a delegate, holding the functions,
 * variables and enumerators the scripts may reach. Read copies the attribute's named arguments
 * into a Declared, which must be complete before Model is called, since every filter and
 * conversion there depends on them. Model handles enumerations itself and sends other types
 * through ReadMembers, where AddForm groups overloads under a script name. Members whose signature
 * cannot cross to the scripts are dropped silently, while a name in Members that the type lacks
 * becomes a Problem on the model.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>Reads the wrapper model of every <c>[ScriptWrap]</c> class, library and enumeration of the assembly.</summary>
internal static class WrapModelReader
{
    private const string IgnoreName = "Scripting.ScriptIgnoreAttribute";
    private static readonly SymbolDisplayFormat _full = SymbolDisplayFormat.FullyQualifiedFormat;

    public static EquatableArray<WrapModel> Read(Compilation compilation)
    {
        var declared = DeclarationReader.Read(compilation, null); // a type declared twice is the registry's report
        // Filled with every declared type before the loop, so the walk over base types gives the
        // same result whichever of base and derived type is declared first.
        var wrapped = new HashSet<INamedTypeSymbol>(declared.Select(d => d.Type), SymbolEqualityComparer.Default);
        var models = new List<WrapModel>();
        foreach (var (type, a) in declared)
        {
            if (type.TypeKind == TypeKind.Delegate) continue; // a constructor row of the registry, no wrapper
            var wrap = new Declared(type, wrapped);
            foreach (var kv in a.NamedArguments)
            {
                switch (kv.Key)
                {
                    case "Module": wrap.Module = kv.Value.Value as string ?? ""; break;
                    case "Name": wrap.Name = kv.Value.Value as string; break;
                    // BaseGiven tells "Base = null", which means no base, from an absent Base,
                    // which falls back to the C# base type.
                    case "Base": wrap.Base = kv.Value.Value as INamedTypeSymbol; wrap.BaseGiven = true; break;
                    case "StaticLibrary": wrap.StaticLibrary = kv.Value.Value is true; break;
                    case "Strict": wrap.Strict = kv.Value.Value is true; break;
                    case "Members":
                        // A null array has no Values to enumerate and counts as no filter; an
                        // empty array is a filter that lets no member through.
                        wrap.Members = kv.Value.IsNull ? null : kv.Value.Values.Select(v => v.Value as string ?? "").ToList();
                        break;
                }
            }
            var problems = new List<Problem>();
            // An unknown name is only reported; the model is still built from the names that do
            // match.
            foreach (string name in wrap.Members ?? new List<string>())
                if (!Has(type, name))
                    problems.Add(WrapDiagnostics.Make(WrapDiagnostics.UnknownMember, DeclarationReader.PlaceOf(a, "Members", name), type.ToDisplayString(), name));
            models.Add(wrap.Model() with { Problems = Equatable.From(problems) });
        }
        return Equatable.From(models);
    }

    // A name Members may give: a public member of the type or of a base, or "New" for the constructors.
    private static bool Has(INamedTypeSymbol type, string name)
    {
        // Constructors are called ".ctor" in symbols, so "New" needs its own answer. The check
        // asks only whether the name exists, not whether Wanted would let the member through.
        if (name == "New") return !type.IsStatic;
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
            if (t.GetMembers(name).Any(m => m.DeclaredAccessibility == Accessibility.Public)) return true;
        return false;
    }

    /// <summary>
    /// The settings of one declaration together with the code that turns them into a model. Wrapped
    /// is the set shared by all declarations of the run and is only read here.
    /// </summary>
    private sealed class Declared
    {
        public Declared(INamedTypeSymbol type, HashSet<INamedTypeSymbol> wrapped)
        {
            Type = type;
            Wrapped = wrapped;
        }

        public readonly INamedTypeSymbol Type;
        public readonly HashSet<INamedTypeSymbol> Wrapped;
        public string Module = "";
        public string? Name;
        public INamedTypeSymbol? Base;
        public bool BaseGiven;
        public bool StaticLibrary;
        public bool Strict;
        public List<string>? Members;

        /// <summary>
        /// Null means the type cannot cross: AddForm then drops the overload, whereas a Variable is
        /// kept with a null Conv. Strict is set on a copy, so the Conv that Convs returned stays
        /// unchanged.
        /// </summary>
        private Conv? ConvOf(ITypeSymbol t)
        {
            Conv? c = Convs.ConvOf(t);
            return c is not null && Strict ? c with { Strict = true } : c;
        }

        private string ScriptName => Name ?? Names.ScriptName(Type);
        /// <summary>
        /// Composed the same way as Declaration.Path in the registry model; change both together,
        /// or the wrapper and its registration will disagree about the path.
        /// </summary>
        private string Path => Module.Length == 0 ? ScriptName : Module + "." + ScriptName;

        /// <summary>
        /// The exclusions come before the Members filter, so naming an ignored or obsolete member
        /// in Members does not bring it back.
        /// </summary>
        private bool Wanted(ISymbol m)
        {
            if (m.DeclaredAccessibility != Accessibility.Public) return false;
            if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == IgnoreName)) return false;
            if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute")) return false;
            return Members is null || Members.Contains(m.Name) || (m is IMethodSymbol { MethodKind: MethodKind.Constructor } && Members.Contains("New"));
        }

        public WrapModel Model()
        {
            INamedTypeSymbol t = Type;
            string typeExpr = t.ToDisplayString(_full);
            if (t.TypeKind == TypeKind.Enum)
            {
                // Enumerators are the constant fields. Members can leave some out, but unlike in
                // ReadMembers it does not reorder them.
                var values = t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && Wanted(f)).Select(f => f.Name);
                return new WrapModel(Names.Ident(t), Path, ScriptName, typeExpr, t.IsValueType, WrapKind.Enum, "null",
                    Equatable.From(values), Equatable.From(new FunctionGroup[0]), Equatable.From(new Variable[0]));
            }
            // C# source text for the emitter: either the word null or a typeof expression. The
            // root types object, ValueType and Enum count as no base.
            string baseExpr = "null";
            INamedTypeSymbol? b = BaseGiven ? Base : t.BaseType;
            if (b is not null && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
                baseExpr = $"typeof({b.ToDisplayString(_full)})";
            bool library = StaticLibrary || t.IsStatic;
            var (groups, variables) = ReadMembers(library);
            return new WrapModel(Names.Ident(t), Path, ScriptName, typeExpr, t.IsValueType, library ? WrapKind.Library : WrapKind.Class,
                baseExpr, Equatable.From(new string[0]), Equatable.From(groups), Equatable.From(variables));
        }

        /// <summary>
        /// Groups keep the order in which their first form was added, and so the constructors come
        /// first and the rest follows Members when it is given.
        /// </summary>
        private (List<FunctionGroup>, List<Variable>) ReadMembers(bool library)
        {
            INamedTypeSymbol t = Type;
            var groups = new List<(string Name, string ErrorName, bool Ctor, List<Form> Forms)>();

            // Adds the overload forms of one method to the group named script. Every return for an
            // unsupported signature comes before the group is looked up, so a rejected method
            // never leaves an empty group behind.
            void AddForm(string script, string errorName, bool ctor, IMethodSymbol m, bool instance)
            {
                // out parameters come back as results after the return value, ref ones are given and come
                // back; only methods have them (a constructor or operator with one stays unbound)
                var slots = new List<Slot>();
                foreach (IParameterSymbol p in m.Parameters)
                {
                    if (p.IsParams && p.Type is not IArrayTypeSymbol) return;
                    Pass pass;
                    switch (p.RefKind)
                    {
                        case RefKind.None: case RefKind.In: pass = Pass.Value; break;
                        case RefKind.Ref: pass = Pass.Ref; break;
                        case RefKind.Out: pass = Pass.Out; break;
                        default: return;
                    }
                    if (pass != Pass.Value && (ctor || m.MethodKind != MethodKind.Ordinary)) return;
                    Conv? c = ConvOf(p.Type);
                    // One parameter that cannot cross drops the whole method, even when it is
                    // optional and a shorter form could do without it.
                    if (c is null) return;
                    slots.Add(new Slot(pass, c));
                }
                Conv? result = null;
                if (!ctor && !m.ReturnsVoid)
                {
                    if (m.ReturnsByRef || m.ReturnsByRefReadonly) return;
                    result = ConvOf(m.ReturnType);
                    if (result is null) return;
                }
                // The default tuple has null Forms, which is how a missing group shows. The tuple
                // found is a copy, but its Forms list is the stored one, so adding through the
                // copy works.
                var entry = groups.FirstOrDefault(g => g.Name == script);
                if (entry.Forms is null)
                {
                    entry = (script, errorName, ctor, new List<Form>());
                    groups.Add(entry);
                }
                // Indexer accessors are recognised by the property they belong to, as their method
                // kind alone does not tell them from those of a plain property.
                CallKind call = ctor ? CallKind.Constructor
                    : m.MethodKind == MethodKind.UserDefinedOperator ? CallKind.Operator
                    : m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } ? (m.MethodKind == MethodKind.PropertyGet ? CallKind.IndexGet : CallKind.IndexSet)
                    : CallKind.Method;
                // For M(int a, int b = 0, int c = 0) required is 1 and k runs 3, 2, 1, which gives
                // three forms.
                int required = m.Parameters.Count(p => !p.IsOptional);
                // one form per number of trailing optional parameters left out (an out parameter is never optional)
                for (int k = m.Parameters.Length; k >= required; k--)
                {
                    // An out parameter stays in Slots but not in Params: TryGet(string key, out
                    // int value) has two slots and one value from the script.
                    var taken = slots.Take(k).ToList();
                    entry.Forms.Add(new Form(call, m.Name, Equatable.From(taken.Where(s => s.Pass != Pass.Out).Select(s => s.Conv)), result,
                        instance, Equatable.From(taken)));
                }
            }

            // members of bases that are not bound themselves are reachable only through this class
            var all = new List<ISymbol>(t.GetMembers());
            // With C : B : A and only A declared, B's members are added to C and the walk stops at
            // A.
            for (INamedTypeSymbol? b = t.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType && !Wrapped.Contains(b); b = b.BaseType)
            {
                foreach (ISymbol m in b.GetMembers())
                {
                    // Constructors, accessors and operators of a base are not taken over; its
                    // properties come along as symbols of their own.
                    if (m is IMethodSymbol { MethodKind: not MethodKind.Ordinary } || m.IsStatic && m is IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator }) continue;
                    // The list starts with the type's own members and grows from the nearest base
                    // outwards, so an override or hiding member wins over the one it replaces.
                    if (all.Any(x => x.Name == m.Name && SameShape(x, m))) continue;
                    all.Add(m);
                }
            }
            IEnumerable<ISymbol> members = all;
            // The sort is stable, so overloads sharing a name keep their declared order. Unlisted
            // names go last and are filtered out by Wanted below.
            if (Members is not null)
                members = members.OrderBy(m => { int i = Members.IndexOf(m.Name); return i < 0 ? int.MaxValue : i; });

            // constructors first, as "New"
            if (!library && !t.IsAbstract)
            {
                // A compiler-made constructor has no attributes to check, so it needs only to be
                // public and allowed by Members.
                var ctors = t.InstanceConstructors.Where(c => Wanted(c) && !c.IsImplicitlyDeclared || (c.IsImplicitlyDeclared && c.DeclaredAccessibility == Accessibility.Public && (Members is null || Members.Contains("New")))).ToList();
                foreach (IMethodSymbol c in ctors) AddForm("New", "New", true, c, false);
                // A value type always has a default value, so New without arguments is offered
                // even when no parameterless constructor was accepted.
                if (t.IsValueType && !ctors.Any(c => c.Parameters.Length == 0) && (Members is null || Members.Contains("New")))
                {
                    // The group may be missing here, because the type had no accepted constructor
                    // or AddForm rejected each one.
                    var entry = groups.FirstOrDefault(g => g.Name == "New");
                    if (entry.Forms is null) { entry = ("New", "New", true, new List<Form>()); groups.Add(entry); }
                    entry.Forms.Add(new Form(CallKind.DefaultValue, "", Equatable.From(new Conv[0]), null, false, Equatable.From(new Slot[0])));
                }
            }

            var variables = new List<Variable>();
            foreach (ISymbol m in members)
            {
                // Skips compiler-made members such as backing fields. Property accessors also
                // appear in the list, but match no case below and are handled through their
                // property.
                if (!Wanted(m) || m.IsImplicitlyDeclared) continue;
                switch (m)
                {
                    // a Deconstruct is C#'s tuple syntax; the scripts read the parts by name
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method when method.Name != "Deconstruct":
                        AddForm(method.Name, method.Name, false, method, !method.IsStatic);
                        // Bound a second time under the name for text conversion. The walk stops
                        // before object, so this happens only when the type or an undeclared base
                        // has its own ToString().
                        if (method.Name == "ToString" && method.Parameters.Length == 0 && !method.IsStatic && !library)
                            AddForm("__tostring", "ToString", false, method, true);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op when !library:
                        // Operators without an entry, such as op_Inequality or op_GreaterThan,
                        // give null and are not bound. Operators are static, so both operands are
                        // ordinary parameters and instance is false.
                        string? mm = op.Name switch
                        {
                            "op_Addition" => "__add", "op_Subtraction" => "__sub", "op_Multiply" => "__mul",
                            "op_Division" => "__div", "op_Modulus" => "__mod", "op_Equality" => "__eq", "op_UnaryNegation" => "__unm",
                            "op_LessThan" => "__lt", "op_LessThanOrEqual" => "__le", _ => null,
                        };
                        if (mm is not null) AddForm(mm, op.Name, false, op, false);
                        break;
                    case IPropertySymbol { IsIndexer: true } ix when !library:
                        // The script names are fixed, so several indexers of a type become
                        // overloads in the same two groups. An accessor that is not public is left
                        // out by itself.
                        if (ix.GetMethod is { DeclaredAccessibility: Accessibility.Public } ig) AddForm("get_Item", "get_Item", false, ig, true);
                        if (ix.SetMethod is { DeclaredAccessibility: Accessibility.Public } iset) AddForm("set_Item", "set_Item", false, iset, true);
                        variables.Add(new Variable("this", ix.Name, false, null,
                            ix.GetMethod is { DeclaredAccessibility: Accessibility.Public },
                            ix.SetMethod is { DeclaredAccessibility: Accessibility.Public }, false, true));
                        break;
                    case IPropertySymbol { IsIndexer: false } p:
                        // CanSet is false for an init-only setter, because C# allows assigning it
                        // only while the object is being created.
                        variables.Add(new Variable(p.Name, p.Name, p.IsStatic, ConvOf(p.Type),
                            p.GetMethod is { DeclaredAccessibility: Accessibility.Public },
                            p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }, false, false));
                        break;
                    case IFieldSymbol f:
                        Conv? fc = ConvOf(f.Type);
                        // Only numeric constants are marked; a const string, for example, becomes
                        // a variable that can be read but not set.
                        bool constant = f.IsConst && f.ConstantValue is not null && fc is { Kind: Kind.Number };
                        variables.Add(new Variable(f.Name, f.Name, f.IsStatic, fc, true, !f.IsReadOnly && !f.IsConst, constant, false));
                        break;
                }
            }
            return (groups.Select(g => new FunctionGroup(g.Name, g.ErrorName, g.Ctor, Equatable.From(g.Forms))).ToList(), variables);
        }

        /// <summary>
        /// Tells whether a member hides a base member of the same name. Methods compare by
        /// parameter types, so Move(int) and Move(float) both stay; any other pair, such as a field
        /// and a property, counts as the same. The length test comes first because Zip stops at the
        /// shorter list.
        /// </summary>
        private static bool SameShape(ISymbol a, ISymbol b)
        {
            if (a is IMethodSymbol ma && b is IMethodSymbol mb)
                return ma.Parameters.Length == mb.Parameters.Length &&
                       ma.Parameters.Zip(mb.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(e => e);
            return true;
        }
    }
}
