/*
 * Fills marked members of an object that already exists, such as a scene component or an instance
 * the container has just built. Inject looks up the type's cached plan, resolves each field and
 * property from the given scope, and then calls the receiving methods, so those methods can rely
 * on the members being set. A required receiver with no binding stops the run with an exception,
 * and whatever was assigned before it stays assigned.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Autofac;

namespace Isledig.Engine.Composition;

/// <summary>Raised when a required receiver has nothing bound for it.</summary>
public sealed class MissingBindingException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Fills <see cref="ReceiveAttribute"/> members from a container: fields and properties first, then receiving methods.</summary>
public static class Injector
{
    /// <summary>A receiving field or property, with its attribute read once.</summary>
    private sealed record Receiver(MemberInfo Member, Type Type, ReceiveAttribute Attribute);

    /// <summary>A receiving method, with its parameters' types and attributes read once.</summary>
    private sealed record ReceivingMethod(MethodInfo Method, ParameterInfo[] Parameters, ReceiveAttribute?[] Attributes);

    private sealed record Plan(Receiver[] Members, ReceivingMethod[] Methods);

    /// <summary>
    /// Shared by all containers, which works because a plan holds only reflection data and never a
    /// resolved value.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <summary>
    /// Lets a tree walk skip components with nothing to fill; the plan built here is reused by
    /// Inject.
    /// </summary>
    public static bool HasReceivers(Type type)
    {
        var p = PlanFor(type);
        return p.Members.Length > 0 || p.Methods.Length > 0;
    }

    public static void Inject(object target, IComponentContext scope)
    {
        var plan = PlanFor(target.GetType());
        foreach (var m in plan.Members)
        {
            var value = Resolve(scope, m.Type, m.Attribute.Id, m.Attribute.Optional, target, m.Member.Name);
            // Null comes back only for an optional receiver without a binding; skipping it keeps
            // the member's initial value.
            if (value is null) continue;
            if (m.Member is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)m.Member).SetValue(target, value);
        }
        foreach (var method in plan.Methods)
        {
            var ps = method.Parameters;
            var args = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++)
            {
                var pa = method.Attributes[i];
                // A parameter without the attribute is required and unkeyed. An optional one that
                // is unbound is passed as null, and the method still runs.
                args[i] = Resolve(scope, ps[i].ParameterType, pa?.Id, pa?.Optional ?? false, target, $"{method.Method.Name}({ps[i].Name})");
            }
            try
            {
                method.Method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the method's own exception with its stack trace, so callers don't see
                // the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static object? Resolve(IComponentContext scope, Type type, string? id, bool optional, object target, string member)
    {
        try
        {
            if (id is null)
            {
                if (scope.TryResolve(type, out var v)) return v;
            }
            else if (scope.TryResolveKeyed(id, type, out var kv)) return kv;
        }
        catch (Autofac.Core.DependencyResolutionException e)
        {
            // Reached when a binding exists but building it failed. This throws for optional
            // receivers too: optional excuses an absent binding, not a broken one.
            throw new MissingBindingException($"{target.GetType().Name}.{member}: cannot build {type.Name}{(id is null ? "" : $" \"{id}\"")}: {e.InnerException?.Message ?? e.Message}", e);
        }
        if (optional) return null;
        throw new MissingBindingException($"{target.GetType().Name}.{member}: nothing is bound for {type.Name}{(id is null ? "" : $" with id \"{id}\"")}.");
    }

    // Reflection is read once per type: a scene fills thousands of components of a few hundred types.
    private static Plan PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var members = new List<Receiver>();
        var methods = new List<ReceivingMethod>();
        var chain = new List<Type>();
        // Walks up to the root because reflection on a derived type omits private members of its
        // bases. For C : B : A this collects C, B, A, reversed below to A, B, C.
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse(); // base class receivers first
        // DeclaredOnly keeps an inherited field from being listed again at each level of the
        // chain.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(flags))
                if (f.GetCustomAttribute<ReceiveAttribute>() is { } a) members.Add(new Receiver(f, f.FieldType, a));
            foreach (var p in c.GetProperties(flags))
                if (p.CanWrite && p.GetCustomAttribute<ReceiveAttribute>() is { } a) members.Add(new Receiver(p, p.PropertyType, a));
            foreach (var m in c.GetMethods(flags))
            {
                if (!m.IsDefined(typeof(ReceiveAttribute))) continue;
                var ps = m.GetParameters();
                methods.Add(new ReceivingMethod(m, ps, Array.ConvertAll(ps, p => p.GetCustomAttribute<ReceiveAttribute>())));
            }
        }
        return new Plan(members.ToArray(), methods.ToArray());
    });
}
